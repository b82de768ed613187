#!/bin/sh
# Adds Scopefall to the desktop's application menu for this user: the desktop entry, pointing at
# the folder this script is in, and the icon. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/scopefall.png" "$icons/scopefall.png"
# Exec and Path name this folder; a path with spaces is quoted as the desktop entry format asks.
sed -e "s|^Exec=.*|Exec=\"$here/Scopefall\"|" -e "/^Exec=/a Path=$here" "$here/scopefall.desktop" >"$apps/scopefall.desktop"
chmod 644 "$apps/scopefall.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Scopefall added to the application menu ($apps/scopefall.desktop)"
