#!/usr/bin/env bash
# Fails unless the game paints again what another window uncovers: on an X server without a compositor (a plain
# window manager, a virtual X server), the part of the window another one lay over holds that other window's last
# picture until the game draws it again, and a resting table draws nothing by itself. A still table is caught in
# the X server's picture, a second copy of the game (a settings folder of its own) opens over it and goes away,
# and the picture must be the table's again. Run it under a virtual X server:
#
#   bash scripts/xvfb.sh -s "-screen 0 1280x720x24" bash scripts/check-uncover.sh OUT_DIR
#
# GAME=path/to/castle-keys picks the game (default: the Release build for the .NET runtime).
set -euo pipefail
out=$1; shift
cd "$(dirname "$0")/.."
. scripts/window-checks.sh
bin=${GAME:-dotnet desktop/bin/Release/net10.0/castle-keys.dll}
for d in table over; do settled_player "$out/$d"; done

# Level 3 has no message: its table is dealt and comes to rest by itself.
$bin --data "$out/table" --skip-loading --level 3 --full --frames 100000 2>"$out/table.log" &
table=$!
trap 'kill $table ${over:-} 2>/dev/null || true' EXIT
first=$(game_window other) || { echo "the game's window never showed" >&2; exit 1; }
sleep 5
import -window root "$out/before.png"
$bin --data "$out/over" --skip-loading --full --size 640x400 --frames 100000 2>"$out/over.log" &
over=$!
game_window other "$first" >/dev/null || { echo "the second window never showed" >&2; exit 1; }
sleep 3
import -window root "$out/covered.png"
kill $over
wait $over 2>/dev/null || true
over=""
sleep 1.5
import -window root "$out/after.png"

total=$(pixels "$out/before.png")
covered=$(differ "$out/before.png" "$out/covered.png")
after=$(differ "$out/before.png" "$out/after.png")
echo "uncovered: $covered of $total pixels differed while the second window lay over the table, $after after it went"
awk -v d="$covered" -v t="$total" 'BEGIN { exit !(d + 0 == d && d >= 0.1 * t) }' \
  || { echo "the second window did not cover the table: the check shows nothing" >&2; exit 1; }
awk -v d="$after" -v t="$total" 'BEGIN { exit !(d + 0 == d && d <= 0.02 * t) }' \
  || { echo "the uncovered part of the window still shows the window that lay over it" >&2; exit 1; }
