#!/usr/bin/env bash
# A long play under a virtual X server: random clicks on the table, Enter (a message's button) and Space (the
# stock), twice a second; resident memory and CPU time once a minute. Prints "minute rss_kb cpu_time" lines, then the change.
#
#   bench/soak.sh              # 30 minutes
#   MINUTES=10 bench/soak.sh
set -euo pipefail
cd "$(dirname "$0")/.."
MINUTES=${MINUTES:-30}
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
# The game as players run it (scripts/publish.sh: native where a C compiler is at hand).
bash scripts/publish.sh "$WORK/game"
export WORK MINUTES
cat >"$WORK/play.sh" <<'PLAY'
#!/usr/bin/env bash
mkdir -p "$WORK/data"
# A player who answered the consent dialog, so nothing covers the table.
printf '# castle-keys settings 1\nconsent=2\n# end 1\n' >"$WORK/data/settings.txt"
"$WORK/game/castle-keys" --skip-loading --level 1 --seed 7 --data "$WORK/data" >/dev/null 2>&1 &
game=$!
sleep 4
end=$(( $(date +%s) + MINUTES * 60 )); next=$(( $(date +%s) + 60 )); minute=0
RANDOM=7
while [ "$(date +%s)" -lt "$end" ] && kill -0 "$game" 2>/dev/null; do
    case $((RANDOM % 6)) in
        0) xdotool key Return 2>/dev/null || true ;;
        1) xdotool key space 2>/dev/null || true ;;
        *) xdotool mousemove $((300 + RANDOM % 680)) $((60 + RANDOM % 520)) sleep 0.03 mousedown 1 sleep 0.05 mouseup 1 2>/dev/null || true ;;
    esac
    sleep 0.4
    if [ "$(date +%s)" -ge "$next" ]; then
        minute=$((minute + 1)); next=$((next + 60))
        echo "$minute $(awk '/^VmRSS:/ {print $2}' "/proc/$game/status") $(ps -o cputime= -p "$game")"
    fi
done
kill "$game"
PLAY
chmod +x "$WORK/play.sh"
bash scripts/xvfb.sh -s "-screen 0 1280x720x24" "$WORK/play.sh" | tee "$WORK/soak.txt"
awk 'NR == 1 {first = $2} {last = $2} END {if (NR) printf "RSS after minute 1: %.1f MB, at the end: %.1f MB (%+.1f %%)\n", first / 1024, last / 1024, (last - first) * 100 / first}' "$WORK/soak.txt"
