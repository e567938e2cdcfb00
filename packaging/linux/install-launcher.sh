#!/bin/sh
# Adds Peekshot to the applications menu (and its 256 px icon to the icon theme) for this user, pointing at the
# program in this folder. Run it again after moving the folder; ./install-launcher.sh --remove takes it away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
entry="$data/applications/peekshot.desktop"
icon="$data/icons/hicolor/256x256/apps/peekshot.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Peekshot is no longer in the applications menu."
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/peekshot.png" "$icon"
# The menu entry starts the program by its full path, in its own folder (a path with spaces is quoted).
sed -e "s|^Exec=.*|Exec=\"$here/Peekshot\"|" -e "s|^TryExec=.*|TryExec=$here/Peekshot|" -e "s|^Icon=.*|Icon=$icon|" \
    "$here/peekshot.desktop" >"$entry.tmp"
printf 'Path=%s\n' "$here" >>"$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Peekshot is in the applications menu (games)."
