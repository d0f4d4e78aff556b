#!/usr/bin/env bash
# Sets the machine up if needed, builds VantleAR and runs it. Arguments go to the app
# (see --help); without a display the window opens on a virtual one. The app is published
# self-contained and compiled ahead of time with the runtime (scripts/publish.sh), which takes
# more than a third off its start-up; the first run takes about a minute longer for it.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
out=src/App/bin/ReadyToRun
scripts/publish.sh src/App/Vantle.App.csproj "$out"
app=("$out/Vantle.App" "$@")
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec scripts/virtual-display.sh "${app[@]}"
fi
exec "${app[@]}"
