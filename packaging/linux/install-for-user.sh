#!/bin/sh
# Puts Skyline Standoff into this user's application menu, pointing at this folder (nothing needs root).
set -e
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/128x128/apps"
cp "$here/skyline-standoff.png" "$data/icons/hicolor/128x128/apps/skyline-standoff.png"
sed "s|^Exec=.*|Exec=\"$here/skyline-standoff\"|" "$here/skyline-standoff.desktop" > "$data/applications/skyline-standoff.desktop"
echo "Skyline Standoff is in your application menu (it starts $here/skyline-standoff)."
