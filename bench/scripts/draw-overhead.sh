#!/usr/bin/env bash
# The engine's frame against the same draw lists replayed through raw raylib calls, builds side by side.
# usage: DISPLAY=:N bench/scripts/draw-overhead.sh ROUNDS WxH DIR [DIR...]   (each DIR holds a Release Jellyfall.dll)
#   Each build records the draw lists of frames $FRAMES (default 250 290 330 370 410: level 30 from early in
#   play to full fall in fever, --frame-time 0.0166; play begins near frame 180 and the finish comes near 440, both
#   a few frames earlier or later from run to run) with --draw-list; bench/DrawReplay then draws each list
#   $REPLAY_FRAMES times (default 120) with every resource made beforehand and that frame's uploads (wobbling
#   planks, particles, debris, trail) made again each time.
#   engine: p50 of the play frames of level 30 (--frame-stats, uncapped, the same --frame-time)
#   replay: the mean over the lists of each list's p50, so the replayed frames stand for the whole level as the
#   engine's p50 does; ratio = engine / replay (target <= 1.10). The same for the process's CPU time per frame
#   (every thread, the software rasteriser's too), which a busy machine stretches much less than the wall clock.
set -euo pipefail
rounds=$1 size=$2; shift 2
frames=${FRAMES:-250 290 330 370 410}
replay_frames=${REPLAY_FRAMES:-120}
here=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$here/bench/DrawReplay" > /dev/null
replay="$here/bench/DrawReplay/bin/Release/net10.0/DrawReplay.dll"
tmp=$(mktemp -d)
level() { dotnet "$1/Jellyfall.dll" --autoplay --levels 1 --start-level 30 --window "$size" --frame-time 0.0166 --fps 0 "${@:2}" --data-dir "$(mktemp -d)" 2>/dev/null; }
n=0
for dir in "$@"; do
  n=$((n + 1))
  for f in $frames; do
    level "$dir" --frames "$f" --draw-list "$tmp/$n-$f.draws" > /dev/null
    dotnet "$replay" "$tmp/$n-$f.draws" --frames 2 --warmup 0 | head -1 | sed "s|^|$dir frame $f: |"
  done
done
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  n=0
  for dir in "$@"; do
    n=$((n + 1))
    stats=$(level "$dir" --frame-stats | grep '^\[FrameStats\] level 30: ')
    engine=$(echo "$stats" | sed -n 's/.*frame time p50 \([0-9.]*\) ms.*/\1/p')
    engine_cpu=$(echo "$stats" | sed -n 's/.*process CPU p50 \([0-9.]*\) ms.*/\1/p')
    for f in $frames; do dotnet "$replay" "$tmp/$n-$f.draws" --frames "$replay_frames" | tail -1; done > "$tmp/replayed"
    replayed=$(sed -n 's/.*frame time p50 \([0-9.]*\) ms.*/\1/p' "$tmp/replayed" | awk '{s += $1} END {printf "%.2f", s / NR}')
    replayed_cpu=$(sed -n 's/.*process CPU p50 \([0-9.]*\) ms.*/\1/p' "$tmp/replayed" | awk '{s += $1} END {printf "%.2f", s / NR}')
    echo "$dir round $r $size: engine p50 $engine ms, replay p50 $replayed ms, ratio $(echo "$engine / $replayed" | bc -l | cut -c1-4);" \
      "CPU engine $engine_cpu ms, replay $replayed_cpu ms, cpu-ratio $(echo "$engine_cpu / $replayed_cpu" | bc -l | cut -c1-4); load $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$tmp/runs"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
for dir in "$@"; do
  median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
  m=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.* ratio \([0-9.]*\);.*/\1/p' | median)
  c=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.*cpu-ratio \([0-9.]*\);.*/\1/p' | median)
  echo "median $dir: engine / replay $m, CPU engine / replay $c"
done
