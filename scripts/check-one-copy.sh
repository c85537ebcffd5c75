#!/usr/bin/env bash
# Fails unless one settings folder runs one copy of the game: a second start on the folder of a running copy
# leaves at once with exit 0 (bringing the first copy's window to the front) and the first plays on, while a copy
# on another folder starts as usual. Run it under a virtual X server:
#
#   bash scripts/xvfb.sh -s "-screen 0 1280x720x24" bash scripts/check-one-copy.sh OUT_DIR
#
# GAME=path/to/castle-keys picks the game (default: the Release build for the .NET runtime).
set -euo pipefail
out=$1; shift
cd "$(dirname "$0")/.."
bin=${GAME:-dotnet desktop/bin/Release/net10.0/castle-keys.dll}
mkdir -p "$out/data" "$out/other"

$bin --data "$out/data" --skip-loading --full --frames 1200 "$@" >"$out/first.txt" 2>&1 &
first=$!
trap 'kill $first 2>/dev/null || true' EXIT
for _ in $(seq 100); do
  [ -n "$(xdotool search --onlyvisible --name "Castle Keys" 2>/dev/null)" ] && break
  sleep 0.1
done
sleep 1
xdotool search --onlyvisible --name "Castle Keys" >/dev/null || { echo "the first copy's window never showed" >&2; exit 1; }

fail=0
rc=0
timeout 15 $bin --data "$out/data" --skip-loading --full "$@" >"$out/second.txt" 2>&1 || rc=$?
echo "second start on the same folder: exit $rc: $(cat "$out/second.txt")"
[ "$rc" = 0 ] && grep -q "already running" "$out/second.txt" || { echo "the second copy did not hand over to the first" >&2; fail=1; }
kill -0 $first 2>/dev/null || { echo "the first copy is gone" >&2; fail=1; }

rc=0
timeout 60 $bin --data "$out/other" --skip-loading --full --frames 30 "$@" >"$out/other.txt" 2>&1 || rc=$?
echo "a copy on another folder: exit $rc"
[ "$rc" = 0 ] && ! grep -q "already running" "$out/other.txt" || { echo "a copy on another folder did not run" >&2; fail=1; }
exit $fail
