#!/usr/bin/env bash
# Start-up of the published game: from launching the process to the menu's first frame (the menu
# is usable on that frame). Publishes a Release build unless PUBLISHED names one, then starts it
# RUNS times (default 5) on $DISPLAY and prints each time and the median.
#   DISPLAY=:14 bench/scripts/start-to-menu.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${RUNS:-5}
out=${PUBLISHED:-}
if [ -z "$out" ]; then
  out=$(mktemp -d)
  dotnet publish src/desktop -c Release -o "$out" >/dev/null
fi
export HANDFUL_NO_AUDIO=${HANDFUL_NO_AUDIO:-1}
times=()
for i in $(seq "$runs"); do
  start=$(date +%s%N)
  line=$("$out/handful" play menu --frames 2 2>/dev/null | grep -m1 "first frame")
  end=$(date +%s%N)
  # the game's own figure counts from its process start; the wall figure includes the exit
  echo "run $i: $line (launch to exit $(( (end - start) / 1000000 )) ms)"
  times+=("$(echo "$line" | sed -E 's/.*first frame ([0-9.]+) s.*/\1/')")
done
printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print "median start to usable menu: " a[int((NR+1)/2)] " s"}'
