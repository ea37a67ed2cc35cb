#!/usr/bin/env bash
# First Steps played to the finish under each generator, with screenshots along the way.
# The steering is worked out headlessly by the test that plays the level through (it writes the key changes
# as a script), then the same inputs are played into the game under a virtual screen.
# Usage: scripts/generator-playthrough.sh [OUTPUT_DIR]     (default: artifacts/generator-playthrough)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-artifacts/generator-playthrough}")"
mkdir -p "$out"
work="$(mktemp -d)"
KORVEX_WRITE_PLAY_SCRIPT="$work/keys" dotnet test tests/Korvex.Tests \
  --filter "FullyQualifiedName~TheFirstLevelIsPlayedThroughToTheFinishUnderEitherGenerator" > /dev/null
dotnet build -c Release src/Korvex.Desktop > /dev/null
for g in 1 2; do
  { cat "$work/keys-$g.txt"
    for t in 3 9 14 20 26 30 34 38 40; do echo "$t.01 screenshot $out/generator-$g-$t.png"; done
    echo "41.5 quit"; } | sort -n -k1,1 > "$work/script-$g.txt"
  run=(dotnet run -c Release --no-build --project src/Korvex.Desktop -- --data-dir "$work/data-$g" --no-audio
       --play src/Korvex/content/levels/01-first-steps.level --generator "$g" --script "$work/script-$g.txt"
       --frame-time 0.016667 --width 1600 --height 900 --console-output)
  if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"; fi
  if grep -q "Level Complete" "$work/data-$g/korvex.log"; then echo "generator $g: level complete"; else echo "generator $g: not finished"; fi
done
echo "screenshots: $out"
rm -rf "$work"
