#!/bin/sh
# Removes what install.sh put in: the game in ~/.local/lib/dustline, the `dustline` command, the
# menu entry and the icons. Saved progress and settings stay, in the data folder named at the end.
set -eu

data_home=${XDG_DATA_HOME:-}
case "$data_home" in
  /*) ;;
  *) data_home=$HOME/.local/share ;;
esac
lib=$HOME/.local/lib/dustline
bin=$HOME/.local/bin
apps=$data_home/applications
icons=$data_home/icons/hicolor

# Only our own link: a `dustline` that is something else is left alone.
if [ -L "$bin/dustline" ] && [ "$(readlink "$bin/dustline")" = "$lib/dustline" ]; then
  rm -f "$bin/dustline"
fi
rm -f "$apps/dustline.desktop"
for file in "$icons"/*/apps/dustline.png; do
  [ -e "$file" ] || continue
  rm -f "$file"
  # The size folders install.sh made, once nothing else is in them.
  rmdir "$(dirname "$file")" "$(dirname "$(dirname "$file")")" 2>/dev/null || true
done
rm -rf "$lib"

if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi

echo "Dustline is uninstalled."
echo "Your progress and settings are kept in $data_home/dustline; delete that folder to remove them too."
