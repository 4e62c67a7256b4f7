#!/usr/bin/env bash
# Windowed smoke test of the playable slice: the game client in a real window on a virtual X
# screen with its built-in content and game servers, logging in as a guest and clicking its way
# into the main city, then into a battle from the city, and (a third run) into the heroes' list and
# the first hero's detail. Screenshots of the three; checks that they opened, that the pictures
# differ and that the detail's radar polygon is drawn where the game says it lies. Prints "N passed, N failed"; exits non-zero when a check fails.
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
OUT=${SMOKE_OUT:-$ROOT/artifacts/smoke-slice}
rm -rf "$OUT"
mkdir -p "$OUT"

. .ci/window-lib.sh
ensure_window_deps smoke-slice
build_client smoke-slice "$OUT"

# At 30 frames a second: the download offer's button, the login button (a guest login), the
# same button once the game server let us in (into the city), the city's battle button.
OFFER="640,470@90"
LOGIN="640,574@240"
ENTER="640,574@300"
BATTLE="855,668@360"
# The city's heroes button, then the list's first row (the first hero's detail).
HEROES="690,668@360"
ROW="640,225@410"

run() { # name, frames, extra args...
  local name=$1 frames=$2; shift 2
  echo "smoke-slice: $name"
  QUAYSONG_IS_SDK_LOGIN=false LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x720x24 -nolisten tcp -noreset" \
    "$CLIENT" --size 1280x720 --fps 30 --data "$OUT/data-$name" --content-rate 0 --frames "$frames" --screenshot "$OUT/$name.png" \
    --click "$OFFER" --click "$LOGIN" --click "$ENTER" "$@" >"$OUT/$name.log" 2>&1
  local rc=$?
  [ $rc -eq 0 ] || { echo "smoke-slice: $name exited with $rc"; tail -15 "$OUT/$name.log"; }
}

run city 350
run battle 450 --click "$BATTLE"
run detail 470 --click "$HEROES" --click "$ROW"

python3 .ci/check-slice.py "$OUT/city" "$OUT/battle" "$OUT/detail"
