#!/usr/bin/env bash
# Builds the Debian package of the game: OUT_DIR/castle-keys_VERSION_ARCH.deb (default OUT_DIR: desktop/bin).
# It carries the native program (no .NET runtime needed) in /usr/lib/castle-keys, started as /usr/games/castle-keys
# (where Debian keeps games: on every ordinary user's PATH), the menu entry, the icons, the AppStream data and the manual page; it depends on the few system libraries the
# game loads. `apt install ./castle-keys_VERSION_ARCH.deb` installs it; removing it leaves every player's settings
# in their home. Needs dpkg-deb and a C compiler (the native build).
#
#   scripts/package-deb.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
outdir=${1:-desktop/bin}
id=example.castlekeys.CastleKeys
meta=packaging/$id.metainfo.xml

case "$(uname -m)" in
  aarch64|arm64) arch=arm64 ;;
  x86_64|amd64) arch=amd64 ;;
  *) echo "package-deb.sh: no package for $(uname -m)" >&2; exit 1 ;;
esac
version=$(sed -n 's/.*<release version="\([^"]*\)".*/\1/p;T;q' "$meta")
date=$(sed -n 's/.*<release version="[^"]*" date="\([^"]*\)".*/\1/p;T;q' "$meta")
[ -n "$version" ] && [ -n "$date" ] || { echo "package-deb.sh: no release in $meta" >&2; exit 1; }

bash scripts/publish.sh --if-changed desktop/bin/play
built=desktop/bin/play
if [ -e "$built/castle-keys.dll" ]; then
  echo "package-deb.sh: the build is for the .NET runtime, not the native program (is a C compiler installed?)" >&2
  exit 1
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
root="$work/root"
lib="$root/usr/lib/castle-keys"
doc="$root/usr/share/doc/castle-keys"
mkdir -p "$lib" "$root/usr/games" "$doc" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/man/man6" "$root/DEBIAN"

cp -R "$built/." "$lib/"
# The libraries come from NuGet with their symbols; a package ships them stripped, as Debian's own are.
for so in "$lib"/*.so; do strip --strip-unneeded --remove-section=.comment --remove-section=.note "$so"; done
ln -s ../lib/castle-keys/castle-keys "$root/usr/games/castle-keys"
# The menu starts it by its full path, whatever PATH the session has.
sed "s|^Exec=.*|Exec=/usr/games/castle-keys|" "packaging/$id.desktop" >"$root/usr/share/applications/$id.desktop"
install -m 644 "$meta" "$root/usr/share/metainfo/$id.metainfo.xml"
sed "s/@VERSION@/$version/; s/@DATE@/$date/" packaging/castle-keys.6.in | gzip -9n >"$root/usr/share/man/man6/castle-keys.6.gz"
"$lib/castle-keys" --paint-icons "$root/usr/share/icons/hicolor" >/dev/null

# The changelog, in Debian's form, from the AppStream releases (the newest first, as there).
changelog() {
  local v d
  while read -r v d; do
    printf 'castle-keys (%s) unstable; urgency=medium\n\n  * Release %s of Castle Keys.\n\n -- %s  %s\n\n' \
      "$v" "$v" "$maintainer" "$(date -u -R -d "$d 12:00")"
  done < <(sed -n 's/.*<release version="\([^"]*\)" date="\([^"]*\)".*/\1 \2/p' "$meta")
}
maintainer="The Castle Keys developers <games@castlekeys.example>"
changelog | gzip -9n >"$doc/changelog.gz"
cat >"$doc/copyright" <<EOF
Castle Keys
Copyright 2026 The Castle Keys developers ($maintainer).
All rights reserved.

The package carries these libraries, each under its own licence:

usr/lib/castle-keys/libraylib.so: raylib, Copyright (c) 2013-2025 Ramon Santamaria and contributors,
under the zlib licence.

usr/lib/castle-keys/libSkiaSharp.so: SkiaSharp, Copyright (c) Microsoft Corporation, under the MIT licence;
it holds Skia, Copyright Google Inc., under the BSD 3-clause licence.

usr/lib/castle-keys/libHarfBuzzSharp.so: HarfBuzzSharp, Copyright (c) Microsoft Corporation, under the MIT
licence; it holds HarfBuzz, Copyright the HarfBuzz authors, under the "Old MIT" licence.
EOF

# Skia carries its own FreeType and image codecs, built into the one library the game loads with it.
mkdir -p "$root/usr/share/lintian/overrides"
printf '%s\n' 'castle-keys: embedded-library *' >"$root/usr/share/lintian/overrides/castle-keys"

find "$root" -type d -exec chmod 755 {} +
find "$root/usr" -type f -exec chmod 644 {} +
chmod 755 "$lib/castle-keys"

(cd "$root" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) >"$root/DEBIAN/md5sums"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
cat >"$root/DEBIAN/control" <<EOF
Package: castle-keys
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $size
Depends: libc6 (>= 2.34), libstdc++6, libgcc-s1, libfontconfig1, fonts-dejavu-core, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libasound2 | libasound2t64
Recommends: libgl1-mesa-dri
Section: games
Priority: optional
Homepage: https://castlekeys.example/
Description: patience card game with 160 levels and a castle to reach
 Clear the overlapping cards on the table onto the base pile, one rank up or
 one rank down; the thirteen ranks go round in a circle. Draw from the stock
 when nothing fits, keep a streak going for bigger scores, take a move back
 with undo, and keep the joker for when you are stuck.
 .
 160 levels in ten rooms, six kinds of mission, levels of two and three
 rounds, and a story of a princess, a dragon and a castle. Texts in Spanish
 and English. The free edition shows house advertising for the full edition,
 made by the game itself; nothing is fetched from a network.
EOF

mkdir -p "$outdir"
deb="$outdir/castle-keys_${version}_${arch}.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "castle-keys: $deb ($(du -h "$deb" | cut -f1))"
