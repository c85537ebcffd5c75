#!/usr/bin/env bash
# Puts Castle Keys in the desktop: the program and its content, the application menu entry, the icons, the
# AppStream data and the manual page. Per user into ~/.local by default; --prefix /usr (or /usr/local) for every
# user of the machine (through sudo when the folder is not writable). --uninstall takes away what an install put
# there. The player's settings and progress (~/.local/share/castle-keys) are never touched either way.
#
#   scripts/install.sh [--prefix DIR] [--uninstall]
#
# The game is built first as scripts/play.sh builds it (once, and again only when its sources change).
set -euo pipefail
cd "$(dirname "$0")/.."

id=example.castlekeys.CastleKeys
prefix="${HOME:?HOME is not set}/.local"
uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 1; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) sed -n '2,9s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) echo "install.sh: unknown option $1 (see --help)" >&2; exit 1 ;;
  esac
done
case "$prefix" in /*) ;; *) prefix="$PWD/$prefix" ;; esac
prefix=${prefix%/}

lib="$prefix/lib/castle-keys"
bin="$prefix/bin/castle-keys"
share="$prefix/share"
icons="$share/icons/hicolor"
desktop="$share/applications/$id.desktop"
metainfo="$share/metainfo/$id.metainfo.xml"
man="$share/man/man6/castle-keys.6"

# Root, or the folder can be written, or sudo does the writing.
probe=$prefix
while [ ! -e "$probe" ]; do probe=$(dirname "$probe"); done
sudo=""
if [ "$(id -u)" -ne 0 ] && [ ! -w "$probe" ]; then
  command -v sudo >/dev/null 2>&1 || { echo "install.sh: $prefix is not writable and there is no sudo" >&2; exit 1; }
  sudo=sudo
fi
as() { $sudo "$@"; }

refresh() {
  # The menu and the icon theme notice new files on their own on most desktops; these make it immediate.
  if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$share/applications" ]; then as update-desktop-database -q "$share/applications" || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icons/index.theme" ]; then as gtk-update-icon-cache -q -t -f "$icons" || true; fi
}

if [ "$uninstall" = 1 ]; then
  # Only what an install puts there: the program's own folder (when it is the game's), its link, its entries.
  if [ -e "$lib/castle-keys" ]; then as rm -rf "$lib"; fi
  if [ -L "$bin" ] || [ -f "$bin" ]; then as rm -f "$bin"; fi
  as rm -f "$desktop" "$metainfo" "$man" "$man.gz"
  for d in "$icons"/*/apps; do [ -e "$d/$id.png" ] && as rm -f "$d/$id.png"; done
  refresh
  echo "castle-keys: removed from $prefix (settings and progress are kept)"
  exit 0
fi

bash scripts/publish.sh --if-changed desktop/bin/play
built=desktop/bin/play
meta=packaging/$id.metainfo.xml
version=$(sed -n 's/.*<release version="\([^"]*\)".*/\1/p;T;q' "$meta")
date=$(sed -n 's/.*<release version="[^"]*" date="\([^"]*\)".*/\1/p;T;q' "$meta")

# The program: a fresh copy of the published folder, and a link on PATH.
as rm -rf "$lib"
as mkdir -p "$lib" "$(dirname "$bin")"
as cp -R "$built/." "$lib/"
as ln -sfn "../lib/castle-keys/castle-keys" "$bin"

# The menu entry starts the program by name where it is on everybody's PATH, else by its full path.
case "$prefix" in /usr|/usr/local) exec_line="castle-keys" ;; *) exec_line="$bin" ;; esac
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
sed "s|^Exec=.*|Exec=$exec_line|" "packaging/$id.desktop" >"$tmp/$id.desktop"
sed "s/@VERSION@/$version/; s/@DATE@/$date/" packaging/castle-keys.6.in >"$tmp/castle-keys.6"
"$lib/castle-keys" --paint-icons "$tmp/icons" >/dev/null

as install -D -m 644 "$tmp/$id.desktop" "$desktop"
as install -D -m 644 "$meta" "$metainfo"
as install -D -m 644 "$tmp/castle-keys.6" "$man"
for f in "$tmp"/icons/*/apps/"$id.png"; do
  size=$(basename "$(dirname "$(dirname "$f")")")
  as install -D -m 644 "$f" "$icons/$size/apps/$id.png"
done
refresh
echo "castle-keys $version: installed in $prefix (the program in $lib, started as $exec_line)"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "castle-keys: $prefix/bin is not on PATH; the application menu starts it all the same" ;; esac
