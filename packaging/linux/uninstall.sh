#!/bin/sh
# Removes what install.sh put in place; progress and settings are kept.
data=${XDG_DATA_HOME:-$HOME/.local/share}
rm -rf "$data/dozzle-mouse-game"
rm -f "$HOME/.local/bin/dozzle-mouse" "$data/applications/dozzle-mouse.desktop" "$data/icons/hicolor/256x256/apps/dozzle-mouse.png"
echo "Dozzle Mouse is removed; your progress is still in $data/dozzle-mouse."
