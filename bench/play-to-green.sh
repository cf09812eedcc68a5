#!/usr/bin/env bash
# The longest frames from pressing Play in the garage to the green light and after, as a player gets them: a new
# profile through the consent screen by keys, the track picked and Play clicked with xdotool, practice with traffic
# (seven cars) on. Prints the frame log's phases ("loading …" is behind the loading view).
# Usage: bench/play-to-green.sh APP_DLL [TRACK 1-5] [TRAFFIC 0/1]   (under xvfb-run -a -s "-screen 0 1280x720x24")
set -u
DLL=${1:?path of DriftApp.dll}; T=${2:-1}; TR=${3:-1}
D=$(mktemp -d)
DRIFT_SLOW_FRAME_MS=${SLOW:-30} dotnet "$DLL" --data-dir "$D" --width 1280 --height 720 --frames "${FRAMES:-2600}" --frame-stats --mute > "$D/out.log" 2>&1 &
tap() { xdotool keydown "$1"; sleep 0.12; xdotool keyup "$1"; sleep "${2:-0.4}"; }
click() { xdotool mousemove "$1" "$2" sleep 0.2 mousedown 1 sleep 0.15 mouseup 1; sleep "${3:-0.4}"; }
xdotool search --sync --name '^Drift$' >/dev/null; sleep 1.5
tap Down; tap space; tap Down; tap space; tap Down; tap Return 0.2
for _ in $(seq 1 300); do grep -qs 'Root object is Showroom' "$D"/logs/*.log && break; sleep 0.2; done
sleep 2
X=(0 910 978 1045 1113 1181)
click "${X[$T]}" 481
if [ "$TR" = 1 ]; then click 1012 122; for _ in 1 2 3 4; do click 1194 122 0.25; done; fi
sleep 0.5
click 1045 612
wait
grep 'FRAME_PHASE' "$D/out.log" | grep -v 'Consent\|"MainMenu"'
rm -rf "$D"
