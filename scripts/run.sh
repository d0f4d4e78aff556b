#!/usr/bin/env bash
# Sets the machine up if needed, builds VantleAR and runs it. Arguments go to the app
# (see --help); without a display the window opens on a virtual one. The app is published
# compiled ahead of time (ReadyToRun), which takes a third off its start-up.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
out=src/App/bin/ReadyToRun
dotnet publish src/App/Vantle.App.csproj -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
  -o "$out" --nologo -v quiet -clp:ErrorsOnly
app=(dotnet "$out/Vantle.App.dll" "$@")
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec scripts/virtual-display.sh "${app[@]}"
fi
exec "${app[@]}"
