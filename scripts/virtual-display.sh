#!/usr/bin/env bash
# Runs a command on a virtual display of its own. Xvfb picks the display number itself
# (-displayfd), so runs started side by side never share or take each other's display, as
# xvfb-run -a can when two of them probe for a free number at the same moment. -noreset keeps the
# server up between clients: by default it resets when its last client leaves, and a window opened
# during that reset finds no display (the window library then crashes instead of failing).
set -uo pipefail
[ $# -gt 0 ] || { echo "usage: scripts/virtual-display.sh COMMAND [ARGS...]" >&2; exit 2; }
fifo=$(mktemp -u)
mkfifo "$fifo"
Xvfb -displayfd 3 -screen 0 1600x1200x24 -nolisten tcp -noreset 3>"$fifo" >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null; rm -f "$fifo"' EXIT
read -r -t 30 number <"$fifo" || { echo "virtual-display: Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$number"
"$@"
