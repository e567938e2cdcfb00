#!/usr/bin/env bash
# Builds and starts the game window; arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")"
# The build's own lines go to standard error, so what the game prints (--survey, --version) stays clean.
dotnet build src/Peekshot.Desktop -c Release -nologo -v q >&2
exec dotnet src/Peekshot.Desktop/bin/Release/net10.0/Peekshot.Desktop.dll "$@"
