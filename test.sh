#!/usr/bin/env bash
# Sets up, builds and runs every test. Works from a fresh clone; the window tests run on a private
# display of their own, whatever DISPLAY says.
set -euo pipefail
cd "$(dirname "$0")"

bash scripts/setup.sh
source scripts/xvfb.sh
start_private_display always
# the window tests skip themselves when run by hand without a display; here a missing one fails them
export CORVANE_REQUIRE_DISPLAY=1

# the Lua the project ships, against the globals the bindings define (.luacheckrc)
luacheck --no-color --quiet src/lua/runtime samples
dotnet build Corvane.slnx -c Release --nologo -v quiet
# the samples' Lua specs, with busted inside a headless hall that has the packed sample hall's bundles,
# run beside the test projects; their report follows the projects'
specs_report=$(mktemp)
dotnet src/host/bin/Release/net10.0/corvane.dll test samples --package src/host/bin/Release/net10.0/hall >"$specs_report" 2>&1 &
specs=$!
# a hung test fails the run with a dump instead of stalling CI
tests_status=0
dotnet test Corvane.slnx -c Release --no-build --nologo --blame-hang-timeout 5m "$@" || tests_status=$?
specs_status=0
wait "$specs" || specs_status=$?
cat "$specs_report"
rm -f "$specs_report"
[[ $tests_status -eq 0 && $specs_status -eq 0 ]] || exit 1
# thread checks exist only in Debug builds; this shows them firing
dotnet test tests/quillnet.Tests -c Debug --nologo --filter Build=Debug
dotnet test tests/Corvane.Lua.Tests -c Debug --nologo --filter Build=Debug
