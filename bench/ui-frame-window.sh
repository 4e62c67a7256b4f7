#!/usr/bin/env bash
# Frame cost of a UI tree of 2,000 images and 200 texts with the desktop renderer, in a real
# window on a virtual X screen (software OpenGL), then the same tree headless.
# Usage: bash bench/ui-frame-window.sh [WIDTHxHEIGHT]
set -euo pipefail
cd "$(dirname "$0")/.."
size=${1:-1280x720}
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
dotnet build src/Quaysong.Client -c Release -nologo -v q -clp:ErrorsOnly
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 ${size}x24 -nolisten tcp -noreset" \
  dotnet src/Quaysong.Client/bin/Release/net10.0/quaysong.dll --bench-ui --size "$size" --data "$data" | grep '^ui-frame'
