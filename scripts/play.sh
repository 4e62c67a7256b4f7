#!/usr/bin/env bash
# Runs the game: publishes the client when a source changed (scripts/publish-client.sh: silent
# unless it fails), builds the sample content when it is missing or stale, starts the content
# server on loopback and opens the window. Options go to the client (see `bash scripts/play.sh --help`).
# `--clients N` opens N windows: the first starts the servers, the others use them (each with its
# own data folder, so each signs in as its own player and chat goes across).
set -euo pipefail
cd "$(dirname "$0")/.."
clients=1
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --clients) clients=${2:?--clients takes a number}; shift 2 ;;
    --clients=*) clients=${1#*=}; shift ;;
    *) args+=("$1"); shift ;;
  esac
done
case "$clients" in ''|*[!0-9]*) echo "play.sh: --clients takes a number, not '$clients'" >&2; exit 2 ;; esac
bash scripts/publish-client.sh
if [ "$clients" -le 1 ]; then exec out/client/quaysong ${args[@]+"${args[@]}"}; fi

log=$(mktemp "${TMPDIR:-/tmp}/quaysong-play-XXXXXX.log")
pids=()
cleanup() { for p in ${pids[@]+"${pids[@]}"}; do kill "$p" 2>/dev/null || true; done; rm -f "$log"; }
trap cleanup EXIT
out/client/quaysong ${args[@]+"${args[@]}"} > >(tee "$log") 2>&1 &
first=$!
pids+=("$first")
# The first client names the servers it started.
content="" game=""
for _ in $(seq 1 600); do
  content=$(sed -n 's/^Content server \(http[^ ]*\) publishing.*/\1/p' "$log" | head -1)
  game=$(sed -n 's/^Game server \([^ ]*\) (frames.*/\1/p' "$log" | head -1)
  [ -n "$content" ] && [ -n "$game" ] && break
  kill -0 "$first" 2>/dev/null || { echo "play.sh: the first client ended before its servers started" >&2; exit 1; }
  sleep 0.1
done
[ -n "$content" ] && [ -n "$game" ] || { echo "play.sh: the first client did not name its servers" >&2; exit 1; }
for i in $(seq 2 "$clients"); do
  out/client/quaysong --content-url "$content" --game-server "$game" --data "${TMPDIR:-/tmp}/quaysong-player$i" \
    ${args[@]+"${args[@]}"} > >(sed "s/^/[player $i] /") 2>&1 &
  pids+=("$!")
done
wait "$first"
