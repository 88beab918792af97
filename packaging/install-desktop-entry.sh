#!/bin/sh
# Adds Dalga to the desktop's application menu for this user, pointing at this unpacked package; run it again
# after moving the folder. Removing ~/.local/share/applications/dalga.desktop takes it out again.
set -eu
here=$(dirname "$(readlink -f "$0")")
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/dalga\"|" -e "s|^Icon=.*|Icon=$here/dalga.png|" "$here/dalga.desktop" > "$apps/dalga.desktop.tmp"
mv "$apps/dalga.desktop.tmp" "$apps/dalga.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "Dalga added to the application menu ($apps/dalga.desktop)"
