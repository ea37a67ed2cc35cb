#!/usr/bin/env bash
# The play flow under a virtual screen, in both interface variants and both themes: the loading card, a run,
# the pause screen, a death and its fail screen, a retry, a first finish, the ghost of that run beside a
# quicker one over the speed pads, its "New best!", and the card of a level that cannot be read.
# Usage: scripts/playflow-shots.sh [OUTPUT_DIR]     (default: artifacts/playflow-shots)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-artifacts/playflow-shots}")"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build -c Release src/Korvex.Desktop > /dev/null
dotnet run -c Release --project tools/Korvex.LevelAuthor -- --demo "$work/daybreak-demo.level" 0 > /dev/null
dotnet run -c Release --project tools/Korvex.LevelAuthor -- --demo "$work/midnight-demo.level" 2 > /dev/null

run() { # NAME SCRIPT ARGS...
  local name="$1" script="$2"
  shift 2
  mkdir -p "$out/$name"
  sed "s|OUT|$out/$name|g" "$script" > "$work/$name.txt"
  local cmd=(dotnet run -c Release --no-build --project src/Korvex.Desktop -- --data-dir "$work/data-$name" --no-audio
             --script "$work/$name.txt" --frame-time 0.016667 --width 1600 --height 900 --transparency "$@")
  if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}"; fi > "$work/$name.log" 2>&1
  grep -E "Completed \"|Failed \"|Retry [0-9]+ of" "$work/$name.log" | sed "s/^/$name: /" || true
}

cat > "$work/play.txt" <<'SCRIPT'
0.6  screenshot OUT/1-card.png
2.5  screenshot OUT/2-run.png
3.0  tap Escape
3.6  screenshot OUT/3-pause.png
4.0  tap Escape
7.3  screenshot OUT/4-fail.png
7.8  tap R
8.9  hold LeftArrow 0.3
24.0 screenshot OUT/5-win-first.png
24.5 tap R
25.6 hold RightArrow 0.35
28.5 screenshot OUT/6-ghost.png
38.5 screenshot OUT/7-win-best.png
38.8 quit
SCRIPT
cat > "$work/problem.txt" <<'SCRIPT'
2.5  screenshot OUT/8-unreadable.png
2.7  quit
SCRIPT

# Each run plays on game time (--frame-time), so running them side by side changes nothing but the wait.
run desktop-light "$work/play.txt" --play "$work/daybreak-demo.level" &
run mobile-dark "$work/play.txt" --play "$work/midnight-demo.level" --phone-ui --dark-theme &
run desktop-dark "$work/play.txt" --play "$work/midnight-demo.level" --dark-theme &
run mobile-light "$work/play.txt" --play "$work/daybreak-demo.level" --phone-ui &
# Without a level to play the scene looks for a downloaded level that is not there.
run desktop-problem "$work/problem.txt" --scene Game &
run mobile-problem "$work/problem.txt" --scene Game --phone-ui --dark-theme &
wait
echo "play-flow shots: $out"
