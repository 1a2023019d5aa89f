#!/usr/bin/env bash
# The end of a headless start, beside its floor: the game's `--headless --frames 1` and the empty
# console program (both built as the game is), runs alternated, medians of
#   - the time from the spawn to the process's last exit handler (the whole run but the teardown),
#   - the kernel's teardown after it, to the parent's wait (freeing what the process touched),
#   - resident memory at the last exit handler: anonymous, file-backed and shared, in MB.
# A small C library preloaded into each run marks the last exit handler (bench/exitmarks.c);
# it needs a C compiler (cc). The whole run is bench/startup.sh's headless row.
# Usage: bash bench/exit.sh [runs]   (Release builds are made first)
#   GAME=path      measures another build of the game
#   BEFORE=path    also measures an earlier build, in the same alternation
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-21}
command -v cc >/dev/null || { echo "bench/exit.sh needs a C compiler (cc) for its marks"; exit 2; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for p in src/WordStory bench/Floors/EmptyApp; do dotnet build -c Release "$p" >/dev/null; done
game=${GAME:-src/WordStory/bin/Release/net10.0/WordStory}
empty=bench/Floors/EmptyApp/bin/Release/net10.0/EmptyApp
before=${BEFORE:-}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cc -O2 -shared -fPIC -o "$work/exitmarks.so" bench/exitmarks.c

us() { local t=${EPOCHREALTIME//[.,]/}; echo "$((10#$t))"; }
declare -A res
# one run: "ms to the last exit handler, ms of teardown, anon MB, file MB, shared MB" added to the label's list
run() {
  local label=$1; shift
  rm -f "$work/marks"
  local t0 t1
  t0=$(us)
  EXIT_MARKS="$work/marks" LD_PRELOAD="$work/exitmarks.so" "$@" >/dev/null 2>&1 || true
  t1=$(us)
  [ -s "$work/marks" ] || { echo "no exit mark from $label"; exit 1; }
  local at anon file shmem
  read -r at anon file shmem < "$work/marks"
  res[$label]+="$(awk -v a="$at" -v t0="$t0" -v t1="$t1" -v n="$anon" -v f="$file" -v s="$shmem" \
    'BEGIN {printf "%.2f,%.2f,%.1f,%.1f,%.1f", (a - t0) / 1000, (t1 - a) / 1000, n / 1024, f / 1024, s / 1024}') "
}
variants=(game empty)
[ -n "$before" ] && variants+=(before)
one() {
  case $1 in
    game) run game "$game" --headless --frames 1 --data-dir "$work/g" ;;
    before) run before "$before" --headless --frames 1 --data-dir "$work/b" ;;
    empty) run empty "$empty" ;;
  esac
}
# warm-up: the file cache, and each game's data folder with its start-up profile
for v in "${variants[@]}"; do one "$v"; one "$v"; res[$v]=""; done
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
for ((i = 0; i < runs; i++)); do for v in "${variants[@]}"; do one "$v"; done; done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
col() { printf '%s\n' ${res[$1]} | cut -d, -f"$2" | median; }
echo "medians of $runs alternated runs: to the last exit handler, teardown after it (ms); resident then (MB)"
for v in "${variants[@]}"; do
  printf '%-8s %8.2f ms  teardown %6.2f ms   anon %5.1f  file %5.1f  shared %4.1f\n' \
    "$v" "$(col "$v" 1)" "$(col "$v" 2)" "$(col "$v" 3)" "$(col "$v" 4)" "$(col "$v" 5)"
done
