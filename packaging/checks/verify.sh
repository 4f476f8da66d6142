#!/usr/bin/env bash
# Proves the packages that packaging/build.sh made work without the .NET SDK: packaging/checks/verify.sh [PACKAGES_DIR]
# Installs the Linux package into a temporary prefix, runs the installed program with a bare environment
# (no dotnet on the path, no DOTNET_ROOT) under a virtual screen and checks its picture, validates the desktop
# entry and the metainfo, uninstalls; reads the Windows exe's PE header and resources, and the app bundles' Info.plist.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
packages="${1:-$root/out/packages}"
here="$root/packaging/checks"
tmp="$(mktemp -d)"
trap '[[ -n "${KADRO_KEEP:-}" ]] || rm -rf "$tmp"' EXIT

tarball="$(ls "$packages"/kadro-*-linux-x64.tar.gz)"
name="$(basename "$tarball" .tar.gz)"
version="${name#kadro-}"
version="${version%-linux-x64}"

tar -C "$tmp" -xzf "$tarball"
prefix="$tmp/prefix"
HOME="$tmp/home" "$tmp/$name/install.sh" --prefix "$prefix"

desktop-file-validate "$prefix/share/applications/game.kadro.Kadro.desktop"
appstreamcli validate --no-net "$prefix/share/metainfo/game.kadro.Kadro.metainfo.xml"
grep -q "<release version=\"$version\"" "$prefix/share/metainfo/game.kadro.Kadro.metainfo.xml"
for size in 16 32 48 64 128 256; do
    test -s "$prefix/share/icons/hicolor/${size}x${size}/apps/kadro.png"
done

# The installed program, as a player without the SDK starts it.
bare=(env -i PATH=/usr/bin:/bin HOME="$tmp/home")
shown="$("${bare[@]}" "$prefix/bin/kadro" --version)"
echo "$shown"
[[ "$shown" == "kadro $version"* ]] || { echo "verify: --version says '$shown', not $version" >&2; exit 1; }
# Only the virtual screen's address and key pass from xvfb-run's environment, and a sound-client setting that
# keeps the game from starting a sound server which would outlive the run.
printf 'autospawn = no\n' >"$tmp/pulse.conf"
xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'exec env -i PATH=/usr/bin:/bin HOME="$1" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" \
    PULSE_CLIENTCONFIG="$4" "$2" --frames 120 --screenshot "$3" --seed 3 --autoplay' \
    sh "$tmp/home" "$prefix/bin/kadro" "$tmp/shot.png" "$tmp/pulse.conf" </dev/null
python3 "$here/readback.py" png "$tmp/shot.png"
# Seconds of play by the bot: pieces placed, lines cleared, effects made and destroyed, saves written, all in
# the natively compiled, trimmed program (its data kept apart under --data-dir).
xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'exec env -i PATH=/usr/bin:/bin HOME="$1" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" \
    PULSE_CLIENTCONFIG="$4" "$2" --frames 600 --data-dir "$3" --seed 3 --autoplay' \
    sh "$tmp/home" "$prefix/bin/kadro" "$tmp/play" "$tmp/pulse.conf" </dev/null
grep -Eq '"prefs_high_score": [1-9]' "$tmp/play/prefs.json" || { echo "verify: the bot scored nothing in 600 frames" >&2; exit 1; }
if grep -iE "exception|not supported|metadata" "$tmp/play/crash.log"; then
    echo "verify: the natively compiled game logged the failures above" >&2
    exit 1
fi
# With no flag the player's files go to the usual places under the home folder.
test -s "$tmp/home/.local/share/kadro/prefs.json"
head -n 1 "$tmp/home/.local/state/kadro/crash.log" | grep -q "Kadro $version"

HOME="$tmp/home" "$prefix/lib/kadro/uninstall.sh" --prefix "$prefix"
left="$(find "$prefix" -mindepth 1)"
[[ -z "$left" ]] || { echo "verify: uninstall left files behind:"$'\n'"$left" >&2; exit 1; }
echo "linux-x64: installed, ran without the SDK, uninstalled cleanly"

if [[ -f "$packages/kadro-$version-win-x64.zip" ]]; then
    (cd "$tmp" && unzip -q "$packages/kadro-$version-win-x64.zip" Kadro/Kadro.exe)
    python3 "$here/readback.py" pe "$tmp/Kadro/Kadro.exe" "$version"
fi
for rid in osx-arm64 osx-x64; do
    [[ -f "$packages/kadro-$version-$rid.zip" ]] || continue
    mkdir -p "$tmp/$rid"
    (cd "$tmp/$rid" && unzip -q "$packages/kadro-$version-$rid.zip")
    python3 "$here/readback.py" plist "$tmp/$rid/Kadro.app/Contents/Info.plist" "$version"
    test -x "$tmp/$rid/Kadro.app/Contents/MacOS/Kadro"
    test -s "$tmp/$rid/Kadro.app/Contents/Resources/kadro.icns"
done
