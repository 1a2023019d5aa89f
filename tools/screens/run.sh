#!/bin/sh
# Screenshots of three levels in English and Chinese under a virtual X server.
# Usage: tools/screens/run.sh [OUT_DIR] [--docs]   (run from the repository root)
#   OUT_DIR defaults to /tmp/wordstory-screens; --docs also copies the six shown in docs/screens,
#   reduced to 256 colours.
set -e
OUT=${1:-/tmp/wordstory-screens}
DOCS=${2:-}
HERE=$(dirname "$0")
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install -y xvfb xauth" >&2; exit 1; }
dotnet build src/WordStory -v q -nologo >/dev/null
dotnet build tools/WordStory.Tools -v q -nologo >/dev/null
for lang in en-US zh-CN; do
  mkdir -p "$OUT/$lang"
  for level in s1 s16 s6; do
    data=$(mktemp -d)
    # a first run makes the save; then the third level is opened in it
    dotnet run --no-build --project src/WordStory -- --headless --frames 5 --data-dir "$data" --lang "$lang" >/dev/null 2>&1
    dotnet run --no-build --project tools/WordStory.Tools -- save open "$data" s6 >/dev/null
    sed "s#@OUT@#$OUT/$lang#g" "$HERE/$level.txt" > "$data/script.txt"
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/WordStory -- \
      --data-dir "$data" --lang "$lang" --no-audio --script "$data/script.txt" 2>"$OUT/$lang/$level.log" >/dev/null
    rm -rf "$data"
  done
done
ls -l "$OUT"/*/*.png
if [ "$DOCS" = "--docs" ]; then
  mkdir -p docs/screens
  for lang in en-US zh-CN; do
    for shot in s1-dialogue s16-dialogue s6-choice; do
      /usr/bin/python3 -c 'import sys; from PIL import Image; Image.open(sys.argv[1]).convert("RGB").quantize(256).save(sys.argv[2], optimize=True)' \
        "$OUT/$lang/$shot.png" "docs/screens/$shot-$lang.png"
    done
  done
  ls -l docs/screens
fi
