#!/usr/bin/env bash
# Compares the autoplay result lines of two builds: the simulation must not change with a speed-up.
# usage: bench/scripts/autoplay-lines.sh BEFORE_DIR AFTER_DIR [LEVELS]
#   BEFORE_DIR, AFTER_DIR: folders holding Jellyfall.dll (e.g. src/Jellyfall/bin/Release/net10.0 of two checkouts)
# Prints "identical" and exits 0, or prints the diff and exits 1. The pool and memory lines are left out: they follow
# how effects overlap and what the collector did, not what the game does.
set -euo pipefail
before=$1 after=$2 levels=${3:-100}
out=$(mktemp -d)
run() { dotnet "$1/Jellyfall.dll" --headless --autoplay --levels "$levels" --data-dir "$(mktemp -d)" 2>/dev/null | grep -Ev '^(largest pools: |after level )' > "$2"; }
run "$before" "$out/before.txt" &
run "$after" "$out/after.txt" &
wait
if diff "$out/before.txt" "$out/after.txt"; then
  echo "identical: $(grep -c '^level ' "$out/after.txt") level lines ($out)"
else
  exit 1
fi
