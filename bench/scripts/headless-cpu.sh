#!/usr/bin/env bash
# Headless autoplay speed by the CPU time of the game's own thread, builds measured side by side (interleaved rounds).
# usage: bench/scripts/headless-cpu.sh ROUNDS DIR [DIR...]   (each DIR holds a Release Jellyfall.dll; needs perf)
# On a loaded machine the wall times of headless-speed.sh swing by 2x from run to run; the main thread's CPU time
# (task-clock samples of 1 ms, counted for the thread whose id is the process id) moves far less. Same ratios:
#   fresh  = game seconds of 20 levels / (main-thread CPU of 20 levels - of --headless --exit-on-menu)
#   steady = (game seconds of 100 levels - of 20) / (main-thread CPU of 100 levels - of 20)
# It leaves out what the main thread waits for (the disk, a worker), which the wall figures count.
set -euo pipefail
rounds=$1; shift
tmp=$(mktemp -d)
cpu() {
  perf record -q -c 1000000 -e task-clock -o "$tmp/perf.data" dotnet "$@" > /dev/null 2> "$tmp/err"
  perf report -i "$tmp/perf.data" --sort pid --stdio -n 2> /dev/null | grep -E '[0-9]+:dotnet' | head -1 | awk '{print $2 / 1000}'
}
game() { sed -n 's/.*frames headless, \([0-9.]*\) s of game time.*/\1/p' "$tmp/err"; }
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  for dir in "$@"; do
    dll="$dir/Jellyfall.dll"
    m=$(cpu "$dll" --headless --exit-on-menu --data-dir "$(mktemp -d)")
    c20=$(cpu "$dll" --headless --autoplay --levels 20 --data-dir "$(mktemp -d)"); g20=$(game)
    c100=$(cpu "$dll" --headless --autoplay --levels 100 --data-dir "$(mktemp -d)"); g100=$(game)
    fresh=$(echo "$g20 / ($c20 - $m)" | bc -l)
    steady=$(echo "($g100 - $g20) / ($c100 - $c20)" | bc -l)
    printf '%s round %d: main-thread CPU menu %.3f s, 20 levels %.3f s, 100 levels %.3f s: fresh %.0fx, steady %.0fx, load %s\n' \
      "$dir" "$r" "$m" "$c20" "$c100" "$fresh" "$steady" "$(cut -d' ' -f1 /proc/loadavg)" | tee -a "$tmp/runs"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
for dir in "$@"; do
  f=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.*fresh \([0-9]*\)x.*/\1/p' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  s=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.*steady \([0-9]*\)x.*/\1/p' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  echo "median $dir: fresh ${f}x, steady ${s}x (main-thread CPU)"
done
