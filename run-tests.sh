#!/usr/bin/env bash
# Runs every test. The window tests need an X display: under a desktop session they use it;
# otherwise Xvfb is used (installed here when missing and we may install packages).
set -euo pipefail
cd "$(dirname "$0")"
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" libgl1 libglx-mesa0 >/dev/null
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" libgl1 libglx-mesa0 >/dev/null
  else
    echo "Missing packages for the window tests: ${need[*]} (install them, or the window tests will fail)" >&2
  fi
fi
dotnet build Peekshot.slnx -c Release -nologo -v q
if [ -n "${DISPLAY:-}" ] || ! command -v xvfb-run >/dev/null 2>&1; then
  dotnet test Peekshot.slnx -c Release --no-build -nologo "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Peekshot.slnx -c Release --no-build -nologo "$@"
fi
