#!/usr/bin/env bash
# Records the start-up type list (src/Quaysong.Client/Hosting/startup-types.txt): the types the
# start-up road's frames load first, which the client's warm-up loads before its first frame.
# Run after changes to the road's code; a stale list only loads less. Usage: bash scripts/record-startup-types.sh
set -euo pipefail
cd "$(dirname "$0")/.."
list=src/Quaysong.Client/Hosting/startup-types.txt
work=$(mktemp -d)
cp "$list" "$work/kept"
# A run that stops part way leaves the list as it was.
trap 'kill "$server" 2>/dev/null || true; [ -n "${recorded:-}" ] || cp "$work/kept" "$list"; rm -rf "$work"' EXIT
# Recorded without the list itself, so every type the frames load is seen.
: > "$list"
bash scripts/publish-client.sh
dotnet build src/Quaysong.Tools -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
. scripts/lib/sample-content-server.sh
serve_sample_content "$work"
run() {
  out/client/quaysong --headless --exit-after-start --unattended --data "$1" --content-folder out/play/package \
    --content-url "$url" --channel-sdk-init-delay 0 --game-server 127.0.0.1:9 --log-level Warn >/dev/null
}
# A first launch brings the data folder up to date; the second (nothing to download) and a launch
# that downloads are recorded.
run "$work/data"
QUAYSONG_STARTUP_TRACE="$work/trace" QUAYSONG_STARTUP_TYPES="$work/second" run "$work/data"
QUAYSONG_STARTUP_TRACE="$work/trace" QUAYSONG_STARTUP_TYPES="$work/first" run "$work/fresh"
LC_ALL=C sort -u "$work/second" "$work/first" > "$list"
recorded=1
echo "$(wc -l < "$list") types in $list"
bash scripts/publish-client.sh
