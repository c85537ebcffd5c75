#!/usr/bin/env bash
# A real window, a player at the keyboard and mouse: on a first run the consent dialog asks and Enter answers it;
# level 4 (level index 3) opens with its mission message, and closing it shows the house ad; Escape before the
# close button is there changes nothing, Escape after it closes the ad, and play goes on. The privacy button
# asks again (the options panel waits unseen under the question; Enter answers and it comes back), and the next
# Escapes reach the game (the options panel closes, then it asks before quitting and Enter quits). After the ad
# closes, the window must show the table: the X server's picture of it is compared with the game's own
# screenshot of the table (the A key, drawn afresh), so a window that still shows the ad fails. Fails unless each
# step happened, in order; leaves screenshots of the dialog, the ad, the window after the close, the game's own
# picture of the table, the dialog asked again and the last frame in OUT_DIR.
#
#   scripts/check-house-ad.sh OUT_DIR [extra game options]      (needs DISPLAY, xdotool and imagemagick)
#   GAME=desktop/bin/play/castle-keys scripts/check-house-ad.sh OUT_DIR   (a published build instead of the plain one)
set -euo pipefail
out=$1; shift
cd "$(dirname "$0")/.."
. scripts/window-checks.sh
bin=${GAME:-dotnet desktop/bin/Release/net10.0/castle-keys.dll}
mkdir -p "$out/data" "$out/pictures"
# The A key's screenshot goes to the pictures folder: here, the run's own.
XDG_PICTURES_DIR=$(cd "$out/pictures" && pwd)
export XDG_PICTURES_DIR
# A player back for another session (the house ads' first wait is over) who has not answered the consent dialog.
printf '# castle-keys settings 1\nrecien=1\ndesbloquea=1\nmusica=1\nsonido=1\nnivel=0\nlast_played=0\nhouse_ads_seen=1\n# end 7\n' > "$out/data/settings.txt"

press() { xdotool keydown "$1" sleep 0.1 keyup "$1"; }
click() { xdotool mousemove "$1" "$2" sleep 0.05 mousedown 1 sleep 0.1 mouseup 1; }

CASTLE_KEYS_VERBOSE=1 $bin --data "$out/data" --skip-loading --level 4 --seed 1 --frames 3600 --stats --screenshot "$out/after.png" "$@" \
  >"$out/stats.txt" 2>"$out/log.txt" &
game=$!
sleep 4
import -window root "$out/consent.png"
press Return
sleep 1
click 640 483          # the message panel's Continue
sleep 0.6
press Escape           # too early: the close button is not there yet
sleep 0.4
import -window root "$out/ad.png"
sleep 2.5
press Escape           # closes the ad
sleep 1.5
import -window root "$out/resumed.png"
press a                # the game's own screenshot: the table as it draws it now
sleep 1
click 60 663           # Menu
sleep 0.8
click 117 476          # Options
sleep 0.8
click 553 421          # Privacy: the page opens and the dialog asks again
sleep 1
import -window root "$out/consent-again.png"
press Return
sleep 1
press Escape           # the game's own Escape: the options panel closes
sleep 0.8
press Escape           # with no panel up it asks before quitting (the focus starts on No)
sleep 0.8
press Left             # Yes
sleep 0.3
press Return           # quit
for _ in $(seq 50); do kill -0 "$game" 2>/dev/null || break; sleep 0.2; done
if kill -0 "$game" 2>/dev/null; then kill "$game"; echo "the game did not take Escape after the ad closed" >&2; exit 1; fi
wait "$game" || { echo "the game failed" >&2; cat "$out/log.txt" >&2; exit 1; }

log="$out/log.txt"
order() { # each pattern must come after the one before it in the log
  local from=0 line
  for pattern in "$@"; do
    line=$(grep -n -F -- "$pattern" "$log" | awk -F: -v f="$from" '$1 > f { print $1; exit }')
    [ -n "$line" ] || { echo "missing in order: $pattern" >&2; exit 1; }
    from=$line
  done
}
order "Gathering consent." "consent: non-personalised ads" "Consent updated: Obtained" "The advertising service is initialized." \
  "Full-screen ad loaded." "show ad" "Showing the full-screen ad." "Full-screen ad closed." "Loading a full-screen ad." \
  "Gathering consent." "consent: non-personalised ads" "Consent updated: Obtained"
grep -q '^consent=2$' "$out/data/settings.txt" || { echo "the consent answer was not stored" >&2; exit 1; }
grep -q '^last_played=3$' "$out/data/settings.txt" || { echo "level 4 was not dealt" >&2; exit 1; }
# The ad covers the window: mostly its night backdrop and cream card.
share() { convert "$out/ad.png" -fuzz "$2" -fill "rgb(255,0,0)" -opaque "$1" -fill black +opaque "rgb(255,0,0)" -format "%[fx:mean.r]" info:; }
night=$(share "rgb(38,30,44)" 6%)
cream=$(share "rgb(252,246,232)" 4%)
echo "house ad: night share $night, cream share $cream"
awk -v n="$night" -v c="$cream" 'BEGIN { exit !(n >= 0.1 && c >= 0.25) }' || { echo "the screenshot does not show the house ad" >&2; exit 1; }
# After the ad the table is back, with the first card drawn: the window shows what the game draws for the table,
# not the ad's last frame.
bash scripts/check-screenshot.sh "$out/resumed.png"
table="$out/pictures/castle-keys/Screenshot.png"
[ -s "$table" ] || { echo "the game saved no screenshot of the table" >&2; exit 1; }
cp "$table" "$out/table.png"
differing=$(differ "$out/resumed.png" "$out/table.png")
total=$(pixels "$out/table.png")
echo "after the close: $differing of $total pixels differ from the game's picture of the table"
awk -v d="$differing" -v t="$total" 'BEGIN { exit !(d + 0 == d && d <= 0.02 * t) }' \
  || { echo "the window after the ad's close does not show the table (the ad's last frame stayed?)" >&2; exit 1; }
grep -E '^(house ad|consent dialogs)' "$out/stats.txt"
