#!/usr/bin/env bash
# Times the whole level check (160 levels x 200 deals, exact search and fair player) on 8 cores.
# Usage: bench/levelcheck.sh            (CORES=0-7 RUNS=5 DEALS=200 by default)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release tools/levelcheck/CastleKeys.LevelCheck.csproj -nologo -v q
cores="${CORES:-0-7}"
hyperfine --warmup 1 --runs "${RUNS:-5}" \
  "taskset -c $cores dotnet tools/levelcheck/bin/Release/net10.0/levelcheck.dll --deals ${DEALS:-200} --quiet"
