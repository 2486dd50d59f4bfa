#!/usr/bin/env bash
# Frame-time benchmark of the desktop renderer: median and 95th-percentile frame time and draw
# calls per frame of a 540 x 960 window, under the current DISPLAY or an Xvfb of our own (Mesa's
# software renderer there). Usage: bench/render.sh [FRAMES]   (default 600)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"

dotnet build -c Release src/SkyDash.Desktop -v quiet -nologo >/dev/null

xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  n=$((90 + $$ % 40))
  while [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
  export DISPLAY=":$n"
fi

data="$(mktemp -d)"
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$data"' EXIT
dotnet src/SkyDash.Desktop/bin/Release/net10.0/SkyDash.Desktop.dll --test-scene --bench-frames "$frames" --data-dir "$data" 2>/dev/null | grep '^bench:'
