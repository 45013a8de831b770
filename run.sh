#!/usr/bin/env bash
# Sets up, builds and runs the corvane executable. Works from a fresh clone, from any folder:
# relative paths in the arguments are taken from the folder it is started in.
# With no arguments it starts the demo game server in the background and opens the sample hall in a window;
# the server stops when the hall exits. Arguments replace that: `./run.sh serve`, `./run.sh run ...` (docs/host.md).
set -euo pipefail
repo=$(cd "$(dirname "$0")" && pwd)

bash "$repo/scripts/setup.sh"
# the build's summary goes to standard error, so standard output is what corvane prints;
# the build also packs samples/hall and samples/games into hall/ beside the executable
dotnet build "$repo/src/host/corvane.csproj" -c Release --nologo -v quiet >&2
corvane="$repo/src/host/bin/Release/net10.0/corvane.dll"

# Only a window run needs a display; headless runs, `lua`, `pack` and `serve` work without one.
if [[ $# -eq 0 || ( "$1" == run && " $* " != *" --headless "* ) ]]; then
  source "$repo/scripts/xvfb.sh"
  start_private_display
fi

if [[ $# -gt 0 ]]; then
  # not exec: the private display's cleanup runs when corvane ends
  status=0
  dotnet "$corvane" "$@" || status=$?
  exit "$status"
fi

port="${CORVANE_PORT:-5001}"
dotnet "$corvane" serve --port "$port" --content "$repo/src/host/bin/Release/net10.0/content" &
server=$!
# stop the server when the hall exits (and the private display, whose own cleanup this trap replaces); each step may
# fail (the server may have died first) without cutting the rest short under set -e, and the hall's status stays
trap 'status=$?; kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true
  if [[ -n "${XVFB_PID:-}" ]]; then kill "$XVFB_PID" 2>/dev/null || true; fi; exit "$status"' EXIT
CORVANE_SERVER="127.0.0.1:$port" dotnet "$corvane" run --package "$repo/src/host/bin/Release/net10.0/hall"
