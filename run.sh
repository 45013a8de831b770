#!/usr/bin/env bash
# Sets up, builds and runs the corvane executable. Works from a fresh clone, from any folder:
# relative paths in the arguments are taken from the folder it is started in.
# With no arguments it opens the demo scene in a window; arguments replace `run` (see docs/host.md).
set -euo pipefail
repo=$(cd "$(dirname "$0")" && pwd)

bash "$repo/scripts/setup.sh"
# the build's summary goes to standard error, so standard output is what corvane prints
dotnet build "$repo/src/host/corvane.csproj" -c Release --nologo -v quiet >&2
if [[ $# -eq 0 ]]; then set -- run; fi

# Only a window run needs a display; headless runs and `lua` work without one.
if [[ "$1" == run && " $* " != *" --headless "* ]]; then
  source "$repo/scripts/xvfb.sh"
  start_private_display
fi

# not exec: the private display's cleanup runs when corvane ends
status=0
dotnet "$repo/src/host/bin/Release/net10.0/corvane.dll" "$@" || status=$?
exit "$status"
