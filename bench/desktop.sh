#!/usr/bin/env bash
# The desktop game beside the native peer (the Debian patience game `sol`, package aisleriot) under one virtual
# X server per run, software GL: start-up, CPU at rest and on the title, frame rate while cards move, memory.
#
#   bench/desktop.sh                 # 5 interleaved runs of each measurement, then the medians as a table
#                                    # (the game as scripts/play.sh starts it, reference runs, the peer)
#   RUNS=10 bench/desktop.sh
#   EXTRA=--no-msaa bench/desktop.sh # extra options for the game
#   PEER=/usr/games/sol bench/desktop.sh
#
# Needs xvfb-run (through scripts/xvfb.sh), xdotool and python3 (bench/xwatch.py watches the window with libX11).
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-5}
EXTRA=${EXTRA:-}
PEER=${PEER:-/usr/games/sol}
IDLE_S=${IDLE_S:-10}
SCREEN="-screen 0 1280x720x24"

WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
# The game as players start it (scripts/play.sh: one native program where a C compiler is at hand), and as the
# reference the build for the .NET runtime, compiled ahead (ReadyToRun).
bash scripts/publish.sh "$WORK/game"
NATIVE=0 bash scripts/publish.sh "$WORK/ref"
GAME="$WORK/game/castle-keys"
REF="$WORK/ref/castle-keys"
WATCH="$PWD/bench/xwatch.py"
export GAME REF WATCH WORK EXTRA PEER IDLE_S

# CPU seconds (all threads, user + system) and peak RSS of a process, from /proc.
cat >"$WORK/probe.sh" <<'PROBE'
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }
hwm() { awk '/^VmHWM:/ {print $2}' "/proc/$1/status"; }
tick=$(getconf CLK_TCK)
# usage: measure PID SECONDS -> "cpu_pct peak_rss_mb"
measure() {
    local a b
    a=$(cpu "$1"); sleep "$2"; b=$(cpu "$1")
    awk -v a="$a" -v b="$b" -v s="$2" -v t="$tick" -v h="$(hwm "$1")" 'BEGIN {printf "%.1f %.0f\n", (b - a) / t / s * 100, h / 1024}'
}
# Keys, so the runs do not depend on where the table is framed: Enter presses the message's button, Space draws.
press() { xdotool key "$1" 2>/dev/null || true; }
PROBE

# A returning player's settings: one who answered the consent dialog (so nothing covers the table), after one
# short run that deals level 1.
rm -rf "$WORK/returning"; mkdir -p "$WORK/returning"
printf '# castle-keys settings 1\nconsent=2\n# end 1\n' >"$WORK/returning/settings.txt"
bash scripts/xvfb.sh -s "$SCREEN" "$GAME" --skip-loading --level 1 --frames 300 --data "$WORK/returning" >/dev/null 2>&1

cat >"$WORK/idle.sh" <<'IDLE'
#!/usr/bin/env bash
# usage: idle.sh game-table|game-title|peer OUT
. "$WORK/probe.sh"
data="$WORK/d$$"; rm -rf "$data"; cp -r "$WORK/returning" "$data"
case $1 in
    game-table) "$GAME" --skip-loading --level 1 --seed 1 --data "$data" $EXTRA >/dev/null 2>&1 & p=$!; sleep 4; press Return; sleep 3 ;;
    game-title) "$GAME" --skip-loading --data "$data" $EXTRA >/dev/null 2>&1 & p=$!; sleep 4 ;;
    # The reference: the same still table drawn every frame, as the loop did before it learnt to rest.
    ref-table) CASTLE_KEYS_ALWAYS_DRAW=1 "$GAME" --skip-loading --level 1 --seed 1 --data "$data" $EXTRA >/dev/null 2>&1 & p=$!; sleep 4; press Return; sleep 3 ;;
    # The same still table from the build for the .NET runtime (its memory beside the native program's).
    runtime-table) "$REF" --skip-loading --level 1 --seed 1 --data "$data" $EXTRA >/dev/null 2>&1 & p=$!; sleep 4; press Return; sleep 3 ;;
    peer) "$PEER" >/dev/null 2>&1 & p=$!; sleep 4 ;;
esac
measure "$p" "$IDLE_S" >"$2"
kill "$p"; wait "$p" 2>/dev/null || true
IDLE
chmod +x "$WORK/idle.sh"

cat >"$WORK/moving.sh" <<'MOVING'
#!/usr/bin/env bash
# Level 1 for 900 frames: close the first message, then draw from the stock twice a second.
. "$WORK/probe.sh"
data="$WORK/m$$"; rm -rf "$data"; cp -r "$WORK/returning" "$data"
"$GAME" --skip-loading --level 1 --seed 1 --frames 900 --stats --data "$data" $EXTRA >"$1" 2>/dev/null & game=$!
sleep 4
press Return
while kill -0 "$game" 2>/dev/null; do sleep 0.5; press space; done
wait "$game" || true
MOVING
chmod +x "$WORK/moving.sh"

run() { bash scripts/xvfb.sh -s "$SCREEN" "$@"; }
for i in $(seq "$RUNS"); do
    rm -rf "$WORK/first$i"; cp -r "$WORK/returning" "$WORK/ret$i"
    run python3 "$WATCH" 8 600 -- "$GAME" --data "$WORK/first$i" $EXTRA >"$WORK/start_first.$i"
    run python3 "$WATCH" 8 600 -- "$GAME" --skip-loading --data "$WORK/ret$i" $EXTRA >"$WORK/start_ret.$i"
    run python3 "$WATCH" 8 600 -- "$PEER" >"$WORK/start_peer.$i"
    rm -rf "$WORK/rfirst$i"
    run python3 "$WATCH" 8 600 -- "$REF" --data "$WORK/rfirst$i" $EXTRA >"$WORK/start_ref.$i"
    run "$WORK/idle.sh" ref-table "$WORK/idle_ref.$i"
    run "$WORK/idle.sh" runtime-table "$WORK/idle_runtime.$i"
    run "$WORK/idle.sh" game-table "$WORK/idle_table.$i"
    run "$WORK/idle.sh" peer "$WORK/idle_peer.$i"
    run "$WORK/idle.sh" game-title "$WORK/idle_title.$i"
    run "$WORK/moving.sh" "$WORK/moving.$i"
done

median() { sort -n | awk '{a[NR]=$1} END {if (NR == 0) {print "n/a"} else if (NR % 2) {print a[(NR+1)/2]} else {print (a[NR/2]+a[NR/2+1])/2}}'; }
field() { for f in "$WORK"/$1.*; do tr ' ' '\n' <"$f" | grep "^$2=" | cut -d= -f2; done | median; }
col() { for f in "$WORK"/$1.*; do awk -v c="$2" '{print $c}' "$f"; done | median; }
stat() { grep -h "^stats.$1=" "$WORK"/moving.* | cut -d= -f2 | median; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {if (b > 0) printf "%.1fx", a / b; else print "-"}'; }

peer_map=$(field start_peer mapped_ms); peer_drawn=$(field start_peer settled_ms)
g_map=$(field start_first mapped_ms); g_first=$(field start_first first_drawn_ms); g_title=$(field start_ret first_drawn_ms)
t_cpu=$(col idle_table 1); p_cpu=$(col idle_peer 1); ti_cpu=$(col idle_title 1); r_cpu=$(col idle_ref 1)
r_first=$(field start_ref first_drawn_ms); rt_rss=$(col idle_runtime 2)
g_rss=$(col idle_table 2); p_rss=$(col idle_peer 2); m_rss=$(stat peak_rss_mb)

echo "runs: $RUNS interleaved (Xvfb 1280x720, software GL${EXTRA:+, $EXTRA}); peer: $PEER"
echo
echo "| | this game | the peer | ratio |"
echo "|---|---|---|---|"
echo "| CPU while a dealt table sits still, ${IDLE_S} s (all threads, % of one core) | $t_cpu % | $p_cpu % | - |"
echo "| CPU on the title (dragon circling) | $ti_cpu % | - | - |"
echo "| process start -> window mapped | $g_map ms | $peer_map ms | $(ratio "$g_map" "$peer_map") |"
echo "| start -> first frame drawn, first run (loading screen) / peer fully drawn | $g_first ms | $peer_drawn ms | $(ratio "$g_first" "$peer_drawn") |"
echo "| start -> title fully drawn, returning player / peer fully drawn | $g_title ms | $peer_drawn ms | $(ratio "$g_title" "$peer_drawn") |"
echo "| peak RSS (still table; after 900 frames of play: $m_rss MB) | $g_rss MB | $p_rss MB | $(ratio "$g_rss" "$p_rss") |"
echo
echo "while cards move: fps median $(stat card_fps_median), p5 $(stat card_fps_p5) ($(stat card_frames) frames with a card moving)," \
     "work per frame $(stat card_work_ms_median) ms (p95 $(stat card_work_ms_p95))"
echo "frames presented in 900 frames' time: $(stat frames); resting $(stat rest_s) s in $(stat rests) rests;" \
     "input to changed frame: median $(stat input_to_frame_ms_median) ms, max $(stat input_to_frame_ms_max) ms"
echo "game's own start to first frame (kernel start time): $(stat first_frame_ms) ms"
echo "reference runs: the still table drawn every frame (CASTLE_KEYS_ALWAYS_DRAW=1) $r_cpu %;" \
     "the build for the .NET runtime (ReadyToRun): first frame $r_first ms, peak RSS at the still table $rt_rss MB"
