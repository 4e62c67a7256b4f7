#!/usr/bin/env bash
# Runs the game: builds the client, builds the sample content when it is missing or stale,
# starts the content server on loopback and opens the window. Options go to the client
# (see `bash scripts/play.sh --help`).
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v dotnet >/dev/null; then echo "the .NET SDK is required (dotnet on PATH)" >&2; exit 1; fi
dotnet build src/Quaysong.Client -c Release -nologo -v q -clp:ErrorsOnly
exec dotnet src/Quaysong.Client/bin/Release/net10.0/quaysong.dll "$@"
