#!/bin/sh
# Installs this folder's game for the current user: the game in ~/.local/share/dozzle-mouse-game, a
# dozzle-mouse command in ~/.local/bin, the icon and a menu entry. Run it again to update; uninstall.sh undoes it.
set -e
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
game="$data/dozzle-mouse-game"
bin="$HOME/.local/bin"
mkdir -p "$game" "$bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
cp -R "$here"/. "$game"/
ln -sf "$game/Dozzle.Desktop" "$bin/dozzle-mouse"
"$game/Dozzle.Desktop" --write-icon "$data/icons/hicolor/256x256/apps/dozzle-mouse.png"
sed "s|^Exec=.*|Exec=\"$game/Dozzle.Desktop\"|" "$here/dozzle-mouse.desktop" > "$data/applications/dozzle-mouse.desktop"
echo "Dozzle Mouse is installed: find it in the games menu, or run dozzle-mouse."
