#!/usr/bin/env bash
# Windowed smoke test of the start-up road: the game client in a real window on a virtual X screen,
# with its built-in content server publishing the sample's newer version. Screenshots: the download
# offer of a first launch, the update screen while the update downloads (the offer clicked), the
# login panel after the hand-over, and the login panel of a second launch (nothing to download).
# Checks their pixels and the client's output; installs what a fresh Debian lacks.
# Prints its own totals as "N passed, N failed"; exits non-zero when a check fails.
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
OUT=${SMOKE_OUT:-$ROOT/artifacts/smoke-startup}
rm -rf "$OUT"
mkdir -p "$OUT"

. .ci/window-lib.sh
ensure_window_deps smoke-startup
build_client smoke-startup "$OUT"

# The game runs at 30 frames a second. The offer shows within about two seconds (the channel SDK
# answers after half a second, the screen looks once a second); its button is at 640,470.
OFFER_CLICK="640,470@90"

run() { # name, data folder, extra args...
  local name=$1 data=$2; shift 2
  echo "smoke-startup: $name"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x720x24 -nolisten tcp -noreset" \
    "$CLIENT" --size 1280x720 --data "$data" --screenshot "$OUT/$name.png" "$@" >"$OUT/$name.log" 2>&1
  local rc=$?
  [ $rc -eq 0 ] || { echo "smoke-startup: $name exited with $rc"; tail -15 "$OUT/$name.log"; }
}

run offer "$OUT/data-offer" --frames 80
# A slow link keeps the download going while the screenshot is taken.
run downloading "$OUT/data-downloading" --frames 120 --click "$OFFER_CLICK" --content-rate 48
run login "$OUT/data-game" --frames 240 --click "$OFFER_CLICK" --content-rate 0
run second "$OUT/data-game" --frames 60

python3 .ci/check-startup.py "$OUT/offer.png" "$OUT/downloading.png" "$OUT/login.png" "$OUT/second.png" "$OUT/login.log" "$OUT/second.log"
