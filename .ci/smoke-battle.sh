#!/usr/bin/env bash
# Windowed smoke test of the battle: the game client in a real window on a virtual X screen runs
# the start-up road to the login panel, then a second launch presses the battle button. Checks the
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

# 30 frames a second. The download offer's button is at 640,470; the login panel's battle button
# at 759,683 (window pixels from the top left).
OFFER_CLICK="640,470@90"
BATTLE_CLICK="759,683@60"

run() { # name, extra args...
  local name=$1; shift
  echo "smoke-battle: $name"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x720x24 -nolisten tcp -noreset" \
    "$CLIENT" --size 1280x720 --data "$OUT/data" --screenshot "$OUT/$name.png" "$@" >"$OUT/$name.log" 2>&1
  local rc=$?
  [ $rc -eq 0 ] || { echo "smoke-battle: $name exited with $rc"; tail -15 "$OUT/$name.log"; }
}

run login --frames 240 --click "$OFFER_CLICK" --content-rate 0
# The battle starts at frame 60; the screenshot comes early in the fight (the foes still walking in),
# and the second half of the run's frames are the battle's.
run battle --frames 120 --click "$BATTLE_CLICK"

python3 .ci/check-battle.py "$OUT/login.png" "$OUT/battle.png" "$OUT/battle.log"
