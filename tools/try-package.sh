#!/usr/bin/env bash
# Checks a linux build from tools/publish.sh the way a player gets it: unpacked into an empty folder and run
# with no .NET SDK or runtime to be found (nothing on the PATH, DOTNET_ROOT unset, a fresh home folder).
#
#   tools/try-package.sh ARCHIVE [extra options for the game]
set -euo pipefail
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
output=$(run "$dir/Peekshot.Desktop" --headless --frames 120 "$@" 2>&1)
code=$?
set -e
printf '%s\n' "$output" | tail -n 5
if [ $code -ne 0 ] || ! grep -q "^Ran 120 frames" <<<"$output"; then
  echo "try-package: the unpacked build did not run cleanly (exit $code)" >&2
  exit 1
fi
for f in README.txt licenses/font-NotoSansCJK-OFL.txt licenses/raylib.txt licenses/Raylib-cs.txt licenses/Jitter2.txt \
         licenses/dotnet-runtime.txt content/fonts/NotoSansCJKsc-Subset.otf libraylib.so; do
  [ -f "$dir/$f" ] || { echo "try-package: the archive lacks $f" >&2; exit 1; }
done
echo "try-package: $(basename "$archive") runs on its own"
