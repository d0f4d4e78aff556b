#!/usr/bin/env bash
# Sets the machine up if needed, builds VantleAR and runs it. Arguments go to the app
# (see --help); without a display the window opens on a virtual one.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet build src/App/Vantle.App.csproj -c Release --nologo -v quiet -clp:ErrorsOnly
app=(dotnet src/App/bin/Release/net10.0/Vantle.App.dll "$@")
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec scripts/virtual-display.sh "${app[@]}"
fi
exec "${app[@]}"
