#!/usr/bin/env bash
# Records the start-up lists beside src/Quaysong.Client/Hosting/StartupTypes.cs: the types the
# start-up road's frames load first (startup-types.txt) and the methods they call first
# (startup-methods.txt), which the client's warm-ups load and prepare before its first frame.
# Run after changes to the road's code; a stale list only warms less. Usage: bash scripts/record-startup-lists.sh
set -euo pipefail
cd "$(dirname "$0")/.."
dir=src/Quaysong.Client/Hosting
lists="startup-types.txt startup-methods.txt"
work=$(mktemp -d)
for l in $lists; do cp "$dir/$l" "$work/kept-$l"; done
# A run that stops part way leaves the lists as they were.
trap 'kill "$server" 2>/dev/null || true; [ -n "${recorded:-}" ] || for l in $lists; do cp "$work/kept-$l" "$dir/$l"; done; rm -rf "$work"' EXIT
# Recorded without the lists themselves, so every type and method the frames need is seen.
for l in $lists; do : > "$dir/$l"; done
bash scripts/publish-client.sh
dotnet build src/Quaysong.Tools -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
. scripts/lib/sample-content-server.sh
serve_sample_content "$work"
# run DATA NAME [how to show it]: one traced launch, headless unless a display is given.
run() {
  local data=$1 name=$2; shift 2
  local show=(--headless)
  [ $# -gt 0 ] && show=(--size 1280x720)
  QUAYSONG_STARTUP_TRACE="$work/trace" QUAYSONG_STARTUP_TYPES="$work/types-$name" QUAYSONG_STARTUP_METHODS="$work/methods-$name" \
    "$@" out/client/quaysong "${show[@]}" --exit-after-start --unattended --data "$data" --content-folder out/play/package \
    --content-url "$url" --channel-sdk-init-delay 0 --game-server 127.0.0.1:9 --log-level Warn >/dev/null 2>&1
  kept+=("$name")
}
kept=()
# A first launch brings the data folder up to date; the second (nothing to download), a launch that
# downloads and, with a virtual screen, a windowed one (the renderer's first frames) are the ones kept.
run "$work/data" bring-up
kept=()
run "$work/data" second
run "$work/fresh" first
if command -v xvfb-run >/dev/null; then
  run "$work/data" window env LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp"
fi
LC_ALL=C sort -u "${kept[@]/#/$work/types-}" > "$dir/startup-types.txt"
LC_ALL=C sort -u "${kept[@]/#/$work/methods-}" > "$dir/startup-methods.txt"
recorded=1
echo "$(wc -l < "$dir/startup-types.txt") types and $(wc -l < "$dir/startup-methods.txt") methods listed in $dir"
bash scripts/publish-client.sh
