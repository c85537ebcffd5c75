#!/usr/bin/env bash
# Runs a command under its own virtual X server, like `xvfb-run -a`, but on a display number picked at random and
# free of both a lock file and a socket. `xvfb-run -a` counts up from 99 and looks only at lock files, so a run
# straight after another can be handed the number whose server is still going away: the program then finds a
# display that is gone a moment later.
#
#   scripts/xvfb.sh [-s "server arguments"] command [arguments]     (default server: one 1280x720 screen)
set -euo pipefail
server="-screen 0 1280x720x24"
if [ "${1:-}" = "-s" ]; then server=$2; shift 2; fi
n=$(( 200 + RANDOM % 700 ))
while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$(( n + 1 )); done
exec xvfb-run -n "$n" -s "$server" "$@"
