#!/usr/bin/env bash
# The sound check: the game's music through the real sound device into a PulseAudio null sink,
# measured for loudness and for the pitch rise of SetMusicTempo(1.5). Starts PulseAudio if needed.
set -euo pipefail
cd "$(dirname "$0")/.."
if ! pactl info >/dev/null 2>&1; then
    pulseaudio -D --exit-idle-time=-1 --system=false || true
    for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
fi
pactl list short sinks | grep -q "^[0-9]*[[:space:]]korvex[[:space:]]" || pactl load-module module-null-sink sink_name=korvex >/dev/null
exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test tests/Korvex.EndToEnd.Tests --filter "FullyQualifiedName~SoundtrackOutputTests" --logger "console;verbosity=detailed" "$@"
