#!/usr/bin/env bash
# CPU of each client in a kitchen room of PLAYERS headless players (default 4): one creates the
# room with --max-players MAX (default 8), the others join it by name; every client runs FRAMES
# frames (default 1500: 30 s at 50 Hz, paced to the wall clock) and the script prints each one's
# user+system CPU seconds (the whole process: start, joining and the frames), the load average,
# and the creator's players and wrists. Uses a Release build unless PUBLISHED names one.
#   PORT=5240 PLAYERS=8 bench/scripts/room-cpu.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
players=${PLAYERS:-4}
max=${MAX:-8}
frames=${FRAMES:-1500}
port=${PORT:-5055}
out=${PUBLISHED:-}
if [ -z "$out" ]; then
  out=$(mktemp -d)
  dotnet publish src/desktop -c Release -o "$out" >/dev/null
fi
work=$(mktemp -d)
"$out/handful" rooms --port "$port" --bind 127.0.0.1 >"$work/service.log" 2>&1 &
service=$!
trap 'kill $service 2>/dev/null || true' EXIT
sleep 1
room="cpu$$"
run() { # nick, request...
  /usr/bin/time -f "%U %S" -o "$work/$1.time" "$out/handful" play kitchen --headless --frames "$frames" \
    --online "127.0.0.1:$port" --nick "$1" --report "$work/$1.json" --linger 2 "${@:2}" >"$work/$1.log" 2>&1
}
run p1 --create Kitchen --room "$room" --max-players "$max" &
pids=($!)
sleep 2
for i in $(seq 2 "$players"); do run "p$i" --join "$room" & pids+=($!); done
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for p in "${pids[@]}"; do wait "$p" || true; done
echo "load after:  $(cut -d' ' -f1-3 /proc/loadavg)"
total=0
for i in $(seq 1 "$players"); do
  read -r u s <"$work/p$i.time"
  echo "p$i: cpu $(echo "$u + $s" | bc) s (user $u, system $s)"
done
python3 - "$work/p1.json" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
print("room players:", r["room"]["players"] if r.get("room") else None)
for o in r.get("objects", []):
    p = o.get("path", "")
    if p.startswith("Player ") and p.endswith("/Wrist") and p.count("/") == 2:
        print(p, [round(v, 3) for v in o["position"]])
PY
echo "logs in $work"
