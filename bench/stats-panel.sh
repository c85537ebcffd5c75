#!/usr/bin/env bash
# The statistics panel under a virtual X server, the published game (scripts/publish.sh), runs interleaved, medians.
#
# frames: over a still dealt table, S opens the statistics panel (its chart painted then, at the size it shows);
# the frames from the key to the panel at rest are logged by the game (CASTLE_KEYS_FRAME_LOG=1): the worst of them,
# how many were drawn and how many took over 16.7 ms; beside the same for the help panel (F1), a panel of the same
# slide with only words on it, as the reference.
#
# cost: the CPU the whole process takes (all threads, user + system, % of one core) over IDLE_S seconds while
# nothing moves: the still dealt table, and the statistics panel at rest over it.
#
#   bench/stats-panel.sh            # both parts, 5 runs each
#   RUNS=9 PART=cost bench/stats-panel.sh
#   GAME=path/to/castle-keys bench/stats-panel.sh   # a build already published
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-5}
PART=${PART:-all}
IDLE_S=${IDLE_S:-10}
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
if [ -z "${GAME:-}" ]; then
  bash scripts/publish.sh "$WORK/game" >/dev/null
  GAME="$WORK/game/castle-keys"
fi
export GAME WORK IDLE_S

# A returning player with forty levels of statistics, so the table has pages and the chart has bars.
cat >"$WORK/settings.py" <<'PY'
import sys
v = {"recien": 1, "desbloquea": 1, "rate": 1, "consent": 2, "house_ads_seen": 1, "nivel": 40}
for i in range(40):
    v["mejor%d" % i] = 1500 + 97 * i; v["stats_plays%d" % i] = 1 + i % 5; v["stats_wins%d" % i] = 1 + i % 3 if i % 5 else 1
    v["stats_best_time%d" % i] = 30 + i
v["stats_played"] = sum(v["stats_plays%d" % i] for i in range(40)); v["stats_won"] = sum(v["stats_wins%d" % i] for i in range(40))
print("# castle-keys settings 1"); [print("%s=%d" % kv) for kv in v.items()]; print("# end %d" % len(v))
PY
python3 "$WORK/settings.py" >"$WORK/settings.txt"

cat >"$WORK/run.sh" <<'RUN'
#!/usr/bin/env bash
# usage: run.sh table|panel|open-stats|open-help
set -euo pipefail
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }
hold() { xdotool keydown "$1" sleep 0.1 keyup "$1"; }
data="$WORK/d$$"; rm -rf "$data"; mkdir -p "$data"; cp "$WORK/settings.txt" "$data/"
log="$WORK/frames$$.txt"
CASTLE_KEYS_FRAME_LOG=1 "$GAME" --skip-loading --full --level 2 --seed 1 --data "$data" >/dev/null 2>"$log" & p=$!
sleep 5
hold Return; sleep 4     # the level's message closes: the dealt table, nothing over it
case $1 in
  table) ;;
  panel) hold s; sleep 3 ;;
  open-stats) hold s; sleep 2 ;;
  open-help) hold F1; sleep 2 ;;
esac
if [ "$1" = table ] || [ "$1" = panel ]; then
  a=$(cpu "$p"); sleep "$IDLE_S"; b=$(cpu "$p")
  awk -v a="$a" -v b="$b" -v s="$IDLE_S" -v t="$(getconf CLK_TCK)" 'BEGIN {printf "%.1f\n", (b - a) / t / s * 100}'
fi
kill "$p" 2>/dev/null; wait "$p" 2>/dev/null || true
if [ "$1" = open-stats ] || [ "$1" = open-help ]; then
  # The frames after the last rest of a second or more: the panel's opening, to its rest.
  awk '/^frame [0-9]+ at / { t = $4; ms = $6; if (t - last > 1.0) { worst = 0; n = 0; over = 0 } last = t; n++; if (ms > worst) worst = ms; if (ms > 16.7) over++ }
       END { printf "%.2f %d %d\n", worst, n, over }' "$log"
fi
rm -f "$log"
RUN

if [ "$PART" = all ] || [ "$PART" = cost ]; then
  for i in $(seq "$RUNS"); do
    for state in table panel; do echo "$state $(bash scripts/xvfb.sh -s "-screen 0 1280x720x24" bash "$WORK/run.sh" "$state")"; done
  done | tee "$WORK/cost.txt"
  med() { awk -v k="$1" '$1 == k { print $2 }' "$WORK/cost.txt" | sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
  echo "| CPU at rest, ${IDLE_S} s, median of $RUNS (% of one core) | |"
  echo "|---|---|"
  echo "| still dealt table | $(med table) % |"
  echo "| statistics panel at rest over it | $(med panel) % |"
fi

[ "$PART" = all ] || [ "$PART" = frames ] || exit 0
for i in $(seq "$RUNS"); do
  for panel in stats help; do echo "$panel $(bash scripts/xvfb.sh -s "-screen 0 1280x720x24" bash "$WORK/run.sh" "open-$panel")"; done
done | tee "$WORK/frames.txt"
med() { awk -v k="$1" -v c="$2" '$1 == k { print $c }' "$WORK/frames.txt" | sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
most() { awk -v k="$1" -v c="$2" '$1 == k && $c > m { m = $c } END { print m + 0 }' "$WORK/frames.txt"; }
for panel in stats help; do
  echo "opening the $panel panel: worst frame median $(med $panel 2) ms (worst of all runs $(most $panel 2) ms)," \
    "$(med $panel 3) frames drawn, frames over 16.7 ms: median $(med $panel 4), at most $(most $panel 4) in a run"
done
