#!/usr/bin/env bash
# Installs the system packages Corvane needs, only those that are missing.
# Quiet when everything is present; safe to run any number of times.
set -euo pipefail

packages=(
  libluajit-5.1-2      # the Lua VM
  lua-cjson lua-lpeg lua-socket   # native Lua modules opened in every state
  xvfb xauth           # a display for window runs and tests
  libgl1 libgl1-mesa-dri          # OpenGL for the Raylib backend
  fonts-dejavu-core fonts-droid-fallback   # Latin and Chinese text
  lua-check            # lints the Lua the project ships
)

missing=()
for p in "${packages[@]}"; do
  status=$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null || true)
  [[ "$status" == "install ok installed" ]] || missing+=("$p")
done

if ((${#missing[@]})); then
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "setup: this system has no apt-get; install these packages by hand: ${missing[*]}" >&2
    exit 1
  fi
  if [[ $(id -u) -eq 0 ]]; then sudo=(); else sudo=(sudo); fi
  echo "setup: installing ${missing[*]}"
  "${sudo[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is not on PATH; install it from https://dot.net and run again" >&2
  exit 1
fi
