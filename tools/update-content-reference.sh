#!/usr/bin/env bash
# Writes the content's JSON Schemas (docs/schema/) and the component reference (docs/components.md) again from the
# component types and their docs; run it after changing a component's fields or their /// docs, then commit the files.
set -euo pipefail
cd "$(dirname "$0")/.."
PEEKSHOT_WRITE_REFERENCE=1 dotnet test tests/Peekshot.Game.Tests -c Release -nologo \
  --filter "FullyQualifiedName~ContentReferenceTests.The_committed_file_is_what_the_component_types_generate"
