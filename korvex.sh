#!/usr/bin/env bash
# Installs what is missing, builds the game and starts it (with its own server on this computer).
# Any option is passed to the game: ./korvex.sh --help
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh game
dotnet build -c Release -v quiet -nologo src/Korvex.Desktop >/dev/null
run=(dotnet src/Korvex.Desktop/bin/Release/net10.0/Korvex.Desktop.dll "$@")
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"
fi
exec "${run[@]}"
