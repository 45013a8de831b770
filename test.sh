#!/usr/bin/env bash
# Sets up, builds and runs every test. Works from a fresh clone.
set -euo pipefail
cd "$(dirname "$0")"

bash scripts/setup.sh
source scripts/xvfb.sh
start_private_display

dotnet build Corvane.slnx -c Release --nologo -v quiet
dotnet test Corvane.slnx -c Release --no-build --nologo "$@"
