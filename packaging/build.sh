#!/usr/bin/env bash
# Release packages, from a clean checkout: packaging/build.sh [RID...]
#   linux-x64   kadro-VERSION-linux-x64.tar.gz: the Native AOT program, raylib, assets, desktop entry, icons,
#               metainfo, licences, install.sh / uninstall.sh
#   win-x64     kadro-VERSION-win-x64.zip: Kadro.exe (GUI, icon, version resource) with the runtime beside it
#   osx-arm64, osx-x64
#               kadro-VERSION-RID.zip: Kadro.app (Info.plist, icon), the runtime inside it
# No RID: all four. Packages land in out/packages (KADRO_OUT overrides). linux-arm64 is not offered:
# Raylib-cs ships no native raylib for it.
# The version is a release tag on HEAD (vX.Y.Z) if there is one, else the one in Directory.Build.props.
# Needs the .NET SDK, zip, and for linux-x64 clang and zlib1g-dev (the Native AOT toolchain).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="${KADRO_OUT:-$root/out/packages}"
work="$root/out/packaging-work"
rids=("$@")
((${#rids[@]} > 0)) || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version_args=()
if tag="$(git -C "$root" describe --tags --exact-match --match 'v[0-9]*' 2>/dev/null)"; then
    version_args=("-p:Version=${tag#v}")
fi
version="$(dotnet msbuild "$root/src/Kadro.Desktop" -getProperty:Version "${version_args[@]}")"
echo "Kadro $version: ${rids[*]}"

rm -rf "$work"
mkdir -p "$out" "$work"
dotnet run --project "$root/packaging/icons" -c Release -- "$work/icons" >/dev/null

publish() { # publish RID DIR [extra msbuild args]
    local rid="$1" dir="$2"
    shift 2
    dotnet publish "$root/src/Kadro.Desktop" -c Release -r "$rid" --self-contained -o "$dir" -nologo -v q \
        -p:DebugType=none -p:CopyOutputSymbolsToPublishDirectory=false "${version_args[@]}" "$@"
    find "$dir" \( -name '*.pdb' -o -name '*.dbg' \) -delete
}

licences() { # licences DIR
    mkdir -p "$1"
    cp "$root/LICENSE" "$1/LICENSE"
    cp "$root/src/Kadro.Desktop/assets/fonts/LICENSE-DejaVu.txt" "$1/LICENSE-DejaVu.txt"
    cp "$root/packaging/LICENSE-raylib.txt" "$1/LICENSE-raylib.txt"
    cp "$root/packaging/THIRD-PARTY-NOTICES.txt" "$1/THIRD-PARTY-NOTICES.txt"
}

zipdir() { # zipdir PARENT NAME ZIP: NAME inside PARENT, zipped with its modes
    rm -f "$3"
    (cd "$1" && zip -qr -X -y "$3" "$2")
}

for rid in "${rids[@]}"; do
    case "$rid" in
    linux-x64)
        name="kadro-$version-linux-x64"
        stage="$work/$name"
        publish linux-x64 "$stage/lib/kadro" -p:PublishAot=true
        mv "$stage/lib/kadro/Kadro.Desktop" "$stage/lib/kadro/kadro"
        mkdir -p "$stage/share/applications" "$stage/share/metainfo" "$stage/share/icons"
        cp "$root/packaging/linux/game.kadro.Kadro.desktop" "$stage/share/applications/"
        sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$(date -u +%Y-%m-%d)|g" \
            "$root/packaging/linux/game.kadro.Kadro.metainfo.xml" >"$stage/share/metainfo/game.kadro.Kadro.metainfo.xml"
        cp -r "$work/icons/hicolor" "$stage/share/icons/"
        licences "$stage/share/doc/kadro"
        cp "$root/packaging/linux/install.sh" "$root/packaging/linux/uninstall.sh" "$stage/"
        echo "$version" >"$stage/VERSION"
        tar -C "$work" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
        ;;
    win-x64)
        name="kadro-$version-win-x64"
        stage="$work/$name/Kadro"
        publish win-x64 "$stage" -p:ApplicationIcon="$work/icons/kadro.ico"
        # The program host finds Kadro.Desktop.dll by the name written into it, whatever the file is called.
        mv "$stage/Kadro.Desktop.exe" "$stage/Kadro.exe"
        licences "$stage"
        zipdir "$work/$name" Kadro "$out/$name.zip"
        ;;
    osx-arm64 | osx-x64)
        name="kadro-$version-$rid"
        app="$work/$name/Kadro.app"
        publish "$rid" "$app/Contents/MacOS"
        mv "$app/Contents/MacOS/Kadro.Desktop" "$app/Contents/MacOS/Kadro"
        mkdir -p "$app/Contents/Resources"
        cp "$work/icons/kadro.icns" "$app/Contents/Resources/"
        sed "s|@VERSION@|$version|g" "$root/packaging/macos/Info.plist" >"$app/Contents/Info.plist"
        licences "$app/Contents/Resources"
        zipdir "$work/$name" Kadro.app "$out/$name.zip"
        ;;
    linux-arm64)
        echo "linux-arm64 is not offered: Raylib-cs ships no native raylib for it" >&2
        exit 2
        ;;
    *)
        echo "unknown runtime '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2
        exit 2
        ;;
    esac
    echo "  $out/$name.${rid/linux-x64/tar.gz}" | sed 's/\.\(win-x64\|osx-arm64\|osx-x64\)$/.zip/'
done
