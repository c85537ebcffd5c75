#!/usr/bin/env bash
# The house ads under a virtual X server: the worst of the frame that shows a house ad and the ten after it, the
# same for its close, and how long after the request the consent dialog's first frame is on screen (at start-up,
# and from the privacy button).
#
# Each run is scripts/check-house-ad.sh (a first run answers the dialog, level 4's message closes into the
# house ad, Escape closes it, the privacy button asks again); the figures are the game's own --stats lines.
#
#   bench/ads.sh            # 5 runs, medians at the end
#   RUNS=9 bench/ads.sh
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-5}
dotnet build desktop/CastleKeys.Desktop.csproj -c Release -nologo -v q >/dev/null
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
for i in $(seq "$RUNS"); do
  bash scripts/xvfb.sh -s "-screen 0 1280x720x24" bash scripts/check-house-ad.sh "$WORK/run$i" >/dev/null
  grep -E '^(house ad|consent dialogs)' "$WORK/run$i/stats.txt"
done | tee "$WORK/all.txt"
median() { sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
show=$(sed -n "s/.*worst of the show's frame and the 10 after: \([0-9.]*\) ms.*/\1/p" "$WORK/all.txt" | median)
close=$(sed -n "s/.*worst of the close's frame and the 10 after: \([0-9.]*\) ms.*/\1/p" "$WORK/all.txt" | median)
typical=$(sed -n 's/.*any 11 frames: \([0-9.]*\) ms.*/\1/p' "$WORK/all.txt" | median)
first=$(sed -n 's/.*first frame after the request: \([0-9.]*\), .*/\1/p' "$WORK/all.txt" | median)
again=$(sed -n 's/.*first frame after the request: [0-9.]*, \([0-9.]*\) ms.*/\1/p' "$WORK/all.txt" | median)
echo "median over $RUNS runs: worst frame of a show and the ten after $show ms, of a close $close ms (any 11 frames: $typical ms);" \
  "consent dialog's first frame $first ms after the request at start-up, $again ms from the privacy button"
