#!/usr/bin/env bash
# Bot fleet report: N bots (default 200) of the Release build against the development game server
# in its own process, for S seconds (default 120) once all have started, started 10 a second.
# Prints the fleet's final report (docs/bots.md): messages a second sustained once all were online,
# reply times, frame times, the scripts' and the runtime's collections, memory per bot.
# Usage: bash bench/bots.sh [N] [SECONDS]; KEEP=DIR keeps the bots' folders (logs) in DIR.
set -euo pipefail
cd "$(dirname "$0")/.."
bots=${1:-200}
seconds=${2:-120}
dotnet build src/Quaysong.Client -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
dotnet build src/Quaysong.Tools -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
client=src/Quaysong.Client/bin/Release/net10.0
work=$(mktemp -d)
data=${KEEP:-$work/bots}
trap 'kill "$server" 2>/dev/null || true; rm -rf "$work"' EXIT
dotnet src/Quaysong.Tools/bin/Release/net10.0/quaysong-tools.dll gameserver --port 0 --quiet --notice-interval 10 \
  --settings "$client/quaysong.settings.json" > "$work/gameserver.log" 2>&1 &
server=$!
address=""
for _ in $(seq 1 300); do
  address=$(sed -n 's/^game server at \([^ ,]*\).*/\1/p' "$work/gameserver.log" | head -1)
  [ -n "$address" ] && break
  sleep 0.1
done
[ -n "$address" ] || { echo "the game server did not start"; cat "$work/gameserver.log"; exit 1; }
echo "machine: $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)"
dotnet "$client/quaysong.dll" --bots "$bots" --bot-seconds "$seconds" --bot-start-rate 10 --bot-data "$data" \
  --game-server "$address" > "$work/fleet.log" 2>&1 || true
sed -n '/^Bot run:/,$p' "$work/fleet.log"
echo "machine afterwards: load average $(cut -d' ' -f1-3 /proc/loadavg)"
