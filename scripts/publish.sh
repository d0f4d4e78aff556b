#!/usr/bin/env bash
# Publishes a program the way scripts/run.sh runs the app: self-contained for this machine's
# runtime, with the program, its libraries and the runtime compiled ahead of time into one
# composite image (ReadyToRun), so that almost nothing is compiled while it starts. The first
# publish compiles the runtime too (about a minute); later ones only what changed.
# Usage: scripts/publish.sh PROJECT OUTPUT-FOLDER
set -euo pipefail
[ $# -eq 2 ] || { echo "usage: $0 PROJECT OUTPUT-FOLDER" >&2; exit 2; }
dotnet publish "$1" -c Release --use-current-runtime --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
  -o "$2" --nologo -v quiet -clp:ErrorsOnly
