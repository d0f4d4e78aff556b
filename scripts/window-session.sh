#!/usr/bin/env bash
# Records a session in the window driven by real X input (xdotool: mouse moves, button downs
# and ups, key downs and ups), then replays it in the window. Needs a display of at least
# 1280x860 (scripts/virtual-display.sh gives one) and xdotool. Exits with the replay's status.
#   scripts/window-session.sh APP.dll OUTDIR
set -euo pipefail
app=$1 out=$2
mkdir -p "$out"
data=$(mktemp -d)
dotnet "$app" --host dev --language en-US --data-dir "$data" --scene SpatialMap_SparseSpatialMap --record "$out/window.session" >"$out/record.log" 2>&1 &
pid=$!
wid=""
for _ in $(seq 1 150); do
  wid=$(xdotool search --name '^VantleAR$' 2>/dev/null | head -1 || true)
  [ -n "$wid" ] && break
  sleep 0.2
done
[ -n "$wid" ] || { echo "the window did not open" >&2; kill "$pid"; exit 1; }
sleep 2
click() { xdotool mousemove --window "$wid" --sync "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 1; }
hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; sleep 0.3; }
# "New map" in the edit view, then a short walk and a sweep of the place with the arrow keys.
click 416 656
hold w 0.4
for _ in 1 2 3; do hold Left 0.5; hold Right 1.0; hold Left 0.5; done
# One finger dragged across the view.
xdotool mousemove --window "$wid" --sync 430 500
xdotool mousedown 1
for x in $(seq 430 10 560); do xdotool mousemove --window "$wid" "$x" 520; sleep 0.03; done
xdotool mouseup 1
sleep 1
kill -TERM "$pid"
wait "$pid" || true
rm -rf "$data"
echo "recorded $(grep -c '"e":"frame"' "$out/window.session") frames"
dotnet "$app" --replay "$out/window.session" 2>"$out/replay.log"
