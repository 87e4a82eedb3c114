#!/usr/bin/env bash
# The engine's frame against the same draw list replayed through raw raylib calls, builds side by side.
# usage: DISPLAY=:N bench/scripts/draw-overhead.sh ROUNDS WxH DIR [DIR...]   (each DIR holds a Release Jellyfall.dll)
#   Each build records the draw list of frame $FRAME (default 400: level 30 in full fall in fever, --frame-time
#   0.0166; frame 500 is the finish) with --draw-list; bench/DrawReplay then draws that list 300 times with every
#   resource made beforehand and the frame's uploads (wobbling planks, particles, debris) made again each time.
#   engine: p50 of the play frames of level 30 (--frame-stats, uncapped, the same --frame-time)
#   replay: p50 of the replayed frames; ratio = engine / replay (target <= 1.10)
set -euo pipefail
rounds=$1 size=$2; shift 2
here=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$here/bench/DrawReplay" > /dev/null
replay="$here/bench/DrawReplay/bin/Release/net10.0/DrawReplay.dll"
tmp=$(mktemp -d)
level() { dotnet "$1/Jellyfall.dll" --autoplay --levels 1 --start-level 30 --window "$size" --frame-time 0.0166 --fps 0 "${@:2}" --data-dir "$(mktemp -d)" 2>/dev/null; }
n=0
for dir in "$@"; do
  n=$((n + 1))
  level "$dir" --frames "${FRAME:-400}" --draw-list "$tmp/$n.draws" > /dev/null
  dotnet "$replay" "$tmp/$n.draws" --frames 5 --warmup 0 | head -1 | sed "s|^|$dir: |"
done
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  n=0
  for dir in "$@"; do
    n=$((n + 1))
    engine=$(level "$dir" --frame-stats | sed -n 's/^\[FrameStats\] level 30: .*p50 \([0-9.]*\) ms.*/\1/p')
    replayed=$(dotnet "$replay" "$tmp/$n.draws" --frames 300 | sed -n 's/.*p50 \([0-9.]*\) ms.*/\1/p')
    echo "$dir round $r $size: engine p50 $engine ms, replay p50 $replayed ms, ratio $(echo "$engine / $replayed" | bc -l | cut -c1-4), load $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$tmp/runs"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
for dir in "$@"; do
  m=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.*ratio \([0-9.]*\),.*/\1/p' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  echo "median $dir: engine / replay $m"
done
