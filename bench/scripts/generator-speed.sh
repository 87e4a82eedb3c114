#!/usr/bin/env bash
# Levels generated and hashed per second from a cold process, start-up subtracted, builds side by side.
# usage: bench/scripts/generator-speed.sh ROUNDS DIR [DIR...]   (each DIR holds a Release Jellyfall.dll)
#   rate = 19,999 / (wall of "levels 1 20000 --hash" - wall of "levels 1 1 --hash")
# Also checks that every build prints the same hashes, and prints the CPU seconds the 20,000 levels took over the one
# level (user + system, every thread: the workers and the runtime's compiler thread), which a busy machine moves less.
set -euo pipefail
rounds=$1; shift
tmp=$(mktemp -d)
wall() { local t0 t1; t0=$(date +%s.%N); /usr/bin/time -f "%U + %S" -o "$tmp/cpu" "$@" > "$tmp/out"; t1=$(date +%s.%N); echo "$t1 - $t0" | bc -l; }
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  for dir in "$@"; do
    one=$(wall dotnet "$dir/Jellyfall.dll" levels 1 1 --hash)
    cpu_one=$(bc -l < "$tmp/cpu")
    all=$(wall dotnet "$dir/Jellyfall.dll" levels 1 20000 --hash)
    cpu=$(echo "$(bc -l < "$tmp/cpu") - $cpu_one" | bc -l)
    sum=$(md5sum < "$tmp/out" | cut -c1-12)
    printf '%s round %d: 1 level %.3f s, 20000 levels %.3f s: %.0f levels/s (hashes %s), cpu %.2f s, load %s\n' \
      "$dir" "$r" "$one" "$all" "$(echo "19999 / ($all - $one)" | bc -l)" "$sum" "$cpu" "$(cut -d' ' -f1 /proc/loadavg)" | tee -a "$tmp/runs"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
for dir in "$@"; do
  m=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.*: \([0-9]*\) levels\/s.*/\1/p' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  c=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.*, cpu \([0-9.]*\) s,.*/\1/p' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  echo "median $dir: ${m} levels/s, cpu ${c} s"
done
