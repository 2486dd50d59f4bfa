#!/usr/bin/env bash
# Frame-time benchmark of the desktop renderer on a real race: Level_100 with the pilot and five
# opponents in a 540 x 960 window, measured from 8 s of game time on (the race under way). Prints
# median and 95th-percentile frame time and draw calls per frame, and saves the first measured
# frame as docs/bench-level100.png. Runs under the current DISPLAY or an Xvfb of our own (Mesa's
# software renderer there).
# Usage: bench/render.sh [FRAMES]   (default 600)
#        bench/render.sh --test-scene [FRAMES]   (the small built-in scene instead)
set -euo pipefail
cd "$(dirname "$0")/.."
scene=(--autoplay --seed 1 --level 100 --bench-after 8 --screenshot docs/bench-level100.png --screenshot-at 8)
if [ "${1:-}" = "--test-scene" ]; then
  scene=(--test-scene)
  shift
fi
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
dotnet src/SkyDash.Desktop/bin/Release/net10.0/SkyDash.Desktop.dll "${scene[@]}" --bench-frames "$frames" --data-dir "$data" 2>/dev/null | grep '^bench:'
