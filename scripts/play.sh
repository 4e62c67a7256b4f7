#!/usr/bin/env bash
# Runs the game: publishes the client when a source changed (scripts/publish-client.sh: silent
# unless it fails), builds the sample content when it is missing or stale, starts the content
# server on loopback and opens the window. Options go to the client (see `bash scripts/play.sh --help`).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/publish-client.sh
exec out/client/quaysong "$@"
