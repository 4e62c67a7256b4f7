#!/usr/bin/env bash
# Windowed smoke test: runs the client in a real window on a virtual X screen, saves screenshots
# and checks their pixels (the demo scene's image, texts, button and scroll view where the layout
# puts them; a scripted click on the button changes the text). Installs what a fresh Debian lacks.
# Prints its own totals as "N passed, N failed"; exits non-zero when a check fails.
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
OUT=${SMOKE_OUT:-$ROOT/artifacts/smoke-window}
FRAMES=${SMOKE_FRAMES:-40}
CLICK_FRAME=15
mkdir -p "$OUT"

. .ci/window-lib.sh
ensure_window_deps smoke-window xdotool:xdotool
build_client smoke-window "$OUT"

# Display numbers start at a random place, so that virtual screens started at the same moment
# (another test run on the machine) do not pick the same one.
run_client() { # name, extra args...
  local name=$1; shift
  rm -f "$OUT/$name.png"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x720x24 -nolisten tcp -noreset" \
    "$CLIENT" --demo --frames "$FRAMES" --size 1280x720 --data "$OUT/data-$name" --screenshot "$OUT/$name.png" "$@" \
    >"$OUT/$name.log" 2>&1
  local rc=$?
  [ $rc -ne 0 ] && { echo "smoke-window: client run '$name' exited with $rc"; tail -15 "$OUT/$name.log"; }
  return $rc
}

# A click through the X server itself: xdotool moves the real pointer and presses the real button
# once the window is up, holding the button for 150 ms as a hand does. The run lasts 6 s at 60 frames a second, so the click lands well before
# the screenshot however long the start-up takes.
run_client_xdotool() { # name, xdotool commands for the window ($WINDOW)
  local name=$1 actions=$2
  rm -f "$OUT/$name.png"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1600x900x24 -nolisten tcp -noreset" bash -c '
    "$1" --demo --frames 360 --fps 60 --size 1280x720 --data "$2" --screenshot "$3" &
    client=$!
    if WINDOW=$(xdotool search --sync --name "^Quaysong$" | head -1); then
      sleep 1
      eval "$4"
    fi
    wait $client' _ "$CLIENT" "$OUT/data-$name" "$OUT/$name.png" "$actions" >"$OUT/$name.log" 2>&1
  local rc=$?
  [ $rc -ne 0 ] && { echo "smoke-window: client run '$name' exited with $rc"; tail -15 "$OUT/$name.log"; }
  return $rc
}

echo "smoke-window: running the client under xvfb"
run_client idle
# The button's centre in window pixels (top-left origin), as the demo's layout puts it.
run_client clicked --click "480,315@$CLICK_FRAME"
# Two notches down over the scroll view.
run_client scrolled --scroll "1060,300,-2@$CLICK_FRAME"
run_client_xdotool xdotool 'xdotool mousemove --window "$WINDOW" 480 315 sleep 0.2 mousedown 1 sleep 0.15 mouseup 1'
# The window resized by the X server: the canvas follows the new size.
run_client_xdotool resized 'xdotool windowsize "$WINDOW" 960 720'

# The window's close button, as a window manager sends it: the client must quit by itself (it has
# no frame limit), with the quit notifications, and exit 0.
echo "smoke-window: closing the window"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x720x24 -nolisten tcp -noreset" bash -c '
  "$1" --demo --data "$2" &
  client=$!
  if WINDOW=$(xdotool search --sync --name "^Quaysong$" | head -1); then
    sleep 1
    python3 "$3" "$WINDOW"
  fi
  wait $client' _ "$CLIENT" "$OUT/data-closed" "$ROOT/.ci/wm-close.py" >"$OUT/closed.log" 2>&1
echo $? >"$OUT/closed.rc"

python3 .ci/check-screenshot.py "$OUT/idle.png" "$OUT/clicked.png" "$OUT/scrolled.png" "$OUT/xdotool.png" "$OUT/resized.png" "$OUT/closed"
