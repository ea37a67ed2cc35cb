#!/usr/bin/env bash
# Screenshots of sample levels in the play scene: each level from the player's start and from half-way
# along the lane (--play-at), plus a montage (needs ImageMagick).
# Usage: scripts/level-shots.sh [OUTPUT_DIR] [LEVEL_FILE...]
#   default output: artifacts/level-shots; default levels: 01 (Daybreak) and 04 (Midnight)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-artifacts/level-shots}")"
shift || true
levels=("$@")
if [ ${#levels[@]} -eq 0 ]; then
  levels=(src/Korvex/content/levels/01-first-steps.level src/Korvex/content/levels/04-slider-alley.level)
fi
mkdir -p "$out"
data="$(mktemp -d)"
dotnet build -c Release src/Korvex.Desktop > /dev/null
shot() { # LEVEL NAME [--play-at Z]
  local level="$1" name="$2"
  shift 2
  printf '3.5 screenshot %s/%s.png\n3.6 quit\n' "$out" "$name" > "$data/s.txt"
  local run=(dotnet run -c Release --no-build --project src/Korvex.Desktop -- --data-dir "$data" --no-audio
             --play "$level" "$@" --script "$data/s.txt" --frame-time 0.016667 --width 1600 --height 900)
  if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"; fi
}
manifest=src/Korvex/content/levels/levels.json
for level in "${levels[@]}"; do
  base="$(basename "$level" .level)"
  # Half-way: half the level's length from the manifest, else 150.
  length="$(grep -A6 "\"$base.level\"" "$manifest" 2>/dev/null | sed -n 's/.*"length": *\([0-9]*\).*/\1/p' | head -1)"
  half=$(( ${length:-300} / 2 ))
  shot "$level" "$base-start"
  shot "$level" "$base-half" --play-at "$half"
done
if command -v montage > /dev/null; then
  shots=()
  for level in "${levels[@]}"; do
    base="$(basename "$level" .level)"
    shots+=("$out/$base-start.png" "$out/$base-half.png")
  done
  montage "${shots[@]}" -tile 2x -geometry 800x450+4+4 -background '#101014' "$out/level-shots.png"
  echo "level shots: $out/level-shots.png"
fi
rm -rf "$data"
