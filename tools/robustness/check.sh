#!/usr/bin/env bash
# Breaks the game's data files and surroundings from outside, with runs of the real program on a
# copy of its build, and prints what each run did:
#  1. the start scene's first position set to 3.5: exit 0, a warning with the file and JSON path,
#     and the run still reaches the start screen;
#  2. the start screen's title at font size 2147483647: the run ends, at its usual pace;
#  3. the log file on a full disk (/dev/full): exit 0;
#  4. a display without OpenGL (Xvfb without GLX): the "no display" exit 3, not a crash; and one
#     whose GL makes no 3.3 context (indirect rendering): the same exit 3;
#  5. a machine without sound: stderr lines before and after the game's one warning;
#  6. peak memory of headless runs of 60,000 and 600,000 frames.
# Usage: tools/robustness/check.sh [WORK_DIR]   (needs dotnet, python3, xvfb-run and GNU time)
set -uo pipefail
# other runs on the machine may hold the usual display numbers: start the search at a random one
cd "$(dirname "$0")/../.."
WORK="${1:-$(mktemp -d /tmp/robustness.XXXXXX)}"
mkdir -p "$WORK"
dotnet build src/WordStory -c Debug -v q -nologo >/dev/null || exit 1
fresh() { rm -rf "$WORK/game"; cp -r src/WordStory/bin/Debug/net10.0 "$WORK/game"; }
GAME="$WORK/game/WordStory"

echo "1. Boot position 3.5"
fresh
python3 - "$WORK/game/Resources/Scenes/Boot.json" <<'PY'
import json, sys
d = json.load(open(sys.argv[1])); d["objects"][0]["transform"]["position"] = 3.5
json.dump(d, open(sys.argv[1], "w"), indent=1)
PY
"$GAME" --headless --frames 200 --data-dir "$WORK/d1" --dump-state "$WORK/d1.json" >"$WORK/1.out" 2>&1
echo "   exit $?; $(grep -m1 'Boot.json' "$WORK/1.out")"
echo "   scene at the end: $(python3 -c "import json; print(json.load(open('$WORK/d1.json'))['scene'])")"

echo "2. Title at font size 2147483647"
fresh
python3 - "$WORK/game/Resources/Scenes/Welcome.json" <<'PY'
import json, sys
d = json.load(open(sys.argv[1]))
def walk(n):
    if isinstance(n, dict):
        if n.get("m_BestFit") is True and "m_FontSize" in n:
            n["m_FontSize"] = 2147483647; return True
        return any(walk(v) for v in n.values())
    return isinstance(n, list) and any(walk(v) for v in n)
walk(d); json.dump(d, open(sys.argv[1], "w"), indent=1)
PY
/usr/bin/time -f "%e s, peak %M KB" timeout 120 "$GAME" --headless --frames 200 --data-dir "$WORK/d2" >"$WORK/2.out" 2>"$WORK/2.err"
echo "   exit $?; $(tail -1 "$WORK/2.err")"

echo "3. Log file on a full disk"
fresh
rm -rf "$WORK/d3"; mkdir -p "$WORK/d3/WordStory.previous.log"; ln -s /dev/full "$WORK/d3/WordStory.log"
"$GAME" --headless --frames 60 --data-dir "$WORK/d3" >"$WORK/3.out" 2>&1
echo "   exit $?; $(grep -m1 'cannot be written' "$WORK/3.out")"

echo "4. A display without OpenGL"
xvfb-run -n $((200 + RANDOM % 600)) -a -s "-screen 0 1280x1024x24 -extension GLX" "$GAME" --frames 30 --no-audio --data-dir "$WORK/d4" >"$WORK/4.out" 2>&1
echo "   exit $?; $(grep -m1 'cannot open a window' "$WORK/4.out")"
LIBGL_ALWAYS_INDIRECT=1 xvfb-run -n $((200 + RANDOM % 600)) -a -s "-screen 0 1280x1024x24" "$GAME" --frames 30 --no-audio --data-dir "$WORK/d4b" >"$WORK/4b.out" 2>&1
echo "   indirect GL: exit $?; $(grep -m1 'cannot open a window' "$WORK/4b.out")"

echo "5. No sound device"
xvfb-run -n $((200 + RANDOM % 600)) -a -s "-screen 0 1280x1024x24" "$GAME" --frames 30 --data-dir "$WORK/d5" >/dev/null 2>"$WORK/5.err"
echo "   exit $?; $(wc -l <"$WORK/5.err") stderr lines, $(grep -c '^\[warn\]' "$WORK/5.err") warning(s): $(grep -m1 'audio:' "$WORK/5.err")"

echo "6. Memory of long headless runs"
fresh
for n in 60000 600000; do
  /usr/bin/time -f "%M" "$GAME" --headless --frames $n --data-dir "$WORK/d6-$n" >/dev/null 2>"$WORK/6-$n.err"
  echo "   $n frames: peak $(tail -1 "$WORK/6-$n.err") KB"
done
