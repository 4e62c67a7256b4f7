#!/usr/bin/env bash
# Frame cost of world scenes with the desktop renderer in a real window on a virtual X screen
# (software OpenGL): 2,000 sprites over 50 materials with ~200 particles, and the world demo with
# and without its depth-map shadow pass. Usage: bash bench/scene-frame-window.sh [WIDTHxHEIGHT]
set -euo pipefail
cd "$(dirname "$0")/.."
size=${1:-1280x720}
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }
dotnet build src/Quaysong.Client -c Release -nologo -v q -clp:ErrorsOnly
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 ${size}x24 -nolisten tcp -noreset" \
  dotnet src/Quaysong.Client/bin/Release/net10.0/quaysong.dll --bench-scene --size "$size" --data "$data" | grep '^scene-frame'
