#!/usr/bin/env bash
# Adds the game to the desktop's application menu for this user: the entry and its icon point at
# this unpacked folder, wherever it is. Run it again after moving the folder; --remove takes it out.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/unpark.desktop"
icon="$data/icons/hicolor/256x256/apps/unpark.png"
if [ "${1:-}" = --remove ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/unpark.png" "$icon.tmp" && mv -f "$icon.tmp" "$icon"
sed -e "s|^Exec=.*|Exec=\"$here/Unpark\"|" -e "s|^Icon=.*|Icon=$icon|" "$here/unpark.desktop" >"$entry.tmp"
mv -f "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "added $entry"
