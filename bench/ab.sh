#!/usr/bin/env bash
# Before/after on one machine at one time: builds two revisions of the game (Release, each in a
# folder of its own) and plays the same headless batch with them in turn, A B A B ..., so that a
# change in the machine's load weighs on both alike. Each run gets a fresh data folder and its own
# report; the line per run gives wall and CPU seconds, and the end says whether every report of A
# equals every report of B (they should, unless the change is meant to change the game).
# Usage: bench/ab.sh [-n RUNS] REV_A REV_B [-- ARGS...]
#   REV is anything git names (main, HEAD~2, a commit), or "." for the working tree as it is.
#   ARGS go to the game after --headless --autoplay --data-dir DIR --report FILE
#   (default: --attempts 200 --seed 1 --jobs 15). RUNS per revision, default 3.
# Example: bench/ab.sh main . -- --attempts 200 --seed 1 --jobs 1
# Builds of a commit are kept in /tmp/skydash-ab/ and reused; "." is built again every time.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=3
if [ "${1:-}" = "-n" ]; then runs=$2; shift 2; fi
if [ $# -lt 2 ]; then sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 2; fi
rev_a=$1
rev_b=$2
shift 2
[ "${1:-}" = "--" ] && shift
args=("$@")
[ ${#args[@]} -eq 0 ] && args=(--attempts 200 --seed 1 --jobs 15)
cache=/tmp/skydash-ab
mkdir -p "$cache"
work=$(mktemp -d /tmp/skydash-ab-run.XXXXXX)
trap 'rm -rf "$work"' EXIT

# Prints the path of the executable built from $1.
build() {
  local rev=$1 dir
  if [ "$rev" = "." ]; then
    dir="$work/tree"
    mkdir -p "$dir"
    git ls-files -co --exclude-standard -z | tar --null -T - -cf - | tar -xf - -C "$dir"
  else
    local sha
    sha=$(git rev-parse --verify "$rev^{commit}")
    dir="$cache/$sha"
    if [ -x "$dir/src/SkyDash.Desktop/bin/Release/net10.0/SkyDash.Desktop" ]; then
      echo "$dir/src/SkyDash.Desktop/bin/Release/net10.0/SkyDash.Desktop"
      return
    fi
    rm -rf "$dir"
    mkdir -p "$dir"
    git archive "$sha" | tar -xf - -C "$dir"
  fi
  dotnet build -c Release "$dir/src/SkyDash.Desktop" -nologo -v quiet >"$work/build.log" 2>&1 \
    || { cat "$work/build.log" >&2; echo "ab.sh: $rev does not build" >&2; exit 1; }
  echo "$dir/src/SkyDash.Desktop/bin/Release/net10.0/SkyDash.Desktop"
}

exe_a=$(build "$rev_a")
exe_b=$(build "$rev_b")
echo "A = $rev_a ($exe_a)"
echo "B = $rev_b ($exe_b)"
echo "args: ${args[*]}; load average before: $(cut -d' ' -f1-3 /proc/loadavg)"

declare -A walls cpus
play() {
  local name=$1 exe=$2 i=$3 data="$work/data-$1-$3" t0 t1 rc=0
  mkdir -p "$data"
  t0=$(date +%s.%N)
  /usr/bin/time -f "%U %S" -o "$work/time" "$exe" --headless --autoplay --data-dir "$data" --report "$work/report-$name-$i.jsonl" \
    "${args[@]}" >"$work/out-$name-$i" 2>&1 || rc=$?
  t1=$(date +%s.%N)
  local wall cpu
  wall=$(echo "$t1 - $t0" | bc -l)
  cpu=$(awk '{ printf "%.2f", $1 + $2 }' "$work/time" 2>/dev/null || echo "?")
  printf "%s run %d: wall %6.2f s  cpu %6.2f s  exit %d\n" "$name" "$i" "$wall" "$cpu" "$rc"
  walls[$name]="${walls[$name]:-} $wall"
  cpus[$name]="${cpus[$name]:-} $cpu"
  if [ "$rc" -ne 0 ]; then tail -n 5 "$work/out-$name-$i" >&2; fi
  rm -rf "$data"
}

for i in $(seq "$runs"); do
  play A "$exe_a" "$i"
  play B "$exe_b" "$i"
done

# "median M s, best B s" of a list of figures.
stats() {
  printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { printf "median %.2f s, best %.2f s", v[int((NR + 1) / 2)], v[1] }'
}
summary() {
  # shellcheck disable=SC2086
  echo "$1: wall $(stats ${walls[$1]}); cpu $(stats ${cpus[$1]}) over $runs runs"
}
summary A
summary B
same=yes
for f in "$work"/report-*.jsonl; do cmp -s "$f" "$work/report-A-1.jsonl" || same=no; done
[ -e "$work/report-A-1.jsonl" ] || same="no report"
echo "reports all equal: $same; load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
