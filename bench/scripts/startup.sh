#!/usr/bin/env bash
# Window start-up and peak memory against a bare raylib window and the raw replay of level 30, whole processes side by
# side (interleaved rounds).
# usage: DISPLAY=:N bench/scripts/startup.sh ROUNDS DIR [DIR...]   (each DIR holds a Release Jellyfall.dll)
#   start-up: wall seconds of "--exit-on-menu --window 540x960" (start to the main menu's first frame, then quit)
#             against bench/BareWindow (opens a 540 x 960 window, presents one frame, quits); "first" runs on a fresh
#             data folder (the sounds and the music are made in that run), "again" on the folder a first run left
#   memory:   peak resident set of one autoplayed level 30 in the window (first run and again, as above) against the
#             bare window's and against bench/DrawReplay drawing a recorded frame of the same level 300 times (the raw
#             raylib program of the target: the same meshes, textures and shaders, no engine; the frame is recorded
#             by the last DIR); the target is the ratio to the replay
#   Each build's game log of one start-up ends with its stage timeline ("[Startup]" lines), printed once per build.
#   Every process runs with the environment the launchers give the game (one malloc arena: MALLOC_ARENA_MAX=1); set
#   MALLOC_ARENA_MAX=8 or more beforehand to weigh a plain `dotnet Jellyfall.dll` instead.
set -euo pipefail
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-1}"
rounds=$1; shift
here=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$here/bench/BareWindow" > /dev/null
dotnet build -c Release "$here/bench/DrawReplay" > /dev/null
bare="$here/bench/BareWindow/bin/Release/net10.0/BareWindow.dll"
replay="$here/bench/DrawReplay/bin/Release/net10.0/DrawReplay.dll"
tmp=$(mktemp -d)
measure() { /usr/bin/time -f "%e %M" -o "$tmp/t" "$@" > "$tmp/out" 2>&1 || true; tail -1 "$tmp/t"; }
ratio() { echo "$1 / $2" | bc -l | cut -c1-4; }
# One autoplayed level 30 in the window: level30 DIR DATA [more options]; a command line, so /usr/bin/time can run it.
level30() { echo dotnet "$1/Jellyfall.dll" --autoplay --levels 1 --start-level 30 --window 540x960 --fps 0 --data-dir "$2" "${@:3}"; }
# The replayed frame is recorded by the last build given (older builds may not record one); every build is weighed
# against the same replay.
last="${*: -1}"
$(level30 "$last" "$(mktemp -d)" --frame-time 0.0166 --frames 500 --draw-list "$tmp/level30.draws") > /dev/null 2>&1
for dir in "$@"; do
  dotnet "$dir/Jellyfall.dll" --exit-on-menu --window 540x960 --data-dir "$(mktemp -d)" 2>&1 | grep -F '[Startup]' | sed "s|^|$dir: |" || true
done
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  read -r bw bm <<< "$(measure dotnet "$bare" 540 960)"
  echo "bare round $r: $bw s, peak $((bm / 1024)) MiB, load $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$tmp/runs"
  for dir in "$@"; do
    read -r rw rm <<< "$(measure dotnet "$replay" "$tmp/level30.draws" --frames 300)"
    data=$(mktemp -d)
    read -r gw gm <<< "$(measure dotnet "$dir/Jellyfall.dll" --exit-on-menu --window 540x960 --data-dir "$data")"
    read -r aw am <<< "$(measure dotnet "$dir/Jellyfall.dll" --exit-on-menu --window 540x960 --data-dir "$data")"
    data=$(mktemp -d)
    read -r lw lm <<< "$(measure $(level30 "$dir" "$data"))"
    read -r mw mm <<< "$(measure $(level30 "$dir" "$data"))"
    echo "$dir round $r: start-up first $gw s ($(ratio "$gw" "$bw")x bare), again $aw s ($(ratio "$aw" "$bw")x);" \
      "level 30 peak first $((lm / 1024)) MiB ($(ratio "$lm" "$rm")x replay, $(ratio "$lm" "$bm")x bare), again $((mm / 1024)) MiB ($(ratio "$mm" "$rm")x replay);" \
      "replay peak $((rm / 1024)) MiB; load $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$tmp/runs"
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
for dir in "$@"; do
  runs=$(grep -F "$dir round" "$tmp/runs")
  echo "median $dir: start-up first $(sed -n 's/.*start-up first [0-9.]* s (\([0-9.]*\)x bare).*/\1/p' <<< "$runs" | median)x bare," \
    "again $(sed -n 's/.*again [0-9.]* s (\([0-9.]*\)x).*/\1/p' <<< "$runs" | median)x;" \
    "level 30 peak first $(sed -n 's/.*peak first [0-9]* MiB (\([0-9.]*\)x replay.*/\1/p' <<< "$runs" | median)x replay," \
    "again $(sed -n 's/.*again [0-9]* MiB (\([0-9.]*\)x replay.*/\1/p' <<< "$runs" | median)x replay"
done
