#!/bin/sh
# Adds Updrift to the desktop's application menu for this user: the desktop entry (pointing at the
# Updrift program in this folder) and the icon. Run it again after moving the folder;
# "./install-desktop-entry.sh --remove" takes both away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/updrift.desktop"
icon="$data/icons/hicolor/256x256/apps/updrift.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry and $icon"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/updrift.png" "$icon"
# The entry names the program by its full path, quoted as desktop entries want: inside double
# quotes a backslash, a double quote, a backquote and a dollar sign take a backslash before them,
# the entry's own escaping doubles each backslash, and a per cent sign is doubled.
exec_path=$(printf '%s' "$here/Updrift" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/updrift.desktop" > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "installed $entry and $icon"
