#!/usr/bin/env bash
# The one-step restructuring: type families split into files, namespaces by folder, layout by
# .editorconfig, unused usings removed, culture rules named at every call and then enforced.
# Run from the repository root on a clean work tree; it stops at the first step that fails.
#   tools/dev/restructure.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
[ -z "$(git status --porcelain --untracked-files=no)" ] || { echo "commit or stash first" >&2; exit 1; }
step() { echo "== $*"; }

step "split files holding many types"
python3 tools/dev/split.py

step "namespaces follow folders"
python3 tools/dev/namespaces.py

step "a test keeps namespaces by folder"
cp tools/dev/NamespaceTests.cs tests/WordStory.Tests/NamespaceTests.cs

step "docs name the new files"
for f in README.md docs/*.md tools/*/README.md; do
  sed -i -e 's#panels/MetaPanels\.cs#panels/SignPanel.cs#g' -e 's#escape/PDActions\.cs#escape/PD*Actions.cs#g' "$f"
done
python3 - <<'EOF'
p = "docs/developers.md"
s = open(p).read()
s = s.replace("input (`Input/`)", "input (`Inputs/`)")
s = s.replace("tweens, 2D colliders, sound, the Java bridge,", "tweens (`Tweening/`), 2D colliders (`Physics/`), sound (`Sound/`), the Java bridge (`Java/`),")
s = s.replace("`src/WordStory/core`, `ui`, `audio`, `sdk`", "`src/WordStory/core`, `ui`, `sound`, `sdk`")
s = s.replace("parts of `audio` and", "parts of `sound` and")
note = """
Namespaces follow folders: `src/Engine/UI/Events` is `Engine.UI.Events`, `src/WordStory/game/panels`
is `WordStory.Game.Panels` (folder names in PascalCase, `ui` as `UI`), tests mirror them
(`tests/WordStory.Tests/game` is `WordStory.Tests.Game`); a test checks it. Folders are not named like a type
(`Inputs/` holds `Input`, `Sound/` holds `Audio`, `Physics/` holds `Physics2D`), since a namespace
`Engine.Input` would hide the class `Input` from all engine code. Data files name components and
actions by class name, which does not change with the namespace; the engine configuration's
launch class ("WordStory.Launch") is also found by module and class name.
"""
marker = "Tests mirror the source folders"
if "Namespaces follow folders" not in s and marker in s:
    i = s.index(marker)
    j = s.index("\n\n", i)
    s = s[:j] + "\n" + note + s[j:] if False else s[:j + 1] + note + s[j + 1:]
open(p, "w").write(s)
EOF

step "layout (dotnet format)"
dotnet format WordStory.sln

step "unused usings"
printf '\n[*.cs]\ndotnet_diagnostic.IDE0005.severity = warning\n' >> .editorconfig
dotnet format style WordStory.sln --diagnostics IDE0005 --severity info
git checkout -- .editorconfig

step "culture rules: found and named"
python3 - <<'EOF'
import re
p = "Directory.Build.props"
s = open(p).read()
if "<AnalysisLevel>" not in s:
    s = s.replace("<LangVersion>latest</LangVersion>", "<LangVersion>latest</LangVersion>\n    <AnalysisLevel>latest</AnalysisLevel>")
open(p, "w").write(s)
p = ".editorconfig"
s = open(p).read()
if "CA1305" not in s:
    s += ("\n# culture: numbers and dates written or read name their culture; text comparisons name theirs\n"
          "dotnet_diagnostic.CA1305.severity = warning\ndotnet_diagnostic.CA1310.severity = warning\n")
open(p, "w").write(s)
EOF
python3 tools/dev/culture.py
sed -i -e 's/CA1305.severity = warning/CA1305.severity = error/' -e 's/CA1310.severity = warning/CA1310.severity = error/' .editorconfig
dotnet format WordStory.sln

step "CI checks the layout"
grep -q verify-no-changes .ci/run ||
  sed -i 's#^dotnet build --no-restore -c Debug$#&\ndotnet format WordStory.sln --verify-no-changes --no-restore#' .ci/run
grep -q verify-no-changes .ci/run || { echo "add the format check to .ci/run by hand" >&2; exit 1; }

step "check"
dotnet build WordStory.sln -c Debug -nologo -v q
dotnet format WordStory.sln --verify-no-changes
echo "restructured; now run dotnet test"
