#!/usr/bin/env bash
# Windowed memory report: the published client at the login panel beside a bare Raylib-cs window
# (bench/BareWindow), both on one virtual X screen (software OpenGL) at the same time, each
# sampled for its resident memory (RSS, and the anonymous part) once it has settled.
# The client runs as a release would: the published executable, an external content server
# (quaysong-tools serve), no built-in game server.
# Usage: bash bench/memory-window.sh [ROUNDS]; CLIENT="dotnet path/quaysong.dll" measures another build.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
rounds=${1:-3}
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)"; exit 1; }

bash scripts/publish-client.sh
dotnet build bench/BareWindow -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
dotnet build src/Quaysong.Tools -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
work=$(mktemp -d)
trap 'kill "$server" 2>/dev/null || true; rm -rf "$work"' EXIT

. scripts/lib/sample-content-server.sh
serve_sample_content "$work"

# Field of /proc/PID/status in MiB.
field() { awk -v k="$2:" '$1 == k { printf "%.1f", $2 / 1024 }' "/proc/$1/status" 2>/dev/null; }

for round in $(seq "$rounds"); do
  data="$work/data-$round"
  # A first launch brings the data folder to the published version; the measured one downloads nothing.
  out/client/quaysong --headless --exit-after-start --unattended --data "$data" --content-folder out/play/package \
    --content-url "$url" --channel-sdk-init-delay 0 --game-server 127.0.0.1:9 --log-level Warn >/dev/null
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x720x24 -nolisten tcp -noreset" bash -c '
    field() { awk -v k="$2:" "\$1 == k { printf \"%.1f\", \$2 / 1024 }" "/proc/$1/status" 2>/dev/null; }
    "$1/bench/BareWindow/bin/Release/net10.0/bare-window" 14 &
    bare=$!
    $4 --size 1280x720 --frames 840 --fps 60 --unattended --data "$2" --content-folder "$1/out/play/package" \
      --content-url "$3" --channel-sdk-init-delay 0 --game-server 127.0.0.1:9 --log-level Warn >"$2/window.log" 2>&1 &
    client=$!
    sleep 10
    grep -q "Game.Initialize" "$2/window.log" || echo "the client has not reached the login panel" >&2
    cp "/proc/$bare/smaps" "$2/bare.smaps" 2>/dev/null || true
    cp "/proc/$client/smaps" "$2/client.smaps" 2>/dev/null || true
    echo "bare $(field $bare VmRSS) $(field $bare RssAnon) client $(field $client VmRSS) $(field $client RssAnon)"
    wait $client $bare' _ "$root" "$data" "$url" "${CLIENT:-$root/out/client/quaysong}" 2>&1 | tee "$work/sample-$round"
done

# Where the resident memory lies (last round): the largest mappings of each process, in MiB.
breakdown() {
  awk '/^[0-9a-f]+-[0-9a-f]+ / { name = NF >= 6 ? $6 : "[anonymous]"; sub(".*/", "", name) }
       /^Rss:/ { rss[name] += $2 }
       END { for (n in rss) if (rss[n] >= 1024) printf "%.1f %s\n", rss[n] / 1024, n }' "$1" | sort -rn | head -12 | awk -v who="$2" '
       { line = line sprintf("%s%s %s", sep, $2, $1); sep = ", " } END { print who ": " line }'
}
last="$work/data-$rounds"
[ -f "$last/client.smaps" ] && breakdown "$last/client.smaps" "client's largest mappings (MiB)"
[ -f "$last/bare.smaps" ] && breakdown "$last/bare.smaps" "bare window's largest mappings (MiB)"

cat "$work"/sample-* | awk '$1 == "bare" {
  n++; br += $2; ba += $3; cr += $5; ca += $6
  printf "round %d: bare window %s MiB resident (%s anonymous); client at the login panel %s MiB (%s anonymous): %.2fx\n", n, $2, $3, $5, $6, $5 / $2
} END { if (n) printf "mean of %d: bare window %.1f MiB, client %.1f MiB: %.2fx (anonymous %.1f vs %.1f MiB)\n", n, br / n, cr / n, cr / br, ba / n, ca / n }'
