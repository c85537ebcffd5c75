#!/usr/bin/env bash
# The desktop game under a virtual X server: start-up time, frame rate while cards move, peak memory.
#
# Each run starts level 1 without the loading scene, closes the first message and keeps drawing from the
# stock (each draw flies a card to the pile) for 900 frames, then prints the game's own --stats figures.
# Finally hyperfine times the whole process for one frame.
#
#   bench/desktop.sh            # 5 runs
#   RUNS=9 bench/desktop.sh
#   EXTRA=--no-msaa bench/desktop.sh
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-5}
EXTRA=${EXTRA:-}
SCREEN="-screen 0 1280x720x24"

dotnet build desktop/CastleKeys.Desktop.csproj -c Release -nologo -v q >/dev/null
BIN="$PWD/desktop/bin/Release/net10.0/castle-keys"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

# One run: the game in the background, a player clicking in the foreground. (A script of its own: xvfb-run
# goes through sh, which drops exported bash functions.)
cat >"$WORK/run_once.sh" <<'RUN'
#!/usr/bin/env bash
out=$1; shift
# A player who has answered the consent dialog, so nothing covers the table.
mkdir -p "$WORK/data"
[ -f "$WORK/data/settings.txt" ] || printf '# castle-keys settings 1\nconsent=2\n# end 1\n' > "$WORK/data/settings.txt"
"$BIN" --skip-loading --level 1 --seed 1 --frames 900 --stats --data "$WORK/data" $EXTRA >"$out" 2>"$out.log" &
game=$!
sleep 4
# Enter presses the first message's button, then Space draws from the stock again and again (keys, so the
# run does not depend on where the table is framed).
xdotool key Return 2>/dev/null || true
while kill -0 "$game" 2>/dev/null; do
    sleep 0.5
    xdotool key space 2>/dev/null || true
done
wait "$game"
RUN
chmod +x "$WORK/run_once.sh"
export BIN WORK EXTRA

for i in $(seq "$RUNS"); do
    rm -rf "$WORK/data"
    xvfb-run -a -s "$SCREEN" "$WORK/run_once.sh" "$WORK/run$i.txt"
done

median() { sort -n | awk '{a[NR]=$1} END {if (NR == 0) {print "n/a"} else if (NR % 2) {print a[(NR+1)/2]} else {print (a[NR/2]+a[NR/2+1])/2}}'; }
pick() { grep -h "^stats.$1=" "$WORK"/run*.txt | cut -d= -f2 | median; }

echo "runs: $RUNS (1280x720, level 1, 900 frames${EXTRA:+, $EXTRA})"
echo "start to first frame, median ms:      $(pick first_frame_ms)"
echo "fps while cards move, median:         $(pick card_fps_median)   (p5: $(pick card_fps_p5), frames with a card moving: $(pick card_frames))"
echo "work per frame while cards move, ms:  $(pick card_work_ms_median)   (p95: $(pick card_work_ms_p95))"
echo "fps over the whole run, median:       $(pick fps_median)"
echo "peak RSS, median MB:                  $(pick peak_rss_mb)"

if command -v hyperfine >/dev/null; then
    echo
    echo "whole process, one frame (window, art, first picture, exit):"
    xvfb-run -a -s "$SCREEN" hyperfine --warmup 2 --runs 10 --style basic \
        "$BIN --skip-loading --level 1 --frames 1 --data $WORK/data $EXTRA"
fi
