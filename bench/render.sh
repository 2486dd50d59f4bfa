#!/usr/bin/env bash
# Frame-time benchmark of the desktop renderer on a real race: Level_100 with the pilot and five
# opponents in a 540 x 960 window, measured from 8 s of game time on (the race under way). Prints
# median and 95th-percentile frame time and draw calls per frame, and saves the first measured
# frame as docs/bench-level100.png. Runs under the current DISPLAY or an Xvfb of our own (Mesa's
# software renderer there).
# Usage: bench/render.sh [--size WIDTHxHEIGHT] [FRAMES]   (default 540x960, 600 frames)
#        bench/render.sh --test-scene [FRAMES]   (the small built-in scene instead)
# Targets on Mesa's software renderer: median at most 8.3 ms at 540x960 and 16.7 ms at 1080x1920.
set -euo pipefail
cd "$(dirname "$0")/.."
scene=(--autoplay --seed 1 --level 100 --bench-after 8 --screenshot docs/bench-level100.png --screenshot-at 8)
size=540x960
if [ "${1:-}" = "--size" ]; then
  size="$2"
  shift 2
fi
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
  # Tall enough for a 1080 x 1920 window.
  Xvfb ":$n" -screen 0 1200x2000x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
  export DISPLAY=":$n"
fi

data="$(mktemp -d)"
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$data"' EXIT
line=$(dotnet src/SkyDash.Desktop/bin/Release/net10.0/SkyDash.Desktop.dll "${scene[@]}" --bench-frames "$frames" --bench-size "$size" --data-dir "$data" 2>/dev/null | grep '^bench:')
echo "$line"
case "$size" in
  540x960) limit=8.3 ;;
  1080x1920) limit=16.7 ;;
  *) limit="" ;;
esac
if [ -n "$limit" ]; then
  median=$(sed -n 's/.* median \([0-9.]*\) ms,.*/\1/p' <<<"$line")
  if awk -v m="$median" -v l="$limit" 'BEGIN { exit !(m <= l) }'; then verdict=MET; else verdict=MISSED; fi
  echo "  target median frame at $size: $median ms (at most $limit ms) $verdict"
fi
