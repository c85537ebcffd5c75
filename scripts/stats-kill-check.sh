#!/usr/bin/env bash
# Kills the game with SIGKILL while it plays, over and over, and checks after every kill that the settings file reads
# whole and its statistics hold together (the games played are the sum of the levels' plays, the games won the sum of
# their wins, no level won more often than played). Half the kills land at a random moment; the other half are sent
# by strace at the very call that renames a freshly written settings file into place, so a level's end is cut between
# its write and its rename: the statistics must then read as before that level, and the cut-off write as after it.
#
#   scripts/stats-kill-check.sh [rounds]      (default 12; needs a built game: dotnet build desktop; xvfb, xdotool, strace)
#
# Run it under a virtual X server: bash scripts/xvfb.sh scripts/stats-kill-check.sh 12
set -euo pipefail
rounds=${1:-12}
root=$(cd "$(dirname "$0")/.." && pwd)
dll="$root/desktop/bin/Debug/net10.0/castle-keys.dll"
[ -f "$dll" ] || { echo "stats-kill-check: build the game first (dotnet build desktop)"; exit 2; }
for tool in xdotool strace; do command -v $tool >/dev/null || { echo "stats-kill-check: $tool is needed"; exit 2; }; done
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# Prints "played won" of a settings file, or "torn ..." when it does not read or does not add up.
check() {
  awk -F= '
    NR == 1 { if ($0 != "# castle-keys settings 1") bad = "no header"; next }
    /^# end / { n = substr($0, 7); ended = 1; next }
    ended { if ($0 != "") bad = "text after the end line"; next }
    { keys++; v[$1] = $2 }
    END {
      if (!ended) bad = bad " no end line"; else if (n + 0 != keys) bad = bad " end line counts " n " of " keys
      for (k in v) {
        if (k ~ /^stats_plays[0-9]+$/) plays += v[k]
        if (k ~ /^stats_wins[0-9]+$/) { wins += v[k]; i = substr(k, 11); if (v[k] + 0 > v["stats_plays" i] + 0) bad = bad " level " i " won more than played" }
      }
      if (plays != v["stats_played"] + 0) bad = bad " played " v["stats_played"] " but plays add to " plays
      if (wins != v["stats_won"] + 0) bad = bad " won " v["stats_won"] " but wins add to " wins
      if (bad != "") print "torn:" bad; else print v["stats_played"] + 0, v["stats_won"] + 0
    }' "$1"
}

cut_ends=0 random_kills=0 renamed_kills=0
for round in $(seq "$rounds"); do
  rm -f "$data/settings.txt.tmp"
  before=$( [ -f "$data/settings.txt" ] && check "$data/settings.txt" || echo "0 0")
  if (( round % 2 )); then
    # Sent at the K-th rename of a settings file: the write is whole in the temporary file, the rename never happens.
    # K sweeps 2..10 over the rounds, so that some of them fall on the write of a level's end.
    k=$(( 2 + (round / 2) % 9 ))
    strace -f -qq -o /dev/null -e trace=rename,renameat,renameat2 -e inject=rename,renameat,renameat2:signal=KILL:when=$k \
      dotnet "$dll" --data "$data" --skip-loading --full --level 1 >/dev/null 2>&1 &
    how="at rename $k"
  else
    dotnet "$dll" --data "$data" --skip-loading --full --level 1 >/dev/null 2>&1 &
    how="random"
  fi
  pid=$!
  sleep 5
  kill_at=$(( SECONDS + 3 + RANDOM % 12 ))
  # Enter plays the highlighted card or draws, and on a result panel plays the level again.
  while kill -0 $pid 2>/dev/null; do
    xdotool key Return 2>/dev/null || true
    sleep 0.2
    if [ "$how" = random ] && (( SECONDS >= kill_at )); then pkill -KILL -P $pid 2>/dev/null || true; kill -KILL $pid 2>/dev/null || true; fi
    if (( SECONDS > kill_at + 40 )); then kill -KILL $pid 2>/dev/null || true; fi
  done
  wait $pid 2>/dev/null || true
  after=$(check "$data/settings.txt")
  case $after in torn*) echo "round $round ($how): settings.txt $after"; exit 1 ;; esac
  note=""
  if [ -f "$data/settings.txt.tmp" ]; then
    cut=$(check "$data/settings.txt.tmp")
    case $cut in torn*) note=" (the cut-off write is incomplete: ignored at the next start)" ;; esac
    if [ "${cut%% *}" != "${after%% *}" ] && [[ $cut != torn* ]]; then
      cut_ends=$(( cut_ends + 1 ))
      note=" a level's end cut before its rename: the file keeps $after, the lost write held $cut"
    fi
  fi
  [ "$how" = random ] && random_kills=$(( random_kills + 1 )) || renamed_kills=$(( renamed_kills + 1 ))
  echo "round $round ($how): before $before, after $after$note"
done
echo "kills: $random_kills at random moments, $renamed_kills at a rename ($cut_ends of them inside a level's end); no settings file torn"
