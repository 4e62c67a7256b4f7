#!/usr/bin/env bash
# Bot fleet report: N bots (default 200) of the Release build against the development game server
# in its own process, for S seconds (default 120) once all have started, started 10 a second.
# Prints the fleet's final report (docs/bots.md): messages a second sustained once all were online,
# reply times, frame times, the scripts' and the runtime's collections, memory per bot.
# Usage: bash bench/bots.sh [N] [SECONDS]; KEEP=DIR keeps the bots' folders (logs) in DIR.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Quaysong.Client -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
dotnet build src/Quaysong.Tools -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
echo "machine: $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)"
bash scripts/bot-run.sh --config Release --bots "${1:-200}" --seconds "${2:-120}" --start-rate 10 ${KEEP:+--data "$KEEP"} || true
echo "machine afterwards: load average $(cut -d' ' -f1-3 /proc/loadavg)"
