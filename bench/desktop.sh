#!/usr/bin/env bash
# The desktop game beside the native peer (the Debian patience game `sol`, package aisleriot) under one virtual
# X server per run, software GL: start-up, CPU at rest, on the title and for one draw from the stock a second,
# frame rate while cards move, memory; at 1280x720, 1920x1080 and 3840x2160 (the peer's window resized to the
# game's, each in a screen of that size).
#
#   bench/desktop.sh                 # 5 interleaved runs of each measurement, then the medians as a table
#                                    # (the game as scripts/play.sh starts it, reference runs, the peer)
#   RUNS=10 bench/desktop.sh
#   EXTRA=--no-msaa bench/desktop.sh # extra options for the game
#   PEER=/usr/games/sol bench/desktop.sh
#   REFS=0 bench/desktop.sh          # without the reference runs (always drawn, the build for the .NET runtime)
#
# Needs xvfb-run (through scripts/xvfb.sh), xdotool and python3 (bench/xwatch.py watches the window with libX11).
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-5}
EXTRA=${EXTRA:-}
PEER=${PEER:-/usr/games/sol}
IDLE_S=${IDLE_S:-10}
REFS=${REFS:-1}
SMALL=1280x720 MID=1920x1080 LARGE=3840x2160
SCREEN="-screen 0 ${SMALL}x24"

WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
# The game as players start it (scripts/play.sh: one native program where a C compiler is at hand), and as the
# reference the build for the .NET runtime, compiled ahead (ReadyToRun).
bash scripts/publish.sh "$WORK/game"
[ "$REFS" = 0 ] || NATIVE=0 bash scripts/publish.sh "$WORK/ref"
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
# The peer's window, resized to SIZE (WxH) at the screen's corner, as a player would size it to the screen.
peer_window() {
    local w="" i
    for i in $(seq 50); do w=$(xdotool search --onlyvisible --pid "$1" 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
    [ -n "$w" ] || return 0
    xdotool windowsize "$w" "${SIZE%x*}" "${SIZE#*x}" windowmove "$w" 0 0 2>/dev/null || true
    echo "$w"
}
# One press of the peer's stock a second: it lies at the top left of its table at any window size.
peer_draws() {
    local i
    for i in $(seq "$2"); do xdotool mousemove --window "$1" $(( ${SIZE%x*} * 75 / 1000 )) $(( ${SIZE#*x} / 5 )) click 1 2>/dev/null || true; sleep 1; done
}
PROBE

# A returning player's settings: one who answered the consent dialog (so nothing covers the table), after one
# short run that deals level 1.
rm -rf "$WORK/returning"; mkdir -p "$WORK/returning"
printf '# castle-keys settings 1\nconsent=2\n# end 1\n' >"$WORK/returning/settings.txt"
bash scripts/xvfb.sh -s "$SCREEN" "$GAME" --skip-loading --level 1 --frames 300 --data "$WORK/returning" >/dev/null 2>&1

# The last room: a player who reached level 151 (the full edition, so no advertising comes between).
rm -rf "$WORK/lastroom"; cp -r "$WORK/returning" "$WORK/lastroom"
sed -i 's/^nivel=.*/nivel=150/' "$WORK/lastroom/settings.txt"

cat >"$WORK/idle.sh" <<'IDLE'
#!/usr/bin/env bash
# usage: SIZE=WxH idle.sh game-table|game-title|game-last|game-draws|peer|peer-draws|ref-table|runtime-table OUT
. "$WORK/probe.sh"
SIZE=${SIZE:-1280x720}
data="$WORK/d$$"; rm -rf "$data"; cp -r "$WORK/returning" "$data"
game() { "$GAME" --skip-loading --size "$SIZE" --data "$data" $EXTRA "$@" >/dev/null 2>&1 & p=$!; }
draws=0
case $1 in
    game-table) game --level 1 --seed 1; sleep 4; press Return; sleep 3 ;;
    game-title) game; sleep 4 ;;
    game-last) rm -rf "$data"; cp -r "$WORK/lastroom" "$data"; game --level 151 --seed 1 --full; sleep 5; press Return; sleep 3 ;;
    # One draw from the stock a second (Space: the same card flight as a click on the stock).
    game-draws) game --level 1 --seed 1; sleep 4; press Return; sleep 3; draws=1 ;;
    # The reference: the same still table drawn every frame, as the loop did before it learnt to rest.
    ref-table) CASTLE_KEYS_ALWAYS_DRAW=1 game --level 1 --seed 1; sleep 4; press Return; sleep 3 ;;
    # The same still table from the build for the .NET runtime (its memory beside the native program's).
    runtime-table) "$REF" --skip-loading --size "$SIZE" --level 1 --seed 1 --data "$data" $EXTRA >/dev/null 2>&1 & p=$!; sleep 4; press Return; sleep 3 ;;
    peer|peer-draws) "$PEER" >/dev/null 2>&1 & p=$!; sleep 2; win=$(peer_window "$p"); sleep 2 ;;
esac
case $1 in
    game-draws) measure "$p" "$IDLE_S" >"$2" & m=$!; for i in $(seq "$IDLE_S"); do press space; sleep 1; done; wait "$m" ;;
    peer-draws) measure "$p" "$IDLE_S" >"$2" & m=$!; peer_draws "$win" "$IDLE_S"; wait "$m" ;;
    *) measure "$p" "$IDLE_S" >"$2" ;;
esac
kill "$p"; wait "$p" 2>/dev/null || true
IDLE
chmod +x "$WORK/idle.sh"

cat >"$WORK/moving.sh" <<'MOVING'
#!/usr/bin/env bash
# Level 1 for 900 frames at 1920x1080: close the first message, then draw from the stock twice a second.
. "$WORK/probe.sh"
data="$WORK/m$$"; rm -rf "$data"; cp -r "$WORK/returning" "$data"
"$GAME" --skip-loading --size "$MID" --level 1 --seed 1 --frames 900 --stats --data "$data" $EXTRA >"$1" 2>/dev/null & game=$!
sleep 4
press Return
while kill -0 "$game" 2>/dev/null; do sleep 0.5; press space; done
wait "$game" || true
MOVING
chmod +x "$WORK/moving.sh"

export MID
run() { bash scripts/xvfb.sh -s "$SCREEN" "$@"; }
# usage: at WxH command... : under a virtual X server with one screen of that size, SIZE set for idle.sh
at() { local s=$1; shift; SIZE=$s bash scripts/xvfb.sh -s "-screen 0 ${s}x24" "$@"; }
for i in $(seq "$RUNS"); do
    rm -rf "$WORK/first$i"; cp -r "$WORK/returning" "$WORK/ret$i"; cp -r "$WORK/returning" "$WORK/retL$i"
    run python3 "$WATCH" 8 600 -- "$GAME" --data "$WORK/first$i" $EXTRA >"$WORK/start_first.$i"
    run python3 "$WATCH" 8 600 -- "$GAME" --skip-loading --data "$WORK/ret$i" $EXTRA >"$WORK/start_ret.$i"
    run python3 "$WATCH" 8 600 -- "$PEER" >"$WORK/start_peer.$i"
    # A large screen: the game's window fills it; the peer opens at the size it always opens at.
    at "$LARGE" python3 "$WATCH" 8 600 -- "$GAME" --skip-loading --size "$LARGE" --data "$WORK/retL$i" $EXTRA >"$WORK/start_retL.$i"
    at "$LARGE" python3 "$WATCH" 8 600 -- "$PEER" >"$WORK/start_peerL.$i"
    if [ "$REFS" != 0 ]; then
        rm -rf "$WORK/rfirst$i"
        run python3 "$WATCH" 8 600 -- "$REF" --data "$WORK/rfirst$i" $EXTRA >"$WORK/start_ref.$i"
        run "$WORK/idle.sh" ref-table "$WORK/idle_ref.$i"
        run "$WORK/idle.sh" runtime-table "$WORK/idle_runtime.$i"
    fi
    for s in "$SMALL" "$MID" "$LARGE"; do
        at "$s" "$WORK/idle.sh" game-table "$WORK/idle_table_$s.$i"
        at "$s" "$WORK/idle.sh" peer "$WORK/idle_peer_$s.$i"
        at "$s" "$WORK/idle.sh" game-title "$WORK/idle_title_$s.$i"
    done
    for s in "$SMALL" "$LARGE"; do
        at "$s" "$WORK/idle.sh" game-draws "$WORK/draws_game_$s.$i"
        at "$s" "$WORK/idle.sh" peer-draws "$WORK/draws_peer_$s.$i"
    done
    at "$SMALL" "$WORK/idle.sh" game-last "$WORK/idle_last.$i"
    at "$MID" "$WORK/moving.sh" "$WORK/moving.$i"
done

median() { sort -n | awk '{a[NR]=$1} END {if (NR == 0) {print "n/a"} else if (NR % 2) {print a[(NR+1)/2]} else {print (a[NR/2]+a[NR/2+1])/2}}'; }
field() { for f in "$WORK"/$1.*; do tr ' ' '\n' <"$f" | grep "^$2=" | cut -d= -f2; done | median; }
col() { for f in "$WORK"/$1.*; do awk -v c="$2" '{print $c}' "$f"; done | median; }
stat() { grep -h "^stats.$1=" "$WORK"/moving.* | cut -d= -f2 | median; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {if (b > 0) printf "%.1fx", a / b; else print "-"}'; }

peer_map=$(field start_peer mapped_ms); peer_drawn=$(field start_peer settled_ms); peer_drawnL=$(field start_peerL settled_ms)
g_map=$(field start_first mapped_ms); g_first=$(field start_first first_drawn_ms); g_title=$(field start_ret first_drawn_ms)
g_titleL=$(field start_retL first_drawn_ms)
m_rss=$(stat peak_rss_mb)
three() { echo "$(col "$1_$SMALL" "$2") / $(col "$1_$MID" "$2") / $(col "$1_$LARGE" "$2")"; }
ratios() { echo "$(ratio "$(col "$1_$SMALL" 2)" "$(col "$2_$SMALL" 2)") / $(ratio "$(col "$1_$MID" 2)" "$(col "$2_$MID" 2)") / $(ratio "$(col "$1_$LARGE" 2)" "$(col "$2_$LARGE" 2)")"; }
g_d=$(col "draws_game_$SMALL" 1); p_d=$(col "draws_peer_$SMALL" 1); g_dL=$(col "draws_game_$LARGE" 1); p_dL=$(col "draws_peer_$LARGE" 1)

echo "runs: $RUNS interleaved (Xvfb, software GL${EXTRA:+, $EXTRA}); peer: $PEER; load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
echo
echo "| | this game | the peer | ratio |"
echo "|---|---|---|---|"
echo "| CPU, one draw from the stock a second, ${IDLE_S} s, $SMALL (all threads, % of one core) | $g_d % | $p_d % | $(ratio "$g_d" "$p_d") |"
echo "| the same at $LARGE | $g_dL % | $p_dL % | $(ratio "$g_dL" "$p_dL") |"
echo "| CPU, title at rest (princess idle, dragon circling), $SMALL / $MID / $LARGE | $(three idle_title 1) % | - | - |"
echo "| CPU while a dealt table sits still, $SMALL / $MID / $LARGE | $(three idle_table 1) % | $(three idle_peer 1) % | - |"
echo "| CPU while the last room's table sits still (level 151), $SMALL | $(col idle_last 1) % | - | - |"
echo "| peak RSS at a still table, $SMALL / $MID / $LARGE | $(three idle_table 2) MB | $(three idle_peer 2) MB | $(ratios idle_table idle_peer) |"
echo "| process start -> window mapped | $g_map ms | $peer_map ms | $(ratio "$g_map" "$peer_map") |"
echo "| start -> first frame drawn, first run (loading screen) / peer fully drawn | $g_first ms | $peer_drawn ms | $(ratio "$g_first" "$peer_drawn") |"
echo "| start -> title fully drawn, returning player / peer fully drawn, $SMALL | $g_title ms | $peer_drawn ms | $(ratio "$g_title" "$peer_drawn") |"
echo "| the same in a $LARGE screen (the peer at its own window size) | $g_titleL ms | $peer_drawnL ms | $(ratio "$g_titleL" "$peer_drawnL") |"
echo
echo "while cards move ($MID; peak RSS after 900 frames $m_rss MB): fps median $(stat card_fps_median), p5 $(stat card_fps_p5) ($(stat card_frames) frames with a card moving)," \
     "work per frame $(stat card_work_ms_median) ms (p95 $(stat card_work_ms_p95))"
echo "frames presented in 900 frames' time: $(stat frames); resting $(stat rest_s) s in $(stat rests) rests;" \
     "input to changed frame: median $(stat input_to_frame_ms_median) ms, max $(stat input_to_frame_ms_max) ms"
echo "game's own start to first frame (kernel start time): $(stat first_frame_ms) ms"
if [ "$REFS" != 0 ]; then
    echo "reference runs: the still table drawn every frame (CASTLE_KEYS_ALWAYS_DRAW=1) $(col idle_ref 1) %;" \
         "the build for the .NET runtime (ReadyToRun): first frame $(field start_ref first_drawn_ms) ms, peak RSS at the still table $(col idle_runtime 2) MB"
fi
