#!/usr/bin/env bash
# Where a race frame's time goes: samples the race benchmark with perf (call stacks through the
# runtime's perf map) and prints, for the measured frames only, the share of each large cost and
# its microseconds per frame. Costs are inclusive (a landing search includes its raycasts), except
# the transform line, which counts time inside the transform code itself.
# Usage: bench/profile-race.sh [RACERS]   (default 21; needs perf; a missed timing target is fine)
# Figures are under sampling and on a shared machine: compare shares, or two builds run in turn.
set -euo pipefail
cd "$(dirname "$0")/.."
racers="${1:-21}"
hz=4000
data="$(mktemp /tmp/skydash-race-profile.XXXXXX)"
trap 'rm -f "$data"' EXIT

dotnet build -c Release bench/SkyDash.Bench -v quiet -nologo >/dev/null
out="$(DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0 perf record -q -F "$hz" -g -o "$data" \
  dotnet bench/SkyDash.Bench/bin/Release/net10.0/SkyDash.Bench.dll race --racers "$racers" --runs 1 2>/dev/null || true)"
echo "$out" | grep -E '^race'
frames="$(echo "$out" | sed -nE 's/.* over ([0-9]+) frames.*/\1/p' | head -1)"

perf script -i "$data" -F ip,sym 2>/dev/null | awk -v hz="$hz" -v frames="$frames" '
  function flush() {
    if (stack ~ /RaceBench::MeasureRace/ && stack ~ /Engine::RunFrame/) {
      total++
      if (stack ~ /AIPlayerEntity::FindLandingPoint/) search++
      # The unwinder often loses the frames between a search and the road tree it walks, so the
      # tree and its columns count as ray work wherever they turn up inside a search.
      if (stack ~ /AIPlayerEntity::FindLandingPoint/ && stack ~ /(PhysicsWorld::Raycast|Collider::RaycastShape|TriangleBvh::|HeightColumns::)/) rays++
      if (stack ~ /PhysicsWorld::FixedStep/) physics++
      if (stack ~ /Animator::Update/) animators++
      if (stack ~ /SpringBoneManager::Simulate/) springs++
      if (top ~ /Scenes\.Transform::/) transforms++
      if (stack ~ /SplineRoad::FindNearest/) nearest++
      if (stack ~ /StageGame::RefreshRanking/) ranking++
    }
    stack = ""; top = ""
  }
  function line(name, n) { printf "  %-44s %5.1f %%  %7.1f us/frame\n", name, 100 * n / total, 1e6 * n / hz / frames }
  NF == 0 { flush(); next }
  { if (top == "") top = $0; stack = stack " | " $0 }
  END {
    flush()
    if (total == 0) { print "no samples in measured frames"; exit 1 }
    line("whole frame (engine)", total)
    line("opponents\x27 landing-point search", search)
    line("  of it, physics raycasts", rays)
    line("physics fixed step (character motion)", physics)
    line("animators", animators)
    line("spring bones", springs)
    line("transform code itself (refresh, marking)", transforms)
    line("road nearest-point queries", nearest)
    line("ranking", ranking)
  }'
