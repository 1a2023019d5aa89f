#!/usr/bin/env bash
# Resident memory of the game held on a level in a window, beside its floor: a program of raylib
# calls alone (bench/Floors/Replay) drawing the frame the game dumped, every frame, with the same
# pictures and glyph atlases. Runs alternated, medians; peak RSS and RSS over time.
# Usage: bash bench/memory.sh [runs] [hold-seconds]   (Release builds are made first;
#   GAME=path/to/WordStory measures another build; GAME_ENV="DOTNET_x=y ..." sets its environment;
#   FRAME=file replays a frame dumped before; BEFORE=path/to/WordStory measures an older build
#   too, in the same alternation)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
hold=${2:-20}
if [ -z "${DISPLAY:-}" ] && [ -z "${MEMORY_INNER:-}" ]; then
  exec env MEMORY_INNER=1 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
game=${GAME:-}
if [ -z "$game" ]; then
  dotnet build -c Release src/WordStory >/dev/null
  game=src/WordStory/bin/Release/net10.0/WordStory
fi
dotnet build -c Release bench/Floors/Replay >/dev/null
replay=bench/Floors/Replay/bin/Release/net10.0/Replay
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# the level: first start, sign-in closed, women's list, level s1, the guide's first tap (the dialogue)
to_level='wait 2.5\nclick CloseBtn\nwait 1\nclick WomenList\nwait 1.6\nclick 200 480\nwait 1.2\nclick 270 380\nwait 2\nclick Catcher\nwait 3\n'
printf "${to_level}dump-frame $work/level.frame\nscreenshot $work/game.png\nquit\n" > "$work/dump.txt"
printf "${to_level}wait $hold\nquit\n" > "$work/hold.txt"
if [ -n "${FRAME:-}" ]; then cp "$FRAME" "$work/level.frame"; else
  env ${GAME_ENV:-} "$game" --no-audio --data-dir "$work/d0" --script "$work/dump.txt" > "$work/dump.log" 2>&1
fi
[ -s "$work/level.frame" ] || { echo "the game wrote no frame dump:"; tail -5 "$work/dump.log"; exit 1; }
[ -f "$work/dump.log" ] && { grep -E 'warn|error' "$work/dump.log" | head -5 || true; }
echo "frame: $(tail -1 "$work/level.frame" | awk '{print $2 " quads, " $3 " texts"}'), $(grep -c '^texture' "$work/level.frame") pictures, $(grep -c '^font' "$work/level.frame") glyph atlases"
if [ -n "${MEMORY_SHOTS:-}" ]; then
  "$replay" "$work/level.frame" 1 "$MEMORY_SHOTS/replay.png" >/dev/null 2>&1
  [ -f "$work/game.png" ] && cp "$work/game.png" "$MEMORY_SHOTS/game.png"
fi

# runs a command in the background; prints its peak RSS (kB), then its RSS (kB) every second
sample() {
  local out=$1; shift
  "$@" >/dev/null 2>&1 &
  local pid=$! t=0 hwm=0 line
  : > "$out.curve"
  while kill -0 "$pid" 2>/dev/null; do
    line=$(awk '/^VmHWM:/ {h=$2} /^VmRSS:/ {r=$2} END {print h+0, r+0}' "/proc/$pid/status" 2>/dev/null || echo "0 0")
    set -- $line
    [ "$1" -gt "$hwm" ] && hwm=$1
    [ "$t" -gt 0 ] && [ $((t % 10)) -eq 0 ] && echo "$2" >> "$out.curve"
    sleep 0.1; t=$((t + 1))
  done
  wait "$pid" || true
  echo "$hwm" > "$out.peak"
}
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : int((a[NR/2] + a[NR/2+1]) / 2)}'; }

game_secs=$(printf "${to_level}" | awk '$1 == "wait" {s += $2} END {print s}')
for ((i = 0; i < runs; i++)); do
  sample "$work/g$i" env ${GAME_ENV:-} "$game" --no-audio --data-dir "$work/g$i.data" --script "$work/hold.txt"
  [ -n "${BEFORE:-}" ] && sample "$work/b$i" "$BEFORE" --no-audio --data-dir "$work/b$i.data" --script "$work/hold.txt"
  sample "$work/f$i" "$replay" "$work/level.frame" "$hold"
done
gp=$(cat "$work"/g*.peak | median); fp=$(cat "$work"/f*.peak | median)
echo "medians of $runs alternated runs, $hold s on the level (the game reaches it after ${game_secs} s)"
awk -v g="$gp" -v f="$fp" 'BEGIN {printf "%-34s %6.1f MB   floor %6.1f MB   ratio %.2f\n", "peak RSS on a level, windowed", g/1024, f/1024, g/f}'
echo "peaks, game: $(for f in "$work"/g*.peak; do awk '{printf "%.1f ", $1/1024}' "$f"; done)MB"
if [ -n "${BEFORE:-}" ]; then
  bp=$(cat "$work"/b*.peak | median)
  awk -v g="$bp" -v f="$fp" 'BEGIN {printf "%-34s %6.1f MB   floor %6.1f MB   ratio %.2f\n", "  the same, build before", g/1024, f/1024, g/f}'
  echo "peaks, before: $(for f in "$work"/b*.peak; do awk '{printf "%.1f ", $1/1024}' "$f"; done)MB"
fi
echo "peaks, floor: $(for f in "$work"/f*.peak; do awk '{printf "%.1f ", $1/1024}' "$f"; done)MB"
# RSS at each second, median over the runs
curve() {
  local n s
  n=$(for f in "$work"/$1*.curve; do wc -l < "$f"; done | sort -n | head -1)
  for ((s = 1; s <= n; s++)); do
    for f in "$work"/$1*.curve; do sed -n "${s}p" "$f"; done | median
  done | awk '{printf "%.0f ", $1/1024}'
}
echo "RSS each second, game (MB):  $(curve g)"
[ -n "${BEFORE:-}" ] && echo "RSS each second, before (MB): $(curve b)"
echo "RSS each second, floor (MB): $(curve f)"
