#!/usr/bin/env bash
# The game in a window for a long while, driven round the same walk again and again
# (start screen -> women's list -> level s1 -> menu -> home -> men's list -> level s16 ->
# dialogue -> a picture -> menu -> home), its resident memory sampled every few seconds.
# Usage: bash bench/memory-soak.sh [minutes] [out.tsv]   (GAME=path/to/WordStory times another build)
# Writes "seconds<TAB>rss_kb" lines to out.tsv and prints start, peak, end and the growth between
# the first and the last ten minutes (minutes 5..15 against the last ten).
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-60}
out=${2:-/tmp/wordstory-soak-$$.tsv}
every=${SOAK_EVERY:-10}
if [ -z "${DISPLAY:-}" ] && [ -z "${SOAK_INNER:-}" ]; then
  exec env SOAK_INNER=1 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi
game=${GAME:-}
if [ -z "$game" ]; then
  dotnet build -c Release src/WordStory >/dev/null
  game=src/WordStory/bin/Release/net10.0/WordStory
fi
data=$(mktemp -d)
script="$data/soak.txt"
# the first visit of s1 runs the first-run guide to its end; then the walk repeats
{
  printf 'wait 2.5\nclick CloseBtn\nwait 1\nclick WomenList\nwait 1.6\nclick 200 480\nwait 1.2\nclick 270 380\nwait 2\n'
  for _ in 1 2 3 4 5; do printf 'click Catcher\nwait 1\n'; done
  printf 'press Escape\nwait 1\nclick HomeBtn\nwait 2\n'
  cycles=$(( minutes * 60 / 20 + 10 ))
  for ((i = 0; i < cycles; i++)); do
    printf 'click WomenList\nwait 1.6\nclick ChapterCard\nwait 1.5\nclick LevelRow\nwait 2.5\n'
    printf 'click LevelStageItem(Clone)\nwait 1.2\nclick StoryNext\nwait 0.4\n'
    printf 'press Escape\nwait 1\nclick CloseBtn\nwait 0.6\npress Escape\nwait 1\nclick HomeBtn\nwait 2\n'
    printf 'click MenList\nwait 1.5\nclick ChapterCard\nwait 1.5\nclick LevelRow\nwait 2.5\n'
    printf 'click LevelStageItem(Clone)\nwait 1.2\nclick StoryNext\nwait 0.4\nclick StoryNext\nwait 0.4\nclick StoryNext\nwait 0.8\n'
    printf 'click 1605\nwait 1\npress Escape\nwait 1\nclick MenuBtn\nwait 1\nclick HomeBtn\nwait 2\n'
  done
  printf 'quit\n'
} > "$script"
"$game" --no-audio --data-dir "$data" --script "$script" >"$data/out.log" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; rm -rf "$data"' EXIT
: > "$out"
t0=$(date +%s)
end=$(( t0 + minutes * 60 ))
while kill -0 "$pid" 2>/dev/null && [ "$(date +%s)" -lt "$end" ]; do
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status" 2>/dev/null || true)
  [ -n "$rss" ] && printf '%d\t%s\n' $(( $(date +%s) - t0 )) "$rss" >> "$out"
  sleep "$every"
done
if ! kill -0 "$pid" 2>/dev/null; then echo "the game ended before the time was up (log: $data/out.log)"; tail -5 "$data/out.log"; fi
kill "$pid" 2>/dev/null || true
wait "$pid" 2>/dev/null || true
cp "$data/out.log" "${out%.tsv}.log"
grep -c "no visible active object" "$data/out.log" | awk '{print "script steps that found nothing to click: " $1}'
awk -F'\t' '
  { t[NR] = $1; r[NR] = $2; if ($2 > peak) { peak = $2; pt = $1 } last = $1 }
  END {
    if (NR == 0) { print "no samples"; exit }
    for (i = 1; i <= NR; i++) {
      if (t[i] >= 300 && t[i] < 900) { a += r[i]; na++ }
      if (t[i] > last - 600) { b += r[i]; nb++ }
    }
    printf "samples %d over %d s: start %.1f MB, peak %.1f MB (at %d s), end %.1f MB\n", NR, last, r[1]/1024, peak/1024, pt, r[NR]/1024
    if (na && nb) printf "mean minutes 5-15 %.1f MB, mean last 10 minutes %.1f MB, growth %+.1f MB (%+.1f %%)\n", a/na/1024, b/nb/1024, (b/nb - a/na)/1024, (b/nb - a/na) / (a/na) * 100
  }' "$out"
echo "samples in $out, the game's output in ${out%.tsv}.log"
