#!/usr/bin/env bash
# Screenshots of the renderer's switches on the contact sheet: render scale, the builder's grid with
# "GridColour" in two themes, vertex displacement, and a flight down the lane with motion blur and the
# close fade. Usage: scripts/render-check.sh [OUTPUT_DIR]   (default: artifacts/render-check)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-artifacts/render-check}")"
mkdir -p "$out"
data="$(mktemp -d)"
script="$data/render-check.txt"
cat > "$script" <<SCRIPT
1.0 screenshot $out/00-plain.png
1.1 tap R
1.5 screenshot $out/01-render-scale-0.5.png
1.6 tap R
2.0 screenshot $out/02-render-scale-0.25.png
2.1 tap R
2.3 tap R
2.7 screenshot $out/03-render-scale-2.png
2.8 tap R
3.0 tap G
3.4 screenshot $out/04-grid-daybreak.png
3.5 tap RightArrow
3.6 tap RightArrow
3.7 tap RightArrow
3.8 tap RightArrow
4.2 screenshot $out/05-grid-midnight.png
4.3 tap G
4.4 tap V
4.8 screenshot $out/06-vertex-displacement.png
4.9 tap V
5.0 tap F
6.0 screenshot $out/07-flight-sharp.png
6.1 tap M
7.0 screenshot $out/08-flight-motion-blur.png
7.6 screenshot $out/09-flight-motion-blur.png
7.7 quit
SCRIPT
run=(dotnet run -c Release --project src/Korvex.Desktop -- --data-dir "$data" --scene ContactSheet
     --script "$script" --frame-time 0.016667 --width 1280 --height 720 --no-audio)
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"; fi
if command -v montage > /dev/null; then
  montage "$out"/0*.png -tile 2x -geometry 640x360+4+4 -background '#101014' "$out/render-check.png"
  echo "render check: $out/render-check.png"
fi
rm -rf "$data"
