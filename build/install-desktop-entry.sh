#!/bin/sh
# Adds TapTree, where this folder was unpacked, to the desktop's application menu (for this user only).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/taptree.png" "$icons/taptree.png"
sed "s|^Exec=.*|Exec=\"$here/TapTree\"|" "$here/taptree.desktop" > "$apps/taptree.desktop"
echo "TapTree added to the application menu ($apps/taptree.desktop)."
