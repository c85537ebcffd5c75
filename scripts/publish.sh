#!/usr/bin/env bash
# Publishes the game as players run it (scripts/play.sh, scripts/install.sh and the benchmarks use this) into
# OUT, default desktop/bin/play; the program is OUT/castle-keys. OUT holds what the program needs and nothing
# else (no symbol or documentation files).
#
# With a C compiler on the machine (gcc or clang) the game is compiled ahead to one native program: it needs no
# .NET runtime, starts sooner and takes about a fifth less memory. Without one it is a ReadyToRun build for the
# installed .NET runtime. NATIVE=0 asks for the ReadyToRun build anyway.
#
# Beside OUT, OUT.inputs keeps a stamp of everything the build is made from (the sources, the content, the build
# settings, this script, the kind of build). With --if-changed an OUT whose stamp still matches is kept as it is;
# --check only answers (exit 0) whether it would be kept.
#
#   scripts/publish.sh [--if-changed | --check] [OUT]
set -euo pipefail
cd "$(dirname "$0")/.."
mode=always
case "${1:-}" in
  --if-changed) mode=if-changed; shift ;;
  --check) mode=check; shift ;;
esac
out=${1:-desktop/bin/play}
stamp_file="$out.inputs"

case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac

# The native link wants a compiler driver (clang by default; gcc does as well) and the C library's files.
linker=""
if [ "${NATIVE:-1}" != 0 ]; then
  for cc in clang gcc $(compgen -c clang- 2>/dev/null | grep -E '^clang-[0-9]+$' | sort -t- -k2 -rn || true); do
    if command -v "$cc" >/dev/null 2>&1 && [ -e /usr/include/stdlib.h ]; then linker=$cc; break; fi
  done
fi

# The stamp: the kind of build, then every input file's name and contents (bin/ and obj/ and the desktop's tests
# left out, as they are not part of what ships).
inputs_stamp() {
  local roots=() r
  for r in Directory.Build.props Directory.Build.targets Directory.Packages.props global.json NuGet.config nuget.config \
      BannedSymbols.txt desktop src rules content packaging scripts/publish.sh; do
    [ -e "$r" ] && roots+=("$r")
  done
  {
    printf 'rid=%s linker=%s\n' "$rid" "${linker:-none}"
    find "${roots[@]}" \( -name bin -o -name obj -o -path desktop/Tests \) -prune -o -type f -print | LC_ALL=C sort >"$out.files"
    xargs -d '\n' sha256sum <"$out.files"
  } | sha256sum | cut -d' ' -f1
  rm -f "$out.files"
}

mkdir -p "$(dirname "$out")"
stamp=$(inputs_stamp)
if [ "$mode" != always ] && [ -x "$out/castle-keys" ] && [ -f "$stamp_file" ] && [ "$(cat "$stamp_file")" = "$stamp" ]; then
  exit 0
fi
[ "$mode" != check ] || exit 1

# Leaves in OUT only what the program loads: the symbols the native link splits off, the compilers' .pdb files
# and the libraries' documentation .xml files go.
tidy() { find "$out" -maxdepth 1 -type f \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' \) -delete; }

rm -rf "$out" "$stamp_file"
# No build servers: they would stay behind for minutes after the build (about 0.9 GB), beside the game.
why=""
if [ -n "$linker" ]; then
  strip=true
  command -v objcopy >/dev/null 2>&1 || strip=false
  if dotnet publish desktop/CastleKeys.Desktop.csproj -c Release -r "$rid" -o "$out" -nologo -v quiet --disable-build-servers \
      -p:PublishAot=true -p:PublishReadyToRun=false -p:CppCompilerAndLinker="$linker" -p:StripSymbols="$strip" >"$out.log" 2>&1; then
    rm -f "$out.log"
    tidy
    echo "$stamp" >"$stamp_file"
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
if ! dotnet publish desktop/CastleKeys.Desktop.csproj -c Release -r "$rid" --self-contained false -o "$out" -nologo -v quiet --disable-build-servers >"$out.log" 2>&1; then
  tail -n 20 "$out.log" >&2
  rm -f "$out.log"
  echo "castle-keys: the build failed" >&2
  exit 1
fi
rm -f "$out.log"
tidy
echo "$stamp" >"$stamp_file"
echo "castle-keys: published ReadyToRun for the .NET runtime to $out$why" >&2
