#!/usr/bin/env bash
# Installs what is missing, builds the game and starts it (with its own server on this computer).
# Any option is passed to the game: ./korvex.sh --help
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh game
# Quiet when it works; when it does not, the build's own errors say why.
if ! build=$(dotnet build -c Release -v quiet -nologo src/Korvex.Desktop 2>&1); then
  printf '%s\n' "$build" | grep -E ': (error|warning) ' | sort -u >&2 || printf '%s\n' "$build" >&2
  echo "korvex: the build failed; nothing was started." >&2
  exit 1
fi
run=(dotnet src/Korvex.Desktop/bin/Release/net10.0/Korvex.Desktop.dll "$@")
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"
fi
exec "${run[@]}"
