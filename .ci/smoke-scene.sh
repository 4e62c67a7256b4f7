#!/usr/bin/env bash
# Windowed smoke test of the world demo: runs the client's scene demo under a virtual X screen
# with each shadow way, saves screenshots and checks their pixels (the ground darker inside the
# shadow of the pillar that the scene computed than beside it, the fire's particles drawn, the
# picture not blank), then a run that makes and destroys renderers, material copies and render
# textures must end with as many GPU objects as it had before. Prints "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
OUT=${SMOKE_OUT:-$ROOT/artifacts/smoke-scene}
mkdir -p "$OUT"

. .ci/window-lib.sh
ensure_window_deps smoke-scene
build_client smoke-scene "$OUT"

run_scene() { # name, extra args...
  local name=$1; shift
  rm -f "$OUT/$name.png"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x720x24 -nolisten tcp -noreset" \
    "$CLIENT" --demo scene --size 1280x720 --data "$OUT/data-$name" "$@" >"$OUT/$name.log" 2>&1
  local rc=$?
  [ $rc -ne 0 ] && { echo "smoke-scene: client run '$name' exited with $rc"; tail -15 "$OUT/$name.log"; }
  return $rc
}

echo "smoke-scene: running the world demo under xvfb"
run_scene depth --shadow-way depth --frames 45 --screenshot "$OUT/depth.png"
run_scene projector --shadow-way projector --frames 45 --screenshot "$OUT/projector.png"
run_scene churn --gpu-churn --frames 120

python3 .ci/check-scene.py "$OUT/depth" "$OUT/projector" "$OUT/churn"
