#!/usr/bin/env bash
# Plays each shipped level's solved run in the real program (under a virtual screen when there is no display)
# and takes screenshots at the start of the lane, half-way through the run, just before the finish, in the finish's
# burst and on the win screen, plus a montage (needs ImageMagick). The log of each play says whether the run
# finished ("Level Complete!"). JOBS=N plays N levels side by side (each plays on game time, so only the wait changes).
# Usage: [JOBS=N] scripts/solved-run-shots.sh [OUTPUT_DIR] [LEVEL_FILE...]   (default: every level with a .run beside it)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-artifacts/solved-run-shots}")"
shift || true
levels=("$@")
if [ ${#levels[@]} -eq 0 ]; then
  for run in src/Korvex/content/levels/*.run; do levels+=("${run%.run}.level"); done
fi
mkdir -p "$out"
dotnet build -c Release src/Korvex.Desktop > /dev/null
play() { # LEVEL_FILE
  local level="$1" base run finish data
  base="$(basename "$level" .level)"
  run="${level%.level}.run"
  finish="$(sed -n 's/^# finishes at \([0-9.]*\) s.*/\1/p' "$run")"
  data="$(mktemp -d)"
  {
    cat "$run"
    # The player reaches the lane about five seconds in; the finish shot is taken just before the line, the
    # burst's just after it and the win screen's once it is up.
    awk -v f="$finish" -v o="$out" -v b="$base" 'BEGIN {
      printf "5.5 screenshot %s/%s-1-start.png\n", o, b
      printf "%.2f screenshot %s/%s-2-middle.png\n", (f + 5) / 2, o, b
      printf "%.2f screenshot %s/%s-3-finish.png\n", f - 0.6, o, b
      printf "%.2f screenshot %s/%s-4-burst.png\n", f + 0.4, o, b
      printf "%.2f screenshot %s/%s-5-win.png\n", f + 1.8, o, b
      printf "%.2f quit\n", f + 2 }'
  } > "$data/script.txt"
  local cmd=(dotnet run -c Release --no-build --project src/Korvex.Desktop -- --data-dir "$data" --no-audio --console-output
       --play "$level" --script "$data/script.txt" --frame-time 0.02 --width 1600 --height 900)
  if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}" > /dev/null 2>&1; else xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}" > /dev/null 2>&1; fi
  if grep -q "Level Complete" "$data/korvex.log"; then echo "$base: finished"; else echo "$base: did NOT finish"; fi
  rm -rf "$data"
}
for level in "${levels[@]}"; do
  while [ "$(jobs -rp | wc -l)" -ge "${JOBS:-1}" ]; do wait -n; done
  play "$level" &
done
wait
if command -v montage > /dev/null; then
  montage "$out"/*-[12345]-*.png -tile 5x -geometry 640x360+4+4 -background '#101014' "$out/solved-run-shots.png"
  echo "montage: $out/solved-run-shots.png"
fi
