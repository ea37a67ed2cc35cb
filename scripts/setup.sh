#!/usr/bin/env bash
# Installs the system packages Korvex needs when they are missing.
#   scripts/setup.sh game   what playing needs
#   scripts/setup.sh test   what the test suite needs as well
set -euo pipefail
what="${1:-game}"

game_pkgs=(libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 libpulse0
           fonts-inter fonts-dejavu-core fonts-material-design-icons-iconfont
           libavcodec59 libavformat59 libswscale6 libswresample4 libavutil57)
test_pkgs=(xvfb xauth pulseaudio pulseaudio-utils sox libsox-fmt-all postgresql)

pkgs=("${game_pkgs[@]}")
if [ "$what" = test ]; then
  pkgs+=("${test_pkgs[@]}")
elif [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  # No screen: the game runs on a virtual one.
  pkgs+=(xvfb xauth)
fi

missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${pkgs[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
fi

# Dates and names follow the player's language through ICU; its package is named after its version.
if command -v dpkg-query >/dev/null 2>&1 &&
   ! dpkg-query -W -f='${Status}\n' 'libicu[0-9]*' 2>/dev/null | grep -q "install ok installed"; then
  icu=$(apt-cache search --names-only '^libicu[0-9]+$' 2>/dev/null | awk '{print $1}' | sort -V | tail -n 1)
  missing+=("${icu:-libicu72}")
fi

if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "Korvex needs these packages; install them with:" >&2
    echo "  sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks | grep -q '^10\.'; then
  echo "Korvex is built with the .NET 10 SDK, which was not found. Install it (https://dot.net) and run this again." >&2
  exit 1
fi
