#!/usr/bin/env bash
# Sets up, builds and runs the corvane executable. Works from a fresh clone.
# With no arguments it starts the demo game server in the background and opens the sample hall in a window;
# the server stops when the hall exits. Arguments replace that: `./run.sh serve`, `./run.sh run ...` (docs/host.md).
set -euo pipefail
cd "$(dirname "$0")"

bash scripts/setup.sh
source scripts/xvfb.sh
start_private_display

# the build also packs samples/hall and samples/games into hall/ beside the executable
dotnet build src/host/corvane.csproj -c Release --nologo -v quiet
corvane=src/host/bin/Release/net10.0/corvane.dll
if [[ $# -gt 0 ]]; then exec dotnet "$corvane" "$@"; fi

port="${CORVANE_PORT:-5001}"
dotnet "$corvane" serve --port "$port" &
server=$!
# stop the server when the hall exits (and the private display, which scripts/xvfb.sh would have stopped)
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; [[ -z "${XVFB_PID:-}" ]] || kill "$XVFB_PID" 2>/dev/null; true' EXIT
CORVANE_SERVER="127.0.0.1:$port" dotnet "$corvane" run --package src/host/bin/Release/net10.0/hall
