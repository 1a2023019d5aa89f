#!/usr/bin/env bash
# Plays the clock rules from outside, with headless runs of the real program:
#  1. ten starts alternating two dates: how many sign-ins they yield;
#  2. ten cycles of +3 hours and back: how much energy they yield;
#  3. SIGTERM during play: the saved LastTime against the moment of the signal.
# Usage: tools/rules/clock-check.sh [WORK_DIR]   (needs dotnet and python3)
set -euo pipefail
cd "$(dirname "$0")/../.."
WORK="${1:-$(mktemp -d /tmp/clock-check.XXXXXX)}"
mkdir -p "$WORK"
export TZ=UTC
dotnet build src/WordStory -c Debug -v q -nologo >/dev/null
GAME=src/WordStory/bin/Debug/net10.0/WordStory
field() { python3 -c "import json,sys; d=json.load(open(sys.argv[1])); print(eval(sys.argv[2]))" "$@"; }
run() { # data-dir now [extra args...]
  local dir="$1" now="$2"; shift 2
  "$GAME" --headless --no-audio --data-dir "$dir" --now "$now" --dump-state "$dir/state.json" "$@" >/dev/null 2>&1
}

# 1. sign-ins: a sign-in is tapped whenever the panel offers one
cat > "$WORK/sign.txt" <<'SCRIPT'
wait 0.5
click SignBtn
frames 5
SCRIPT
D1=2026-12-20T09:00:00Z; D2=2026-12-23T09:00:00Z
for i in 0 1 2 3 4 5 6 7 8 9; do
  if (( i % 2 == 0 )); then now=$D1; else now=$D2; fi
  run "$WORK/sign" "$now" --frames 60 --script "$WORK/sign.txt"
done
signs=$(field "$WORK/sign/state.json" "d['userData']['SignNumber']-1")
echo "sign-ins after ten starts alternating $D1 and $D2: $signs (calendar days the clock reached: 2)"

# 2. energy: the first start at T0, then ten cycles of T0+3h and back to T0
T0=2026-12-20T09:00:00Z; T3=2026-12-20T12:01:00Z
run "$WORK/energy" "$T0" --frames 10
first=$(field "$WORK/energy/state.json" "d['energy']")
gains=()
for i in 1 2 3 4 5 6 7 8 9 10; do
  run "$WORK/energy" "$T3" --frames 10; e3=$(field "$WORK/energy/state.json" "d['energy']")
  run "$WORK/energy" "$T0" --frames 10; e0=$(field "$WORK/energy/state.json" "d['energy']")
  gains+=("$e3/$e0")
done
echo "energy at the first start: $first; after each cycle (+3 h / back): ${gains[*]}"
echo "energy gained by ten cycles: $(( e0 - first )) (one cycle earns 3)"

# 3. SIGTERM and SIGINT during play
for sig in TERM INT; do
  mkdir -p "$WORK/$sig"
  start=$(date -u +%s.%N)
  # a background job of a script starts with SIGINT ignored; the game gets the default back, as from a terminal
  python3 -c 'import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); signal.signal(signal.SIGQUIT, signal.SIG_DFL); os.execv(sys.argv[1], sys.argv[1:])' \
    "$GAME" --headless --no-audio --data-dir "$WORK/$sig" --now "$T0" --dump-state "$WORK/$sig/state.json" >/dev/null 2>&1 &
  pid=$!
  sleep 3
  signal_at=$(date -u +%s.%N)
  kill -"$sig" "$pid"
  wait "$pid" && code=0 || code=$?
  expected=$(python3 -c "import datetime as d; t=d.datetime(2026,12,20,9,0,0,tzinfo=d.timezone.utc).timestamp(); print(int(t + $signal_at - $start))")
  saved=$(field "$WORK/$sig/state.json" "d['userData']['LastTime']")
  echo "SIG$sig: exit code $code; saved LastTime $saved, clock at the signal about $expected (difference $(( saved - expected )) s; the start-up before the clock starts counts against it)"
  grep -E "game left|quit" "$WORK/$sig/WordStory.log" | sed 's/^/  log: /'
done
