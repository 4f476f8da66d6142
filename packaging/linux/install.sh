#!/bin/sh
# Installs Kadro for one user (into ~/.local) or into a prefix: ./install.sh [--prefix DIR]
# Everything installed is listed in PREFIX/lib/kadro/installed-files, which uninstall.sh removes.
set -eu

here="$(cd "$(dirname "$0")" && pwd)"
prefix="${HOME}/.local"
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) prefix="$2"; shift 2 ;;
        --prefix=*) prefix="${1#--prefix=}"; shift ;;
        -h|--help) echo "usage: $0 [--prefix DIR]   (default: ~/.local)"; exit 0 ;;
        *) echo "install.sh: unknown argument '$1' (usage: $0 [--prefix DIR])" >&2; exit 2 ;;
    esac
done
mkdir -p "$prefix"
prefix="$(cd "$prefix" && pwd)"

lib="$prefix/lib/kadro"
manifest="$lib/installed-files"
# An earlier install is removed first, so no file of it is left behind.
if [ -f "$manifest" ]; then
    "$lib/uninstall.sh" --prefix "$prefix" --keep-data >/dev/null
fi

mkdir -p "$lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo" "$prefix/share/doc/kadro"
: >"$manifest.new"
put() { # put SOURCE DEST [MODE]
    mkdir -p "$(dirname "$2")"
    cp "$1" "$2"
    chmod "${3:-644}" "$2"
    echo "$2" >>"$manifest.new"
}

(cd "$here/lib/kadro" && find . -type f) | while read -r f; do
    mode=644
    [ -x "$here/lib/kadro/$f" ] && mode=755
    put "$here/lib/kadro/$f" "$lib/${f#./}" "$mode"
done
put "$here/uninstall.sh" "$lib/uninstall.sh" 755

# The program finds its libraries and assets beside itself: the command on the path starts it there.
printf '#!/bin/sh\nexec "%s/kadro" "$@"\n' "$lib" >"$prefix/bin/kadro.new"
put "$prefix/bin/kadro.new" "$prefix/bin/kadro" 755
rm -f "$prefix/bin/kadro.new"

sed "s|@BINDIR@|$prefix/bin|" "$here/share/applications/game.kadro.Kadro.desktop" >"$lib/.desktop.new"
put "$lib/.desktop.new" "$prefix/share/applications/game.kadro.Kadro.desktop"
rm -f "$lib/.desktop.new"
put "$here/share/metainfo/game.kadro.Kadro.metainfo.xml" "$prefix/share/metainfo/game.kadro.Kadro.metainfo.xml"
(cd "$here/share/icons" && find . -type f) | while read -r f; do
    put "$here/share/icons/$f" "$prefix/share/icons/${f#./}"
done
for f in "$here"/share/doc/kadro/*; do
    put "$f" "$prefix/share/doc/kadro/$(basename "$f")"
done
echo "$manifest" >>"$manifest.new"
mv "$manifest.new" "$manifest"

# Menus and icon caches pick the new entry up; where the tools are missing they do so at the next login.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true

echo "Kadro $(cat "$here/VERSION") installed in $prefix: run $prefix/bin/kadro, or find Kadro among the games."
case ":$PATH:" in
    *":$prefix/bin:"*) ;;
    *) echo "($prefix/bin is not on your PATH: the menu entry works all the same.)" ;;
esac
