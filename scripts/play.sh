#!/usr/bin/env bash
# Runs the game. On Debian or Ubuntu it first installs the few system libraries the window, sound and
# text need, and a C compiler for the native build, when they are missing (as root, or through sudo).
# Arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
have_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
have_lib libGL.so.1 || need+=(libgl1 libgl1-mesa-dri)
have_lib libX11.so.6 || need+=(libx11-6)
have_lib libasound.so.2 || need+=(libasound2)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
# A C compiler lets scripts/publish.sh build the game as one native program (quicker to start, less memory).
{ command -v gcc >/dev/null 2>&1 || command -v clang >/dev/null 2>&1; } && [ -e /usr/include/stdlib.h ] || need+=(gcc libc6-dev)

if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null 2>&1; then sudo="sudo"; else sudo="none"; fi
  if [ "$sudo" != "none" ]; then
    echo "Installing: ${need[*]}"
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}"
  else
    echo "Missing system packages: ${need[*]} (install them, then run again)" >&2
  fi
fi

# Published as players run it: one native program where a C compiler is at hand, else compiled ahead for the
# .NET runtime (scripts/publish.sh says which).
bash scripts/publish.sh desktop/bin/play
exec desktop/bin/play/castle-keys "$@"
