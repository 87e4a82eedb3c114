#!/usr/bin/env bash
# Headless autoplay speed as multiples of real time, builds measured side by side (interleaved rounds).
# usage: bench/scripts/headless-speed.sh ROUNDS DIR [DIR...]   (each DIR holds a Release Jellyfall.dll)
#   fresh  = game seconds of 20 levels / (wall of 20 levels - wall of --headless --exit-on-menu)
#   steady = (game seconds of 100 levels - of 20) / (wall of 100 levels - wall of 20)
# Prints every run and then the medians per build, with the load average before and after.
set -euo pipefail
rounds=$1; shift
wall() { local t0 t1; t0=$(date +%s.%N); "$@" > /dev/null 2> "$tmp/err"; t1=$(date +%s.%N); echo "$t1 - $t0" | bc -l; }
game() { sed -n 's/.*frames headless, \([0-9.]*\) s of game time.*/\1/p' "$tmp/err"; }
tmp=$(mktemp -d)
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  for dir in "$@"; do
    dll="$dir/Jellyfall.dll"
    m=$(wall dotnet "$dll" --headless --exit-on-menu --data-dir "$(mktemp -d)")
    w20=$(wall dotnet "$dll" --headless --autoplay --levels 20 --data-dir "$(mktemp -d)"); g20=$(game)
    w100=$(wall dotnet "$dll" --headless --autoplay --levels 100 --data-dir "$(mktemp -d)"); g100=$(game)
    fresh=$(echo "$g20 / ($w20 - $m)" | bc -l)
    steady=$(echo "($g100 - $g20) / ($w100 - $w20)" | bc -l)
    printf '%s round %d: menu %.3f s, 20 levels %.3f s (%.1f game s), 100 levels %.3f s (%.1f game s): fresh %.0fx, steady %.0fx, load %s\n' \
      "$dir" "$r" "$m" "$w20" "$g20" "$w100" "$g100" "$fresh" "$steady" "$(cut -d' ' -f1 /proc/loadavg)" | tee -a "$tmp/runs"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
for dir in "$@"; do
  f=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.*fresh \([0-9]*\)x.*/\1/p' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  s=$(grep -F "$dir round" "$tmp/runs" | sed -n 's/.*steady \([0-9]*\)x.*/\1/p' | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  echo "median $dir: fresh ${f}x, steady ${s}x"
done
