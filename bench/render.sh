#!/usr/bin/env bash
# Frame-time benchmark of the desktop renderer on a real race: Level_100 with the pilot and five
# opponents in a 540 x 960 window, measured from 8 s of game time on (the race under way). Prints
# median and 95th-percentile frame time, draw calls per frame and the main thread's CPU time per
# frame (submission, apart from the software renderer's raster threads), and saves the first measured
# frame as docs/bench-level100.png. Runs under the current DISPLAY or an Xvfb of our own (Mesa's
# software renderer there).
# Usage: bench/render.sh [--size WIDTHxHEIGHT] [--runs N] [FRAMES]   (default 540x960, 1 run, 600 frames)
#        bench/render.sh --test-scene [FRAMES]   (the small built-in scene of the test host instead)
# On a shared, loaded machine one run says little: --runs N runs N times and judges the median of
# the runs' medians (and of their p95s).
# Targets on Mesa's software renderer: median at most 8.3 ms at 540x960 and 16.7 ms at 1080x1920.
set -euo pipefail
cd "$(dirname "$0")/.."
scene=(--autoplay --seed 1 --level 100 --bench-after 8 --screenshot docs/bench-level100.png --screenshot-at 8)
app=src/SkyDash.Desktop
dll=src/SkyDash.Desktop/bin/Release/net10.0/SkyDash.Desktop.dll
size=540x960
runs=1
while [ $# -gt 0 ]; do
  case "$1" in
    --size) size="$2"; shift 2 ;;
    --runs) runs="$2"; shift 2 ;;
    --test-scene)
      scene=()
      app=tests/SkyDash.Desktop.TestHost
      dll=tests/SkyDash.Desktop.TestHost/bin/Release/net10.0/SkyDash.Desktop.TestHost.dll
      shift ;;
    *) break ;;
  esac
done
frames="${1:-600}"

dotnet build -c Release "$app" -v quiet -nologo >/dev/null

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
medians=()
p95s=()
for _ in $(seq "$runs"); do
  # Each run starts as a first launch.
  find "$data" -mindepth 1 -delete
  line=$(dotnet "$dll" "${scene[@]}" --bench-frames "$frames" --bench-size "$size" --data-dir "$data" 2>/dev/null | grep '^bench:')
  echo "$line"
  medians+=("$(sed -n 's/.* median \([0-9.]*\) ms,.*/\1/p' <<<"$line")")
  p95s+=("$(sed -n 's/.* p95 \([0-9.]*\) ms.*/\1/p' <<<"$line")")
done
middle() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
median=$(middle "${medians[@]}")
if [ "$runs" -gt 1 ]; then echo "  over $runs runs: median of medians $median ms, median p95 $(middle "${p95s[@]}") ms"; fi
case "$size" in
  540x960) limit=8.3 ;;
  1080x1920) limit=16.7 ;;
  *) limit="" ;;
esac
if [ -n "$limit" ]; then
  if awk -v m="$median" -v l="$limit" 'BEGIN { exit !(m <= l) }'; then verdict=MET; else verdict=MISSED; fi
  echo "  target median frame at $size: $median ms (at most $limit ms) $verdict"
fi
