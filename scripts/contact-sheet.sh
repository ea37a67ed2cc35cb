#!/usr/bin/env bash
# Renders the contact sheet: every block type in every theme, with basic and advanced materials,
# one screenshot per look, plus a montage of all of them (needs ImageMagick for the montage).
# Usage: scripts/contact-sheet.sh [OUTPUT_DIR]   (default: artifacts/contact-sheet)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-artifacts/contact-sheet}")"
mkdir -p "$out"
data="$(mktemp -d)"
script="$data/contact-sheet.txt"
looks=14
{
  t=1.0
  for ((i = 0; i < looks; i++)); do
    printf '%s screenshot %s/look-%02d.png\n' "$t" "$out" "$i"
    t=$(echo "$t + 0.1" | bc)
    printf '%s tap RightArrow\n' "$t"
    t=$(echo "$t + 0.4" | bc)
  done
  printf '%s quit\n' "$t"
} > "$script"
run=(dotnet run -c Release --project src/Korvex.Desktop -- --data-dir "$data" --scene ContactSheet
     --script "$script" --frame-time 0.016667 --width 1600 --height 900)
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"; fi
if command -v montage > /dev/null; then
  montage "$out"/look-*.png -tile 2x -geometry 800x450+4+4 -background '#101014' "$out/contact-sheet.png"
  echo "contact sheet: $out/contact-sheet.png"
fi
rm -rf "$data"
