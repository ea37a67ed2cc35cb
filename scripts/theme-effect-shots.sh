#!/usr/bin/env bash
# The play scene's effects on every theme, under a virtual screen: on the short demo lane (with jumping) the body
# runs into spikes (the death's burst, then the fail screen), retries over the speed pads on the right (speed
# lines and tracers), jumps (tracers, squash and stretch) and crosses the finish (its burst, then the win screen).
# Usage: scripts/theme-effect-shots.sh [OUTPUT_DIR] [THEME_ID...]   (default: artifacts/theme-effect-shots, themes 0-6)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-artifacts/theme-effect-shots}")"
shift || true
themes=("$@")
if [ ${#themes[@]} -eq 0 ]; then themes=(0 1 2 3 4 5 6); fi
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build -c Release src/Korvex.Desktop > /dev/null
dotnet build -c Release tools/Korvex.LevelAuthor > /dev/null

# Game time (--frame-time): the death comes at about 5.5 s, the finish of the second attempt at about 19 s.
cat > "$work/script.txt" <<'SCRIPT'
5.46 screenshot OUT/THEME-1-before-death.png
5.60 screenshot OUT/THEME-2-death-burst.png
5.80 screenshot OUT/THEME-3-death-burst-later.png
6.60 screenshot OUT/THEME-4-fail-screen.png
6.80 tap R
7.90 hold RightArrow 0.35
14.0 hold Space 0.1
14.2 screenshot OUT/THEME-5-jump.png
14.7 screenshot OUT/THEME-6-landing.png
16.0 screenshot OUT/THEME-7-speed.png
19.4 screenshot OUT/THEME-8-finish-burst.png
20.4 screenshot OUT/THEME-9-win-screen.png
20.6 quit
SCRIPT

shoot() { # THEME
  local t="$1"
  dotnet run -c Release --no-build --project tools/Korvex.LevelAuthor -- --demo "$work/theme$t.level" "$t" jumping > /dev/null
  sed "s|OUT|$out|g; s|THEME|theme$t|g" "$work/script.txt" > "$work/script$t.txt"
  local cmd=(dotnet run -c Release --no-build --project src/Korvex.Desktop -- --data-dir "$work/data$t" --no-audio --console-output
             --play "$work/theme$t.level" --script "$work/script$t.txt" --frame-time 0.02 --width 1600 --height 900)
  if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}"; fi > "$work/theme$t.log" 2>&1
  grep -E "Failed \"|Completed \"" "$work/data$t/korvex.log" | sed "s/^/theme $t: /" || true
}
# Each run plays on game time, so running them side by side changes nothing but the wait.
for t in "${themes[@]}"; do shoot "$t" & done
wait
echo "theme effect shots: $out"
