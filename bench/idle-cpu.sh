#!/usr/bin/env bash
# CPU the window uses while it stands on the home screen: the game (Release build, or the
# executable given) starts on a fresh data folder under the current DISPLAY or an Xvfb of our own,
# and after 10 s its user and system time over the next 20 s is read from /proc/PID/stat, all of
# its threads (Mesa's raster threads too) summed. No audio device is given: ALSA's null device never
# blocks, so its thread would spin and measure the sound library instead of the game.
# Usage: bench/idle-cpu.sh [EXECUTABLE]
# Target on Mesa's software renderer: at most 25 % of one core.
set -euo pipefail
cd "$(dirname "$0")/.."
exe=${1:-src/SkyDash.Desktop/bin/Release/net10.0/SkyDash.Desktop}
if [ $# -eq 0 ]; then dotnet build -c Release src/SkyDash.Desktop -nologo -v quiet >/dev/null; fi
work=$(mktemp -d)
xvfb=""
if [ -z "${DISPLAY:-}" ]; then
  n=150
  while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi
mkdir -p "$work/home"
HOME="$work/home" "$exe" --data-dir "$work/data" >"$work/log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null; wait $pid 2>/dev/null; [ -n "$xvfb" ] && kill $xvfb; rm -rf "$work"' EXIT
sleep 10
tick=$(getconf CLK_TCK)
a=$(awk '{print $14 + $15}' "/proc/$pid/stat")
sleep 20
b=$(awk '{print $14 + $15}' "/proc/$pid/stat")
pct=$(( (b - a) * 100 / tick / 20 ))
[ "$pct" -le 25 ] && verdict=MET || verdict=MISSED
echo "idle home screen: $pct % of one core over 20 s (target at most 25 %: $verdict); load average $(cut -d' ' -f1 /proc/loadavg)"
