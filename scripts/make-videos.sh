#!/usr/bin/env bash
# Renders the menu's built-in clips from the game's own render-benchmark flight and encodes them into
# src/Korvex/content/video/ (default.mp4: the background with an empty cache; splash.mp4: the title).
# Needs the ffmpeg program (apt-get install ffmpeg) and, without a display, xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=$(mktemp -d)
data=$(mktemp -d)
trap 'rm -rf "$frames" "$data"' EXIT
python3 - "$frames" > "$frames/script.txt" <<'PY'
import sys
for i in range(24 * 9):
    print(f"{1.0 + i / 24:.5f} screenshot {sys.argv[1]}/f{i:04d}.png")
print("10.1 quit")
PY
dotnet build -c Release -v quiet -nologo src/Korvex.Desktop >/dev/null
run=(dotnet src/Korvex.Desktop/bin/Release/net10.0/Korvex.Desktop.dll --data-dir "$data" --width 960 --height 540
     --no-audio --frame-time 0.0416667 --scene RenderBenchmark --script "$frames/script.txt")
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"); fi
"${run[@]}" >/dev/null
out=src/Korvex/content/video
x264=(-c:v libx264 -preset slow -crf 30 -pix_fmt yuv420p -movflags +faststart)
ffmpeg -hide_banner -loglevel error -y -framerate 24 -i "$frames/f%04d.png" "${x264[@]}" "$out/default.mp4"
font=/usr/share/fonts/opentype/inter
ffmpeg -hide_banner -loglevel error -y -framerate 24 -start_number 120 -i "$frames/f%04d.png" -frames:v 96 \
  -vf "eq=brightness=-0.25:saturation=0.7,drawtext=fontfile=$font/InterDisplay-Black.otf:text=KORVEX:fontsize=150:fontcolor=white:x=(w-text_w)/2:y=(h-text_h)/2-20:alpha='if(lt(t,0.4),0,min(1,(t-0.4)/0.8))':shadowcolor=black@0.6:shadowx=0:shadowy=6,drawtext=fontfile=$font/Inter-Medium.otf:text='a runner made of blocks':fontsize=34:fontcolor=0xEEF2FF:x=(w-text_w)/2:y=(h/2)+80:alpha='if(lt(t,1.2),0,min(1,(t-1.2)/0.8))'" \
  "${x264[@]}" "$out/splash.mp4"
ls -l "$out"
