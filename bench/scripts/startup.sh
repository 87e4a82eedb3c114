#!/usr/bin/env bash
# Window start-up and peak memory against a bare raylib window, whole processes side by side (interleaved rounds).
# usage: DISPLAY=:N bench/scripts/startup.sh ROUNDS DIR [DIR...]   (each DIR holds a Release Jellyfall.dll)
#   start-up: wall seconds of "--exit-on-menu --window 540x960" (start to the main menu's first frame, then quit)
#             against bench/BareWindow (opens a 540 x 960 window, presents one frame, quits)
#   memory:   peak resident set of one autoplayed level 30 in the window against the bare window's
set -euo pipefail
rounds=$1; shift
here=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$here/bench/BareWindow" > /dev/null
bare="$here/bench/BareWindow/bin/Release/net10.0/BareWindow.dll"
tmp=$(mktemp -d)
measure() { /usr/bin/time -f "%e %M" -o "$tmp/t" "$@" > /dev/null 2>&1 || true; cat "$tmp/t" | tail -1; }
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  read -r bw bm <<< "$(measure dotnet "$bare" 540 960)"
  echo "bare round $r: $bw s, peak $((bm / 1024)) MiB, load $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$tmp/runs"
  for dir in "$@"; do
    read -r gw gm <<< "$(measure dotnet "$dir/Jellyfall.dll" --exit-on-menu --window 540x960 --data-dir "$(mktemp -d)")"
    read -r lw lm <<< "$(measure dotnet "$dir/Jellyfall.dll" --autoplay --levels 1 --start-level 30 --window 540x960 --fps 0 --data-dir "$(mktemp -d)")"
    echo "$dir round $r: start-up $gw s ($(echo "$gw / $bw" | bc -l | cut -c1-4)x bare), level 30 peak $((lm / 1024)) MiB ($(echo "$lm / $bm" | bc -l | cut -c1-4)x bare), load $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$tmp/runs"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
