#!/bin/sh
# Installs Dustline for the user running it, with no root needed: the game into
# ~/.local/lib/dustline, a `dustline` command into ~/.local/bin, and the menu entry with its icons
# under the user's data folder (~/.local/share, or $XDG_DATA_HOME). Running it again updates the
# install; uninstall.sh takes it all away again. Saved progress is not touched by either.
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
data_home=${XDG_DATA_HOME:-}
case "$data_home" in
  /*) ;;
  *) data_home=$HOME/.local/share ;;
esac
lib=$HOME/.local/lib/dustline
bin=$HOME/.local/bin
apps=$data_home/applications
icons=$data_home/icons/hicolor

if [ ! -x "$here/dustline" ]; then
  echo "install.sh: run me from the unpacked Dustline folder (no dustline program beside me)" >&2
  exit 1
fi

# The game: a fresh copy beside the old one, swapped in only once it is whole.
if [ "$here" != "$lib" ]; then
  mkdir -p "$(dirname "$lib")"
  rm -rf "$lib.new"
  cp -R "$here" "$lib.new"
  rm -rf "$lib"
  mv "$lib.new" "$lib"
fi

mkdir -p "$bin"
ln -sf "$lib/dustline" "$bin/dustline"

for dir in "$lib"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$icons/$size/apps"
  cp "$dir/dustline.png" "$icons/$size/apps/dustline.png"
done

# The menu entry names the installed program by its full path, quoted as desktop entries quote.
mkdir -p "$apps"
DUSTLINE_EXEC=$lib/dustline awk '
  BEGIN {
    exe = ENVIRON["DUSTLINE_EXEC"]
    gsub(/\\/, "\\\\\\\\", exe); gsub(/"/, "\\\"", exe); gsub(/`/, "\\`", exe); gsub(/\$/, "\\$", exe)
  }
  /^Exec=/ { print "Exec=\"" exe "\""; next }
  /^TryExec=/ { print "TryExec=" ENVIRON["DUSTLINE_EXEC"]; next }
  { print }
' "$lib/dustline.desktop" > "$apps/dustline.desktop.new"
mv "$apps/dustline.desktop.new" "$apps/dustline.desktop"

# Desktops that keep caches of menus and icons see the new ones at once.
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi

echo "Dustline is installed in $lib."
echo "Start it from your desktop's menu (Games), or run: $bin/dustline"
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "($bin is not on your PATH, so type the full path, or add it to PATH.)" ;;
esac
echo "To remove it: $lib/uninstall.sh"
