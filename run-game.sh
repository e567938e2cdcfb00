#!/usr/bin/env bash
# Builds and starts the game window; arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/Peekshot.Desktop -c Release -nologo -v q
exec dotnet src/Peekshot.Desktop/bin/Release/net10.0/Peekshot.Desktop.dll "$@"
