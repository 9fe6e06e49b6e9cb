#!/usr/bin/env sh
# Adds Vessa to the desktop's application menu, pointing at this folder (the packaged vessa.desktop names no
# folder, as the package may be unpacked anywhere).
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/vessa.png" "$icons/vessa.png"
sed -e "s|^Exec=.*|Exec=\"$here/Vessa.App\"|" -e "s|^Icon=.*|Icon=$icons/vessa.png|" -e "/^Exec=/a Path=$here" \
  "$here/vessa.desktop" > "$apps/vessa.desktop"
echo "Vessa is in the application menu ($apps/vessa.desktop)."
