#!/usr/bin/env bash
# A bot fleet against the development game server in its own process (docs/bots.md): starts
# `quaysong-tools gameserver` on a free loopback port, runs `quaysong --bots N` against it and
# prints the fleet's final report; the exit code is the fleet's (0: every bot online at the end,
# no error). Builds nothing: run it after a build of the configuration it names.
# Usage: bash scripts/bot-run.sh [--config Debug|Release] [--bots N] [--seconds S] [--start-rate R]
#        [--data DIR (keep the bots' folders)] [--log FILE (the whole output)]
set -uo pipefail
cd "$(dirname "$0")/.."
config=Debug bots=20 seconds=30 rate=20 data="" log=""
while [ $# -gt 0 ]; do
  case "$1" in
    --config) config=$2; shift 2 ;;
    --bots) bots=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --start-rate) rate=$2; shift 2 ;;
    --data) data=$2; shift 2 ;;
    --log) log=$2; shift 2 ;;
    *) echo "bot-run.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
client=src/Quaysong.Client/bin/$config/net10.0
tools=src/Quaysong.Tools/bin/$config/net10.0
work=$(mktemp -d)
[ -n "$data" ] || data=$work/bots
[ -n "$log" ] || log=$work/fleet.log
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -rf "$work"' EXIT
dotnet "$tools/quaysong-tools.dll" gameserver --port 0 --quiet --notice-interval 5 \
  --settings "$client/quaysong.settings.json" > "$work/gameserver.log" 2>&1 &
server=$!
address=""
for _ in $(seq 1 300); do
  address=$(sed -n 's/^game server at \([^ ,]*\).*/\1/p' "$work/gameserver.log" | head -1)
  [ -n "$address" ] && break
  kill -0 "$server" 2>/dev/null || break
  sleep 0.1
done
if [ -z "$address" ]; then echo "bot-run.sh: the game server did not start"; tail -5 "$work/gameserver.log"; exit 1; fi
timeout $((seconds + bots + 240)) dotnet "$client/quaysong.dll" --bots "$bots" --bot-seconds "$seconds" --bot-start-rate "$rate" \
  --bot-data "$data" --game-server "$address" > "$log" 2>&1
code=$?
if [ "$code" -eq 0 ]; then
  sed -n '/^Bot run:/,$p' "$log"
else
  tail -30 "$log"
  tail -5 "$work/gameserver.log"
  for f in "$data"/bot-*/client.log; do [ -s "$f" ] && grep -q '\[E\]' "$f" && { echo "-- $f"; grep '\[E\]' "$f" | head -3; }; done 2>/dev/null | head -40
fi
exit "$code"
