#!/usr/bin/env bash
# Fails unless quick clicks and key taps all count in a real window: the free edition's first run shows the
# consent dialog, a key tap (pressed and let go at once, as `xdotool key` does) answers it, then ten quick clicks
# (`xdotool click`: press and release in the same poll, as a touchpad's tap sends them) must all reach the game.
# Run it under a virtual X server:
#
#   bash scripts/xvfb.sh -s "-screen 0 1280x720x24" bash scripts/check-quick-input.sh OUT_DIR [game options]
#
# GAME=path/to/castle-keys picks the game (default: the Release build for the .NET runtime).
set -euo pipefail
out=$1; shift
cd "$(dirname "$0")/.."
bin=${GAME:-dotnet desktop/bin/Release/net10.0/castle-keys.dll}
mkdir -p "$out/data"

CASTLE_KEYS_VERBOSE=1 $bin --data "$out/data" --skip-loading --frames 1500 --stats "$@" >"$out/stats.txt" 2>"$out/log.txt" &
game=$!
trap 'kill $game 2>/dev/null || true' EXIT
win=""
for _ in $(seq 100); do
  win=$(xdotool search --sync --onlyvisible --name "Castle Keys" 2>/dev/null | head -n 1) && [ -n "$win" ] && break
  sleep 0.1
done
[ -n "$win" ] || { echo "the game's window never showed" >&2; exit 1; }
sleep 2

# The consent dialog opens with the focus on a choice, once the game asks for consent (its log says so): one
# quick Return (pressed and let go at once) must pick it; the answer is in the settings file at the end of that frame.
for _ in $(seq 200); do grep -q -F "Gathering consent." "$out/log.txt" && break; sleep 0.1; done
sleep 1
xdotool keydown Return keyup Return
for _ in $(seq 30); do grep -q '^consent=[12]$' "$out/data/settings.txt" 2>/dev/null && break; sleep 0.1; done
# Ten quick clicks in the middle of the window, a third of a second apart.
xdotool mousemove 640 360
for _ in $(seq 10); do xdotool click 1; sleep 0.3; done
wait $game
trap - EXIT

fail=0
consent=$(sed -n 's/^consent=//p' "$out/data/settings.txt")
if [ "${consent:-0}" = 0 ]; then echo "the key tap did not answer the consent dialog" >&2; fail=1; fi
presses=$(sed -n 's/^stats.pointer_presses=//p' "$out/stats.txt")
releases=$(sed -n 's/^stats.pointer_releases=//p' "$out/stats.txt")
echo "consent=${consent:-none} after one key tap; clicks sent 10, presses seen ${presses:-?}, releases seen ${releases:-?}"
[ "${presses:-0}" = 10 ] && [ "${releases:-0}" = 10 ] || { echo "quick clicks were lost" >&2; fail=1; }
exit $fail
