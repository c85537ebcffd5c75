#!/usr/bin/env bash
# The house ads under a virtual X server, in two parts.
#
# frames: the worst of the frame that shows a house ad and the ten after it, the same for its close, and how long
# after the request the consent dialog's first frame is on screen (at start-up, and from the privacy button).
# Each run is scripts/check-house-ad.sh (a first run answers the dialog, level 4's message closes into the
# house ad, Escape closes it, the privacy button asks again); the figures are the game's own --stats lines.
#
# cost: the CPU the whole process takes (all threads, user + system, % of one core) over IDLE_S seconds while
# nothing moves: a still dealt table with nothing over it, the consent dialog over it, the house ad once its
# countdown is over, and the banner at rest after the ad closed. The published game (scripts/publish.sh: the
# native build where a C compiler is at hand); runs of the four are interleaved, medians at the end.
#
#   bench/ads.sh              # both parts, 5 runs each
#   RUNS=9 PART=cost bench/ads.sh
#   SHOTS=/some/folder PART=cost bench/ads.sh     # and a screenshot of each state measured
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-5}
PART=${PART:-all}
SHOTS=${SHOTS:-}
IDLE_S=${IDLE_S:-10}
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

if [ "$PART" = all ] || [ "$PART" = cost ]; then
  bash scripts/publish.sh "$WORK/game" >/dev/null
  GAME="$WORK/game/castle-keys"
  GAME=${COST_GAME:-$GAME}   # COST_GAME=path measures another build (an A/B pair)
  export GAME WORK IDLE_S SHOTS
  cat >"$WORK/still.sh" <<'STILL'
#!/usr/bin/env bash
# usage: still.sh table|dialog|ad|banner -> the CPU % over IDLE_S seconds in that state
set -euo pipefail
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }
hold() { xdotool keydown "$1" sleep 0.1 keyup "$1"; }
data="$WORK/d$$"; rm -rf "$data"; mkdir -p "$data"
# A returning player who answered the consent dialog and is past the house ads' first wait; the dialog's run has
# no answer stored, so it asks.
if [ "$1" = dialog ]; then printf '# castle-keys settings 1\nrecien=1\ndesbloquea=1\n# end 2\n' >"$data/settings.txt"
else printf '# castle-keys settings 1\nrecien=1\ndesbloquea=1\nconsent=2\nhouse_ads_seen=1\n# end 4\n' >"$data/settings.txt"; fi
# Level 2 asks for no ad when its message closes; level 4 does, and the house ad shows.
case $1 in ad|banner) level=4 ;; *) level=2 ;; esac
"$GAME" --skip-loading --level "$level" --seed 1 --data "$data" >/dev/null 2>&1 & p=$!
sleep 5
case $1 in
  table) hold Return; sleep 3 ;;               # the message closes: the dealt table, nothing over it
  dialog) ;;                                    # the dialog asks over the level's message
  ad) hold Return; sleep 5 ;;                   # the message closes into the ad; its countdown is over
  banner) hold Return; sleep 4; hold Escape; sleep 3 ;;   # the ad closed: the table and the banner at rest
esac
# SHOTS=folder keeps a picture of each state, to see that the run measured what it says.
if [ -n "${SHOTS:-}" ]; then mkdir -p "$SHOTS"; import -window root "$SHOTS/$1.png"; fi
a=$(cpu "$p"); sleep "$IDLE_S"; b=$(cpu "$p")
kill "$p" 2>/dev/null; wait "$p" 2>/dev/null || true
awk -v a="$a" -v b="$b" -v s="$IDLE_S" -v t="$(getconf CLK_TCK)" 'BEGIN {printf "%.1f\n", (b - a) / t / s * 100}'
STILL
  for i in $(seq "$RUNS"); do
    for state in table dialog ad banner; do
      echo "$state $(bash scripts/xvfb.sh -s "-screen 0 1280x720x24" bash "$WORK/still.sh" "$state")"
    done
  done | tee "$WORK/cost.txt"
  med() { awk -v k="$1" '$1 == k { print $2 }' "$WORK/cost.txt" | sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
  echo "| CPU at rest, ${IDLE_S} s, median of $RUNS (% of one core) | |"
  echo "|---|---|"
  echo "| still dealt table, nothing over it | $(med table) % |"
  echo "| consent dialog over it | $(med dialog) % |"
  echo "| house ad after its countdown | $(med ad) % |"
  echo "| banner at rest after the ad | $(med banner) % |"
fi

[ "$PART" = all ] || [ "$PART" = frames ] || exit 0
dotnet build desktop/CastleKeys.Desktop.csproj -c Release -nologo -v q >/dev/null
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
