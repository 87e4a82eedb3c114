#!/usr/bin/env bash
# Window play frames (--frame-stats) of builds side by side: frame-time percentiles, the hitch ratio p99 / p50 of the
# first level, and the bytes allocated per play frame.
# usage: DISPLAY=:N bench/scripts/window-frames.sh ROUNDS WxH LEVELS START DIR [DIR...]
#   e.g. window-frames.sh 5 540x960 2 1 before/ after/   (the first level of a fresh start, then the second)
set -euo pipefail
rounds=$1 size=$2 levels=$3 start=$4; shift 4
tmp=$(mktemp -d)
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  for dir in "$@"; do
    dotnet "$dir/Jellyfall.dll" --autoplay --levels "$levels" --start-level "$start" --window "$size" --fps 0 --frame-stats \
      --data-dir "$(mktemp -d)" 2>/dev/null | grep '^\[FrameStats\]' > "$tmp/out" || true
    first=$(head -1 "$tmp/out")
    p50=$(sed -n 's/.*frame time p50 \([0-9.]*\) ms.*/\1/p' <<< "$first"); p99=$(sed -n 's/.*p99 \([0-9.]*\) ms.*/\1/p' <<< "$first")
    echo "$dir round $r $size, load $(cut -d' ' -f1 /proc/loadavg): first level p99/p50 $(echo "$p99 / $p50" | bc -l | cut -c1-4)" | tee -a "$tmp/runs"
    sed 's/^/    /' "$tmp/out"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
for dir in "$@"; do
  m=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.*p99\/p50 \([0-9.]*\).*/\1/p' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  echo "median $dir: first level p99/p50 $m"
done
