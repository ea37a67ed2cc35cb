#!/usr/bin/env bash
# The tutorial played to the finish in the program under a virtual screen, with a screenshot of every
# instruction and of the win screen. The run is the headless play-through's own inputs, written by that test.
# Usage: scripts/tutorial-shots.sh [OUTPUT_DIR [OPTION...]]   (default: artifacts/tutorial-shots; options go to the game, e.g. --phone-ui)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-artifacts/tutorial-shots}")"
mkdir -p "$out"
shift $(( $# > 0 ? 1 : 0 ))
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
KORVEX_TUTORIAL_SCRIPT="$work/run.txt" dotnet test tests/Korvex.Tests --filter "FullyQualifiedName~APlayerWhoReadsEveryInstructionReachesTheFinish" > "$work/test.log" 2>&1 \
  || { cat "$work/test.log" >&2; exit 1; }
sed "s|OUT|$out|g" "$work/run.txt" > "$work/script.txt"
dotnet build -c Release src/Korvex.Desktop > /dev/null
cmd=(dotnet run -c Release --no-build --project src/Korvex.Desktop -- --data-dir "$work/data" --no-audio --scene Tutorial
     --script "$work/script.txt" --frame-time 0.016667 --width 1600 --height 900 --transparency "$@")
if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}"; fi > "$work/run.log" 2>&1 || true
grep -E "Completed the tutorial" "$work/run.log" || { echo "tutorial-shots: the run did not reach the finish" >&2; tail -20 "$work/run.log" >&2; exit 1; }
ls "$out"
