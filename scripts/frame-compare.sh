#!/usr/bin/env bash
# Plays the dense levels of length 500 and 5000 in the desktop program under a virtual screen, in turns,
# with the frame log on, and prints each length's frame times and memory and the 5000/500 ratios.
#   scripts/frame-compare.sh [ROUNDS] [FRAMES] [no-special]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-2}
frames=${2:-600}
special=${3:-special}
out=$(mktemp -d /tmp/korvex-frame-compare.XXXXXX)
for project in src/Korvex.Desktop benchmarks/Korvex.Benchmarks; do
  if ! build=$(dotnet build -c Release -v quiet -nologo "$project" 2>&1); then
    printf '%s\n' "$build" >&2
    exit 1
  fi
done
bench=benchmarks/Korvex.Benchmarks/bin/Release/net10.0/Korvex.Benchmarks.dll
for length in 500 5000; do
  dotnet "$bench" dense-level "$length" "$out/dense$length.level" "$special" >/dev/null
done
for round in $(seq 1 "$rounds"); do
  for length in 500 5000; do
    # A fresh data folder and no server, so each run holds only the game and its level.
    rm -rf "$out/data"
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet src/Korvex.Desktop/bin/Release/net10.0/Korvex.Desktop.dll \
      --play "$out/dense$length.level" --data-dir "$out/data" --server http://127.0.0.1:9 --no-audio --no-vsync \
      --width 1280 --height 720 --frames "$frames" --frame-log "$out/run$round-$length.csv" >"$out/run$round-$length.out" 2>&1
  done
done
python3 - "$out" "$rounds" <<'PY'
import csv, statistics, sys
out, rounds = sys.argv[1], int(sys.argv[2])
def q(v, p): v = sorted(v); return v[min(len(v) - 1, int(len(v) * p))] if v else float("nan")
rows = {}
for length in (500, 5000):
    frame, work, render, update, physics, rss, heap, first = [], [], [], [], [], [], [], []
    for r in range(1, rounds + 1):
        with open(f"{out}/run{r}-{length}.csv") as f:
            data = list(csv.DictReader(f))
        start = next(i for i, d in enumerate(data) if d["event"].startswith("first:"))
        first.append(float(data[start]["frame_ms"]))
        # The first seconds of play warm the code and the caches; the rest is the steady frame.
        for d in data[start + 120:]:
            frame.append(float(d["frame_ms"]))
            work.append(float(d["frame_ms"]) - float(d["present_ms"]))
            render.append(float(d["render_cpu_ms"]))
            update.append(float(d["update_ms"]))
            physics.append(float(d["physics_ms"]))
            if d["rss_mb"]:
                rss.append(float(d["rss_mb"]))
                heap.append(float(d["heap_mb"]))
    rows[length] = dict(frame=statistics.median(frame), p95=q(frame, 0.95), work=statistics.median(work), render=statistics.median(render),
                        update=statistics.median(update), physics=statistics.median(physics), first=statistics.median(first),
                        rss=max(rss), heap=statistics.median(heap))
keys = ["frame", "p95", "work", "render", "update", "physics", "first", "rss", "heap"]
print(f"{'length':>7} " + " ".join(f"{k:>9}" for k in keys) + "   (ms; rss peak and heap median in MB)")
for length, r in rows.items():
    print(f"{length:>7} " + " ".join(f"{r[k]:9.3f}" for k in keys))
print(f"{'5000/500':>7} " + " ".join(f"{rows[5000][k] / rows[500][k]:9.2f}" for k in keys))
print(f"logs in {out}")
PY
