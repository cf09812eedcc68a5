#!/usr/bin/env bash
# Frame times of the traffic scenes (the track as practice with traffic builds it, the player's car on an
# autopilot) in a real window under Xvfb (Mesa llvmpipe), 1280x720: one line per run, median and p95 in ms.
# With two builds the runs alternate A, B, A, B... so both see the same machine load.
# Usage: bench/track-frames.sh APP_DLL [APP_DLL_B]
#   TRACKS="1 2 3 4 5"  QUALITIES="medium"  CARS="8"  REPS=3  FRAMES=1900 (the first SKIP=100 frames are left out)
set -u
A=${1:?path of DriftApp.dll}; B=${2:-}
TRACKS=${TRACKS:-1 2 3 4 5}; QUALITIES=${QUALITIES:-medium}; CARS=${CARS:-8}; REPS=${REPS:-3}
FRAMES=${FRAMES:-1900}; SKIP=${SKIP:-100}
one() {
  local dll=$1 track=$2 q=$3 cars=$4 data out
  data=$(mktemp -d)
  out=$(DRIFT_FRAME_STATS_SKIP=$SKIP DRIFT_TRAFFIC_CARS=$((cars - 1)) xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$dll" --data-dir "$data" --scene "Traffic_0$track" --quality "$q" --frames "$FRAMES" --frame-stats --mute 2>&1 \
    | grep '^FRAME_STATS' | tail -1)
  rm -rf "$data"
  printf '%-2s T%s %-6s %2s cars  %s  load %s\n' "$5" "$track" "$q" "$cars" "${out#FRAME_STATS }" "$(cut -d' ' -f1 /proc/loadavg)"
}
for q in $QUALITIES; do for cars in $CARS; do for t in $TRACKS; do for r in $(seq "$REPS"); do
  one "$A" "$t" "$q" "$cars" A
  [ -n "$B" ] && one "$B" "$t" "$q" "$cars" B
done; done; done; done
