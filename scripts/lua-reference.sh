#!/usr/bin/env bash
# Writes the Lua reference (docs/lua-api.md), the editor annotations (docs/lua/corvane-api.lua) and
# .luacheckrc again from the bind list, after the bind list or a bound class changed.
set -euo pipefail
cd "$(dirname "$0")/.."
CORVANE_WRITE_LUA_REFERENCE=1 dotnet test tests/Corvane.Framework.Tests -c Release --nologo -v quiet \
  --filter "FullyQualifiedName~LuaReferenceTests"
