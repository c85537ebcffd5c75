#!/usr/bin/env bash
# Launches the game many times in a row under one virtual X server, each run with a fresh settings folder, and
# counts the launches that fail. The game is the only client of that server, which then starts itself over
# between launches (and whenever its last client leaves): a launch must survive that.
#
#   bench/launch.sh                 # 200 launches of the game as scripts/play.sh publishes it
#   LAUNCHES=50 bench/launch.sh
#   GAME=path/to/castle-keys bench/launch.sh
#
# Prints one line per failed launch (its exit code and last words), then the count and the median time of a
# launch (start to exit after 5 frames). Exits 1 when any launch failed.
set -euo pipefail
cd "$(dirname "$0")/.."
LAUNCHES=${LAUNCHES:-200}
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
if [ -z "${GAME:-}" ]; then
  bash scripts/publish.sh "$WORK/game" >/dev/null
  GAME="$WORK/game/castle-keys"
fi
export GAME LAUNCHES WORK

cat >"$WORK/loop.sh" <<'LOOP'
#!/usr/bin/env bash
failed=0
: >"$WORK/times"
for i in $(seq "$LAUNCHES"); do
  data=$(mktemp -d "$WORK/data.XXXXXX")
  start=$(date +%s%N)
  rc=0
  "$GAME" --frames 5 --skip-loading --full --data "$data" >"$WORK/out" 2>&1 || rc=$?
  echo $(( ($(date +%s%N) - start) / 1000000 )) >>"$WORK/times"
  if [ "$rc" -ne 0 ]; then
    failed=$((failed + 1))
    echo "launch $i: exit $rc: $(tail -n 2 "$WORK/out" | tr '\n' ' ')"
  fi
  rm -rf "$data"
done
median=$(sort -n "$WORK/times" | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }')
echo "$failed of $LAUNCHES launches failed; median launch $median ms"
[ "$failed" -eq 0 ]
LOOP
chmod +x "$WORK/loop.sh"
bash scripts/xvfb.sh -s "-screen 0 1280x720x24" "$WORK/loop.sh"
