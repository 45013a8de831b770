#!/usr/bin/env bash
# Installs the system packages Corvane needs, only those that are missing, and checks the .NET SDK.
# Quiet when everything is present; safe to run any number of times.
set -euo pipefail

# The window library ships its native build for x86_64 Linux only, and the Lua module folder and
# the packages below are the x86_64 ones.
arch=$(uname -m)
if [[ "$arch" != x86_64 ]]; then
  echo "setup: Corvane runs on x86_64 Linux only; this machine is $arch" >&2
  exit 1
fi

packages=(
  libluajit-5.1-2      # the Lua VM
  lua-cjson lua-lpeg lua-socket   # native Lua modules opened in every state
  xvfb xauth           # a display for window runs and tests
  x11-utils            # xdpyinfo: is the display in DISPLAY usable?
  libxi6               # X input extension: the window sees pointer taps shorter than a frame
  xdotool              # window tests click and type through the X server
  libgl1 libgl1-mesa-dri          # OpenGL for the Raylib backend
  fonts-dejavu-core fonts-droid-fallback   # Latin and Chinese text
  lua-check            # lints the Lua the project ships
  libasound2           # ALSA, which raylib's sound device opens (tests send it into a file)
  lua-busted           # runs Lua spec files (corvane test); its libraries come with it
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
  if [[ $(id -u) -eq 0 ]]; then
    sudo=()
  elif command -v sudo >/dev/null 2>&1; then
    sudo=(sudo)
  else
    echo "setup: these packages are missing: ${missing[*]}" >&2
    echo "setup: installing them needs root and there is no sudo; as root run: apt-get install ${missing[*]}" >&2
    exit 1
  fi
  echo "setup: installing ${missing[*]}"
  "${sudo[@]}" apt-get update -qq
  # through env, because sudo drops the caller's environment
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is not on PATH; install it from https://dot.net and run again" >&2
  exit 1
fi
if ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  echo "setup: the .NET 10 SDK is needed; dotnet on PATH has: $(dotnet --list-sdks 2>/dev/null | cut -d' ' -f1 | paste -sd' ' || true)" >&2
  echo "setup: install it from https://dot.net and run again" >&2
  exit 1
fi
