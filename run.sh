#!/usr/bin/env bash
# Sets up, builds and runs the corvane executable. Works from a fresh clone.
# With no arguments it opens the demo scene in a window; arguments replace `run` (see docs/host.md).
set -euo pipefail
cd "$(dirname "$0")"

bash scripts/setup.sh
source scripts/xvfb.sh
start_private_display

dotnet build src/host/corvane.csproj -c Release --nologo -v quiet
if [[ $# -eq 0 ]]; then set -- run; fi
exec dotnet src/host/bin/Release/net10.0/corvane.dll "$@"
