#!/usr/bin/env bash
# Builds a folder that runs without the .NET SDK: packaging/publish.sh [RID] (linux-x64, win-x64, osx-arm64).
# On Linux, add --install to put a menu entry and an icon for the published game in ~/.local/share.
set -euo pipefail
cd "$(dirname "$0")/.."

rid="${1:-linux-x64}"
install=false
[ "${2:-}" = "--install" ] && install=true
out="dist/stuntline-$rid"

dotnet publish src/Stuntline.Desktop -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -o "$out"
echo "published to $out"

case "$rid" in
    linux-*)
        cp packaging/linux/stuntline.svg "$out/stuntline.svg"
        # A quick check that the folder starts on its own (no window needed), with an empty environment so
        # nothing outside the folder (PATH, DOTNET_ROOT, an installed SDK) can help it.
        env -i "$out/Stuntline.Desktop" --headless --frames 60 --data-dir "$(mktemp -d)" >/dev/null
        echo "the published game ran 60 frames headless"
        if $install; then
            dir="$(cd "$out" && pwd)"
            apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
            icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/scalable/apps"
            mkdir -p "$apps" "$icons"
            cp packaging/linux/stuntline.svg "$icons/stuntline.svg"
            sed -e "s|@EXEC@|\"$dir/Stuntline.Desktop\"|" -e "s|@DIR@|$dir|" -e "s|@ICON@|stuntline|" \
                packaging/linux/stuntline.desktop > "$apps/stuntline.desktop"
            echo "menu entry: $apps/stuntline.desktop"
        fi
        ;;
esac
