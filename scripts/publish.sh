#!/usr/bin/env bash
# Publishes the game as players run it (scripts/play.sh and the benchmarks use this) into OUT, default
# desktop/bin/play; the program is OUT/castle-keys.
#
# With a C compiler on the machine (gcc or clang) the game is compiled ahead to one native program: it needs no
# .NET runtime, starts sooner and takes about a fifth less memory. Without one it is a ReadyToRun build for the
# installed .NET runtime. NATIVE=0 asks for the ReadyToRun build anyway.
#
#   scripts/publish.sh [OUT]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-desktop/bin/play}

case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac

# The native link wants a compiler driver (clang by default; gcc does as well) and the C library's files.
linker=""
if [ "${NATIVE:-1}" != 0 ]; then
  for cc in clang gcc $(compgen -c clang- 2>/dev/null | grep -E '^clang-[0-9]+$' | sort -t- -k2 -rn); do
    if command -v "$cc" >/dev/null 2>&1 && [ -e /usr/include/stdlib.h ]; then linker=$cc; break; fi
  done
fi

rm -rf "$out"
why=""
if [ -n "$linker" ]; then
  strip=true
  command -v objcopy >/dev/null 2>&1 || strip=false
  if dotnet publish desktop/CastleKeys.Desktop.csproj -c Release -r "$rid" -o "$out" -nologo -v quiet \
      -p:PublishAot=true -p:PublishReadyToRun=false -p:CppCompilerAndLinker="$linker" -p:StripSymbols="$strip" >"$out.log" 2>&1; then
    rm -f "$out.log"
    echo "castle-keys: published native ($linker) to $out" >&2
    exit 0
  fi
  # A toolchain that cannot link is no reason not to play: say why, and build for the runtime instead.
  tail -n 5 "$out.log" >&2
  rm -rf "$out" "$out.log"
  why=" (the native build failed)"
elif [ "${NATIVE:-1}" != 0 ]; then
  why=" (no C compiler here for a native build)"
fi
dotnet publish desktop/CastleKeys.Desktop.csproj -c Release -r "$rid" --self-contained false -o "$out" -nologo -v quiet >/dev/null
echo "castle-keys: published ReadyToRun for the .NET runtime to $out$why" >&2
