#!/usr/bin/env bash
# Runs the game. On Debian or Ubuntu it first installs the few system libraries the window, sound and
# text need, and a C compiler for the native build, when they are missing (as root, or through sudo; an
# ordinary user with everything in place is never asked). The game is built once (scripts/publish.sh) and
# built again only when something it is made from changed; --rebuild builds it again anyway.
# Every other argument goes to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
out=desktop/bin/play

rebuild=0
args=()
for a in "$@"; do
  if [ "$a" = --rebuild ]; then rebuild=1; else args+=("$a"); fi
done

built=0
if [ "$rebuild" = 0 ] && bash scripts/publish.sh --check "$out"; then built=1; fi

# Libraries are looked up in the loader's cache (ldconfig lives in /sbin, off an ordinary user's PATH) and in
# the usual library folders; no pipe, so an early-closing reader cannot make a library look missing.
multiarch="$(uname -m)-linux-gnu"
cache=$({ /sbin/ldconfig -p || /usr/sbin/ldconfig -p || ldconfig -p; } 2>/dev/null || true)
have_lib() {
  case "$cache" in *"$1 ("*) return 0 ;; esac
  local d
  for d in "/usr/lib/$multiarch" "/lib/$multiarch" /usr/lib64 /lib64 /usr/lib /lib; do
    [ -e "$d/$1" ] && return 0
  done
  return 1
}

need=()
have_lib libGL.so.1 || need+=(libgl1 libgl1-mesa-dri)
have_lib libX11.so.6 || need+=(libx11-6)
have_lib libasound.so.2 || need+=(libasound2)
have_lib libfontconfig.so.1 || need+=(libfontconfig1)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
# A C compiler lets scripts/publish.sh build the game as one native program (quicker to start, less memory);
# it is wanted only when there is something to build.
if [ "$built" = 0 ]; then
  { command -v gcc >/dev/null 2>&1 || command -v clang >/dev/null 2>&1; } && [ -e /usr/include/stdlib.h ] || need+=(gcc libc6-dev)
fi

if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null 2>&1; then sudo="sudo"; else sudo="none"; fi
  if [ "$sudo" != "none" ]; then
    echo "Installing: ${need[*]}" >&2
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}"
  else
    echo "Missing system packages: ${need[*]} (install them, then run again)" >&2
  fi
fi

# Published as players run it: one native program where a C compiler is at hand, else compiled ahead for the
# .NET runtime (scripts/publish.sh says which).
if [ "$built" = 0 ]; then
  if [ "$rebuild" = 1 ]; then why="as asked"; elif [ -e "$out/castle-keys" ]; then why="its sources changed"; else why="the first time"; fi
  echo "castle-keys: building the game ($why); this takes a minute or two" >&2
  bash scripts/publish.sh "$out"
fi
exec "$out/castle-keys" "${args[@]}"
