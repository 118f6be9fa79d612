#!/bin/sh
# Adds Brimvale to the applications menu of this user: the menu entry (pointing at the game in this
# folder), its AppStream description and the icon, under ${XDG_DATA_HOME:-~/.local/share}.
#   ./install.sh            add (again, after moving the folder)
#   ./install.sh --remove   take them out; the game folder and the saves are left alone
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=com.brimvale.game
sizes="16 24 32 48 64 128 256 512"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x$s/apps/$id.png"; done
  echo "Brimvale was taken out of the applications menu."
  exit 0
fi

[ -x "$here/Brimvale" ] || { echo "install.sh: Brimvale is not in $here" >&2; exit 1; }
mkdir -p "$data/applications" "$data/metainfo"
# The entry's Exec names this folder's game, quoted as menu entries want it: inside the quotes
# \ " ` $ take a backslash, and every backslash is doubled once more for the file.
exec_path=$(printf '%s' "$here/Brimvale" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g')
EXEC_LINE="Exec=\"$exec_path\"" awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } { print }' \
  "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x$s/apps"
  cp "$here/share/icons/hicolor/${s}x$s/apps/$id.png" "$data/icons/hicolor/${s}x$s/apps/$id.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Brimvale is in the applications menu (entry: $data/applications/$id.desktop)."
