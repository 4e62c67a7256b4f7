#!/usr/bin/env bash
# Windowed smoke test of the battle: the game client in a real window on a virtual X screen runs
# the start-up road to the login panel (one screenshot), then a guest login into the city and its
# battle button (another). Checks the
# screenshots' pixels (the ground holds the hero's shadow, darker than the lit ground beside it,
# at the points the battle logged; the battle differs from the login screen) and reports the frame
# times of the battle's frames. Prints "N passed, N failed"; exits non-zero when a check fails.
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
OUT=${SMOKE_OUT:-$ROOT/artifacts/smoke-battle}
rm -rf "$OUT"
mkdir -p "$OUT"

. .ci/window-lib.sh
ensure_window_deps smoke-battle
build_client smoke-battle "$OUT"

# At 30 frames a second (window pixels from the top left): the download offer's button, the login
# button (a guest login), the same button once the game server let us in, the city's battle button.
OFFER="640,470@90"
LOGIN="640,574@240"
ENTER="640,574@300"
BATTLE="855,668@360"

run() { # name, extra args...
  local name=$1; shift
  echo "smoke-battle: $name"
  QUAYSONG_IS_SDK_LOGIN=false LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x720x24 -nolisten tcp -noreset" \
    "$CLIENT" --size 1280x720 --fps 30 --data "$OUT/data-$name" --content-rate 0 --screenshot "$OUT/$name.png" --click "$OFFER" "$@" >"$OUT/$name.log" 2>&1
  local rc=$?
  [ $rc -eq 0 ] || { echo "smoke-battle: $name exited with $rc"; tail -15 "$OUT/$name.log"; }
}

run login --frames 230
# The battle starts at frame 360; the screenshot comes early in the fight (the foes still walking
# in). The battle's frame times: docs/battle.md.
run battle --frames 420 --click "$LOGIN" --click "$ENTER" --click "$BATTLE"

python3 .ci/check-battle.py "$OUT/login.png" "$OUT/battle.png" "$OUT/battle.log"
