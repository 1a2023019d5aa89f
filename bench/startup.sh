#!/usr/bin/env bash
# Start-up of whole processes, each beside its floor, runs alternated, medians:
#   windowed: the game to its first frame vs a hello-world Raylib-cs window (under Xvfb);
#   headless: the game to its first frame vs an empty console program;
#   (memory on a level, beside a raw replay of the same frame, is bench/memory.sh)
# Usage: bash bench/startup.sh [runs]   (Release builds are made first)
#   GAME=path      times another build of the game
#   BEFORE=path    also times an earlier build, in the same alternation (before/after rows)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-15}
if [ -z "${DISPLAY:-}" ] && [ -z "${STARTUP_INNER:-}" ]; then
  exec env STARTUP_INNER=1 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for p in src/WordStory bench/Floors/HelloWindow bench/Floors/EmptyApp; do
  dotnet build -c Release "$p" >/dev/null
done
game=${GAME:-src/WordStory/bin/Release/net10.0/WordStory}
hello=bench/Floors/HelloWindow/bin/Release/net10.0/HelloWindow
empty=bench/Floors/EmptyApp/bin/Release/net10.0/EmptyApp
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# milliseconds of one whole run of the command
ms() {
  local t0 t1
  t0=$(date +%s%N)
  "$@" >/dev/null 2>&1 || true
  t1=$(date +%s%N)
  echo $(( (t1 - t0) / 1000000 ))
}
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : int((a[NR/2] + a[NR/2+1]) / 2)}'; }

# one warm-up of each, so the file cache is the same for both sides
ms "$game" --frames 1 --data-dir "$data/w" >/dev/null; ms "$hello" >/dev/null
ms "$game" --headless --frames 1 --data-dir "$data/h" >/dev/null; ms "$empty" >/dev/null

before=${BEFORE:-}
if [ -n "$before" ]; then
  ms "$before" --frames 1 --data-dir "$data/bw" >/dev/null; ms "$before" --headless --frames 1 --data-dir "$data/bh" >/dev/null
fi
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
gw=(); fw=(); gh=(); fh=(); bw=(); bh=()
for ((i = 0; i < runs; i++)); do
  gw+=("$(ms "$game" --frames 1 --data-dir "$data/w")")
  fw+=("$(ms "$hello")")
  [ -n "$before" ] && bw+=("$(ms "$before" --frames 1 --data-dir "$data/bw")")
  gh+=("$(ms "$game" --headless --frames 1 --data-dir "$data/h")")
  fh+=("$(ms "$empty")")
  [ -n "$before" ] && bh+=("$(ms "$before" --headless --frames 1 --data-dir "$data/bh")")
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
row() { # name, game values, floor values
  local g f
  g=$(printf '%s\n' $2 | median); f=$(printf '%s\n' $3 | median)
  awk -v n="$1" -v g="$g" -v f="$f" 'BEGIN {printf "%-34s %6d ms   floor %6d ms   ratio %.2f\n", n, g, f, g / f}'
}
echo "medians of $runs alternated runs"
row "start to first frame, windowed" "${gw[*]}" "${fw[*]}"
row "start to first frame, headless" "${gh[*]}" "${fh[*]}"
if [ -n "$before" ]; then
  row "  before: windowed" "${bw[*]}" "${fw[*]}"
  row "  before: headless" "${bh[*]}" "${fh[*]}"
fi
