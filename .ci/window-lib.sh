# Shared by the windowed smoke tests (sourced, not run): what a fresh Debian needs for a window
# under a virtual X screen, and the client build. Both print the failing totals line and exit.

# ensure_window_deps NAME [COMMAND:PACKAGE ...]: installs xvfb, python3, the GL/X libraries and the
# extra commands' packages when missing.
ensure_window_deps() {
  local name=$1; shift
  local need=()
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
  command -v python3 >/dev/null 2>&1 || need+=(python3)
  local extra
  for extra in "$@"; do command -v "${extra%%:*}" >/dev/null 2>&1 || need+=("${extra#*:}"); done
  # OpenGL (software rasteriser) and the X libraries the window opens with.
  local lib
  for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
    ldconfig -p | grep -q "$lib" || { need+=(libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1); break; }
  done
  [ ${#need[@]} -eq 0 ] && return 0
  echo "$name: installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  local SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq >/dev/null && $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
    || { echo "$name: cannot install ${need[*]}"; echo "0 passed, 1 failed"; exit 1; }
}

# build_client NAME OUT: publishes the client as play.sh runs it and a release ships it (nothing to
# do when no source changed since the last publish) and sets CLIENT to its executable.
build_client() {
  local name=$1 out=$2
  echo "$name: publishing the client"
  if ! bash scripts/publish-client.sh >"$out/build.log" 2>&1; then
    tail -20 "$out/build.log"; echo "0 passed, 1 failed"; exit 1
  fi
  CLIENT="$ROOT/out/client/quaysong"
}
