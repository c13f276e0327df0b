#!/bin/sh
# Adds Corvane, with its icon, to this user's application menu; run it again after moving the folder.
# ./install-menu-entry.sh --remove takes the entry out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry=$data/applications/corvane.desktop
icon=$data/icons/hicolor/256x256/apps/corvane.png
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Removed $entry"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/corvane.png" "$icon"
sed -e "s|^Exec=.*|Exec=\"$here/Corvane\"|" -e "s|^Icon=.*|Icon=$icon|" "$here/corvane.desktop" > "$entry"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database "$(dirname "$entry")" || true; fi
echo "Added $entry (starts $here/Corvane)"
