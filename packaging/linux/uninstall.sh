#!/bin/sh
# Removes what install.sh installed: ./uninstall.sh [--prefix DIR]  (default: ~/.local)
# The player's own files (scores, preferences, screenshots in ~/.local/share/kadro) are kept;
# --purge removes them too, with the cache and state folders.
set -eu

prefix="${HOME}/.local"
purge=no
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) prefix="$2"; shift 2 ;;
        --prefix=*) prefix="${1#--prefix=}"; shift ;;
        --purge) purge=yes; shift ;;
        --keep-data) purge=no; shift ;;
        -h|--help) echo "usage: $0 [--prefix DIR] [--purge]"; exit 0 ;;
        *) echo "uninstall.sh: unknown argument '$1'" >&2; exit 2 ;;
    esac
done

manifest="$prefix/lib/kadro/installed-files"
if [ ! -f "$manifest" ]; then
    echo "uninstall.sh: Kadro is not installed in $prefix (no $manifest)" >&2
    exit 1
fi

# The menu and icon caches that install.sh refreshed: refreshed again, or removed where nothing else is left.
refresh() { # refresh DIR CACHEFILE COMMAND...
    dir="$1" cache="$2"
    shift 2
    [ -d "$dir" ] || return 0
    if [ -z "$(find "$dir" -type f ! -name "$cache" | head -n 1)" ]; then
        rm -f "$dir/$cache"
    elif command -v "$1" >/dev/null 2>&1; then
        "$@" 2>/dev/null || true
    fi
}

# Only the files the install listed, then the folders they leave empty.
dirs=""
while read -r f; do
    case "$f" in "$prefix"/*) ;; *) continue ;; esac
    rm -f "$f"
    dirs="$dirs
$(dirname "$f")"
done <"$manifest"
echo "$dirs" | sort -ru | while read -r d; do
    while [ -n "$d" ] && [ "$d" != "$prefix" ] && rmdir "$d" 2>/dev/null; do d="$(dirname "$d")"; done
done

refresh "$prefix/share/applications" mimeinfo.cache update-desktop-database -q "$prefix/share/applications"
refresh "$prefix/share/icons/hicolor" icon-theme.cache gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor"
# Then the folders the caches leave empty.
for d in "$prefix/share/icons/hicolor" "$prefix/share/icons" "$prefix/share/applications" "$prefix/share"; do
    [ -d "$d" ] && rmdir "$d" 2>/dev/null || true
done

if [ "$purge" = yes ]; then
    rm -rf "${XDG_DATA_HOME:-$HOME/.local/share}/kadro" "${XDG_CACHE_HOME:-$HOME/.cache}/kadro" "${XDG_STATE_HOME:-$HOME/.local/state}/kadro"
fi
echo "Kadro removed from $prefix."
