#!/usr/bin/env bash
# Whole-process start-up of the published game, measured with /usr/bin/time as players see it:
# `handful play kitchen --headless --frames 1`, ReadyToRun (as published) against the same game
# without precompiled code, RUNS runs each, interleaved so a change in the machine's load falls on both.
#   bench/startup/startup.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-10}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish src/desktop -c Release -o "$out/r2r" >/dev/null
dotnet publish src/desktop -c Release -o "$out/jit" -p:PublishReadyToRun=false >/dev/null
for i in $(seq "$runs"); do
  for kind in jit r2r; do
    /usr/bin/time -f "%e" -a -o "$out/$kind.times" "$out/$kind/handful" play kitchen --headless --frames 1 >/dev/null
  done
done
median() { sort -n "$1" | awk '{a[NR]=$1} END {print (a[int((NR+1)/2)]+a[int(NR/2)+1])/2}'; }
jit=$(median "$out/jit.times"); r2r=$(median "$out/r2r.times")
echo "start-up over $runs runs, median wall seconds: ReadyToRun $r2r, JIT $jit (ratio $(awk "BEGIN {printf \"%.2f\", $r2r/$jit}")); load average $(cut -d' ' -f1 /proc/loadavg)"
