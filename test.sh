#!/usr/bin/env bash
# Installs what the tests need and runs every test: engine, game, server and end to end
# (drawing under a virtual screen, sound through a PulseAudio null sink).
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh test || exit 1

# Sound: a null sink that records what the game plays.
if command -v pulseaudio >/dev/null 2>&1; then
  pulseaudio --check 2>/dev/null || pulseaudio --start --exit-idle-time=-1 >/dev/null 2>&1 || true
  if command -v pactl >/dev/null 2>&1 && ! pactl list short sinks 2>/dev/null | grep -q korvex_null; then
    pactl load-module module-null-sink sink_name=korvex_null >/dev/null 2>&1 || true
    pactl set-default-sink korvex_null >/dev/null 2>&1 || true
  fi
fi

dotnet build -v quiet -nologo Korvex.sln || exit 1
results=$(mktemp -d)
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Korvex.sln --no-build -v quiet -nologo \
  --logger "trx;LogFilePrefix=korvex" --results-directory "$results"
status=$?
# The assemblies run side by side and their console lines can interleave, so count from the result files.
summary=$(cat "$results"/*.trx 2>/dev/null | grep -o '<Counters [^>]*>' |
  sed -E 's/.*passed="([0-9]+)".*failed="([0-9]+)".*notExecuted="([0-9]+)".*/\1 \2 \3/' |
  awk '{p+=$1; f+=$2; s+=$3} END {printf "%d passed, %d failed, %d skipped\n", p, f, s}')
rm -rf "$results"
echo "$summary"
exit "$status"
