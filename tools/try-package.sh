#!/usr/bin/env bash
# Checks a linux build from tools/publish.sh the way a player gets it: unpacked into an empty folder and run
# with no .NET SDK or runtime to be found (nothing on the PATH, DOTNET_ROOT unset, a fresh home folder).
#
#   tools/try-package.sh ARCHIVE [extra options for the game]
set -euo pipefail
[ $# -ge 1 ] || { echo "usage: tools/try-package.sh ARCHIVE [options for the game]" >&2; exit 2; }
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1"); shift
[ -f "$archive" ] || { echo "try-package: no archive '$archive'" >&2; exit 2; }
place=$(mktemp -d)
trap 'rm -rf "$place"' EXIT
tar -C "$place" -xzf "$archive"
dir=$(find "$place" -mindepth 1 -maxdepth 1 -type d | head -1)
mkdir -p "$place/empty-path" "$place/home"
# The program runs from another folder, so it has to find its content next to itself.
cd "$place/home"
run() { env -i PATH="$place/empty-path" HOME="$place/home" LANG=C.UTF-8 "$@"; }
if run sh -c 'command -v dotnet' >/dev/null 2>&1; then echo "try-package: dotnet is still reachable" >&2; exit 1; fi
set +e
output=$(run "$dir/Peekshot" --headless --frames 120 "$@" 2>&1)
code=$?
set -e
printf '%s\n' "$output" | tail -n 5
if [ $code -ne 0 ] || ! grep -q "^Ran 120 frames" <<<"$output"; then
  echo "try-package: the unpacked build did not run cleanly (exit $code)" >&2
  exit 1
fi
for f in README.txt licenses/font-NotoSansCJK-OFL.txt licenses/raylib.txt licenses/Raylib-cs.txt licenses/Jitter2.txt \
         licenses/dotnet-runtime.txt content/fonts/NotoSansCJKsc-Subset.otf libraylib.so peekshot.png peekshot.desktop install-launcher.sh; do
  [ -f "$dir/$f" ] || { echo "try-package: the archive lacks $f" >&2; exit 1; }
done
# The launcher goes into a fresh home's applications menu, pointing at the program where it was unpacked.
env -i PATH=/usr/bin:/bin HOME="$place/home" sh "$dir/install-launcher.sh" >/dev/null
entry="$place/home/.local/share/applications/peekshot.desktop"
grep -qF "Exec=\"$dir/Peekshot\"" "$entry" && [ -s "$place/home/.local/share/icons/hicolor/256x256/apps/peekshot.png" ] \
  || { echo "try-package: install-launcher.sh did not put Peekshot in the applications menu" >&2; exit 1; }
# In a window too, where there is a display or Xvfb: the bundled raylib must load and draw.
shot="$place/home/window.png"
if [ -n "${DISPLAY:-}" ]; then
  env -i PATH="$place/empty-path" HOME="$place/home" DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" \
    "$dir/Peekshot" --frames 30 --screenshot "$shot" >/dev/null 2>&1 || true
elif command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'exec env -i PATH="$1" HOME="$2" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$3" --frames 30 --screenshot "$4"' \
    sh "$place/empty-path" "$place/home" "$dir/Peekshot" "$shot" >/dev/null 2>&1 || true
else
  shot=""
  echo "try-package: no display and no Xvfb, so the window was not tried"
fi
if [ -n "$shot" ]; then
  [ -s "$shot" ] || { echo "try-package: the unpacked build drew no window" >&2; exit 1; }
  echo "try-package: the unpacked build draws its window"
fi
echo "try-package: $(basename "$archive") runs on its own"
