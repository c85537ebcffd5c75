#!/usr/bin/env bash
# Fails unless the game follows its window's size: a still table is resized smaller and then larger again, the
# program must live through both, and each time the window must show what a game started at that size shows; a game
# started in full screen must live and show what a game started at the screen's size shows.
# Software GL learns a window's new size only when told, and frames copied to the window instead of swapped never
# tell it: a larger window was then copied from the old back buffer (an X error that ended the game), and a smaller
# one kept a strip of the old picture at its top. Run it under a virtual X server:
#
#   bash scripts/xvfb.sh -s "-screen 0 1600x900x24" bash scripts/check-resize.sh OUT_DIR
#
# GAME=path/to/castle-keys picks the game (default: the Release build for the .NET runtime).
set -euo pipefail
out=$1; shift
cd "$(dirname "$0")/.."
. scripts/window-checks.sh
bin=${GAME:-dotnet desktop/bin/Release/net10.0/castle-keys.dll}
for d in resized small full screen; do settled_player "$out/$d"; done
alive() { kill -0 "$1" 2>/dev/null || { echo "the game ended when its window was made $2:" >&2; tail -n 5 "$out/resized.log" >&2; exit 1; }; }
# A resized table may be framed a pixel apart from one started at that size, which moves the cards' edges; a
# picture left over from the old size differs in most of its pixels.
same() { # same A B WHAT: at most 10 % of the pixels differ
  local d t
  d=$(differ "$1" "$2"); t=$(pixels "$1")
  echo "$3: $d of $t pixels differ"
  awk -v d="$d" -v t="$t" 'BEGIN { exit !(d + 0 == d && d <= 0.1 * t) }' || { echo "$3: the window does not show the table at its size" >&2; exit 1; }
}

# Level 3 has no message: its table is dealt and comes to rest by itself.
$bin --data "$out/resized" --skip-loading --seed 7 --level 3 --full --size 1280x720 --frames 100000 2>"$out/resized.log" &
game=$!
trap 'kill $game ${small:-} 2>/dev/null || true' EXIT
w=$(game_window pid $game) || { echo "the game's window never showed" >&2; exit 1; }
sleep 5
import -window "$w" "$out/large.png"

$bin --data "$out/small" --skip-loading --seed 7 --level 3 --full --size 1000x600 --frames 100000 2>"$out/small.log" &
small=$!
ws=$(game_window pid $small) || { echo "the second window never showed" >&2; exit 1; }
sleep 5
import -window "$ws" "$out/small.png"
kill $small; wait $small 2>/dev/null || true; small=""

xdotool windowsize "$w" 1000 600
sleep 6
alive $game smaller
import -window "$w" "$out/shrunk.png"
same "$out/small.png" "$out/shrunk.png" "made smaller"

xdotool windowsize "$w" 1280 720
sleep 6
alive $game "larger again"
import -window "$w" "$out/grown.png"
same "$out/large.png" "$out/grown.png" "made larger again"

# Full screen from the command line: GL is made at the window's first size and must be told the screen's before the
# first frame (a first frame copied from the smaller back buffer ended the game with an X error).
kill $game; wait $game 2>/dev/null || true
read -r sw sh < <(xdotool getdisplaygeometry)
$bin --data "$out/screen" --skip-loading --seed 7 --level 3 --full --size "${sw}x${sh}" --frames 100000 2>"$out/screen.log" &
game=$!
w=$(game_window pid $game) || { echo "the window at the screen's size never showed" >&2; exit 1; }
sleep 5
import -window "$w" "$out/screen.png"
kill $game; wait $game 2>/dev/null || true
$bin --data "$out/full" --skip-loading --seed 7 --level 3 --full --fullscreen --frames 100000 2>"$out/resized.log" &
game=$!
w=$(game_window pid $game) || { echo "the full-screen window never showed" >&2; exit 1; }
sleep 5
alive $game "full screen at start"
import -window "$w" "$out/full.png"
same "$out/screen.png" "$out/full.png" "full screen at start"
