#!/usr/bin/env bash
# Fails unless a screenshot shows the game: not blank, not one colour, with the cream of card faces and the
# green of the table in it.
set -euo pipefail
img="$1"
[ -s "$img" ] || { echo "no screenshot at $img" >&2; exit 1; }
colours=$(convert "$img" -format %k info:)
# Share of pixels close to the card faces' cream, and to the felt's green.
cream=$(convert "$img" -fuzz 12% -fill white -opaque "rgb(252,246,232)" -fill black +opaque white -format "%[fx:mean]" info:)
felt=$(convert "$img" -fuzz 14% -fill white -opaque "rgb(46,110,74)" -fill black +opaque white -format "%[fx:mean]" info:)
echo "screenshot: $colours colours, cream share $cream, felt share $felt"
awk -v c="$colours" -v k="$cream" -v f="$felt" 'BEGIN { exit !(c >= 64 && k >= 0.005 && f >= 0.05) }' \
  || { echo "the screenshot does not show the table with cards" >&2; exit 1; }
