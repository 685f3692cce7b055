#!/bin/sh
# Adds FieldRun to the desktop's application menu for this user: the icons into the icon theme and a menu
# entry that starts the game from this folder. Run it again after moving the folder; --remove takes it out.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
if [ "${1:-}" = --remove ]; then
  rm -f "$data/applications/fieldrun.desktop"
  for png in "$here"/icons/hicolor/*/apps/fieldrun.png; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    rm -f "$data/icons/hicolor/$size/apps/fieldrun.png"
  done
  echo "FieldRun removed from the application menu"
  exit 0
fi
for png in "$here"/icons/hicolor/*/apps/fieldrun.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$png" "$data/icons/hicolor/$size/apps/fieldrun.png"
done
mkdir -p "$data/applications"
# The entry names the game by its full path, quoted as desktop entries want it.
exec_path=$(printf '%s' "$here/FieldRun" | sed 's/[\\"`$]/\\\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/fieldrun.desktop" > "$data/applications/fieldrun.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "FieldRun added to the application menu ($data/applications/fieldrun.desktop)"
