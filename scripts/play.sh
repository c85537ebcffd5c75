#!/usr/bin/env bash
# Runs the game. On Debian or Ubuntu it first installs the few system libraries the window, sound and
# text need, when they are missing (as root, or through sudo). Arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
have_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
have_lib libGL.so.1 || need+=(libgl1 libgl1-mesa-dri)
have_lib libX11.so.6 || need+=(libx11-6)
have_lib libasound.so.2 || need+=(libasound2)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)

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

# Published for this machine's runtime and compiled ahead (ReadyToRun): the window shows sooner than from a plain build.
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
dotnet publish desktop/CastleKeys.Desktop.csproj -c Release -r "$rid" --self-contained false -o desktop/bin/play -nologo -v quiet >/dev/null
exec desktop/bin/play/castle-keys "$@"
