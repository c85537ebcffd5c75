# Pieces the window checks share; sourced by scripts/check-*.sh, not run.

# settled_player DIR: a settings folder of a player who has the full game open at level 3 (which deals without a
# message) and has answered the consent dialog, so nothing comes between start-up and a still table.
settled_player() {
  mkdir -p "$1"
  printf '# castle-keys settings 1\nrecien=1\ndesbloquea=1\nmusica=1\nsonido=1\nnivel=3\nlast_played=2\nconsent=2\n# end 7\n' > "$1/settings.txt"
}

# game_window pid P | game_window other W: the id of process P's visible window, or of a visible window named
# Castle Keys other than W, once it shows (10 s at most).
game_window() {
  local w
  for _ in $(seq 100); do
    if [ "$1" = pid ]; then
      w=$(xdotool search --onlyvisible --pid "$2" 2>/dev/null | head -n 1 || true)
    else
      w=$(xdotool search --onlyvisible --name "Castle Keys" 2>/dev/null | grep -v -x -F "${2:-none}" | head -n 1 || true)
    fi
    [ -n "$w" ] && { echo "$w"; return 0; }
    sleep 0.1
  done
  return 1
}

# differ A B: how many pixels of two pictures differ by more than 8 %; pixels A: how many pixels A has.
differ() { compare -metric AE -fuzz 8% "$1" "$2" null: 2>&1 || true; }
pixels() { identify -format "%[fx:w*h]" "$1"; }
