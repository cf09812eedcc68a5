#!/usr/bin/env bash
# Frame time of the garage with the decal screen open, in a real window under Xvfb (Mesa llvmpipe), 1280x720.
# States, run interleaved REPS times each (the machine is shared: compare within a round, look at the spread):
#   garage  the garage as it starts (no screen open), the baseline
#   rims    Customise > Rims: the customise screen and its camera without the painter
#   decals  Customise > Decals, a decal bought and chosen, the pointer resting on the car (its preview shown)
#   sweep   the same, with the pointer moving over the car every frame (the preview is drawn again each time)
# The first SKIP frames (start-up and the clicks that open the screen) are left out of the figures.
# Usage: bench/decal-screen-frames.sh [REPS]   (build first: ./run --help, or dotnet build app -c Release)
set -u
cd "$(dirname "$0")/.."
REPS=${1:-3}
SKIP=${SKIP:-600}
FRAMES=${FRAMES:-1100}
APP=app/bin/Release/net10.0/DriftApp.dll
DISP=${DISP:-91}
EXTRA=${EXTRA:-}
STATES=${STATES:-garage rims decals sweep}

click() { xdotool mousemove "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.8; }

run() {
  local state=$1 data out
  data=$(mktemp -d)
  out=$(mktemp)
  export DISPLAY=:$DISP
  Xvfb "$DISPLAY" -screen 0 1280x720x24 >/dev/null 2>&1 &
  local xpid=$!
  sleep 1
  DRIFT_FRAME_STATS_SKIP=$SKIP dotnet "$APP" --data-dir "$data" --scene MainMenu --mute --width 1280 --height 720 \
    --frames "$FRAMES" --frame-stats $EXTRA >"$out" 2>&1 &
  local apid=$!
  sleep 9
  if [ "$state" = rims ]; then
    click 124 524    # Customise
    click 1004 171   # the Rims tab
    xdotool mousemove 540 345
  elif [ "$state" != garage ]; then
    click 124 524    # Customise
    click 1087 171   # the Decals tab
    click 905 271    # decal 0: bought and chosen
    xdotool mousemove 540 345
  fi
  if [ "$state" = sweep ]; then
    while kill -0 "$apid" 2>/dev/null; do
      for x in 420 450 480 510 540 570 600 570 540 510 480 450; do xdotool mousemove "$x" 345; sleep 0.03; done
    done
  fi
  wait "$apid"
  kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null
  local line
  line=$(grep FRAME_STATS "$out" | tail -1)
  echo "$state $line"
  [ -n "$EXTRA" ] && sed -n '/^PROFILE/,$p' "$out" | head -16
  rm -rf "$data" "$out"
}

for ((r = 1; r <= REPS; r++)); do
  for s in $STATES; do run "$s"; done
done
