#!/usr/bin/env python3
"""Splits the files that hold many types into one file per type family.

  tools/dev/split.py [--dry-run]        (run from the repository root, before namespaces.py)

Each new file gets the usings and the namespace line of the file it came from (namespaces.py
then gives it the usings it needs); a type's doc comment and attributes go with it. Types not
named in SPLITS stay where they are; a file left without types is removed.
"""
import os
import re
import subprocess
import sys

# file -> {new file in the same folder: [top-level types]}
SPLITS = {
    "src/WordStory/game/panels/MetaPanels.cs": {
        "EnergyPanel.cs": ["EnergyPanel", "EnergyPanelCtrl"],
        "EnergyAdsPanel.cs": ["EnergyAdsPanel", "EnergyAdsPanelCtrl"],
        "SignPanel.cs": ["SignItem", "SignPanel", "SignPanelCtrl"],
        "StagePanel.cs": ["StagePanel", "StagePanelCtrl"],
        "SetUpPanel.cs": ["SetUpPanel", "SetUpPanelCtrl"],
        "TipPanel.cs": ["TipPanel", "TipPanelCtrl"],
        "TipGuidPanel.cs": ["TipGuidPanel", "TipGuidPanelCtrl"],
        "HideOther.cs": ["HideOther"],
    },
    "src/Engine/UI/Events/Receivers.cs": {
        "UIEvents.cs": ["UIEvents"],
    },
    "src/WordStory/escape/PDActions.cs": {
        "PDActionHelp.cs": ["PDActionHelp"],
        "PDGameEndActions.cs": ["PDGameEnd", "PDGameWin", "PDGameLose"],
        "PDPanelActions.cs": ["PdChangeItem", "PdChacterInit", "PdClosePanel", "PDNewguidelines"],
        "PDInputActions.cs": ["PDClickEvent", "PDTouchBan"],
        "PDAnimatorActions.cs": ["PDAnimatorEventToState", "PDAnimatorAction", "PDAnimatorPlay", "PDAnimatorStop", "PDAnimatorStopStart"],
        "PDObjectActions.cs": ["PDDestroySelf", "PDVector2Distance"],
    },
    "src/WordStory/sdk/ChannelManager.cs": {
        "ChannelTables.cs": ["ChannerlPlatformVo", "ChannerlPlatformVoCfgMgr", "ChannelInfoVo", "ChannelInfoVoCfgMgr"],
        "ChannelPlatform.cs": ["ChannelPlatform", "DefualtPlatform", "Opal"],
        "ChannelLinks.cs": ["IChannelLink", "ChannelLink", "MoreGameBox", "HideObjectScript"],
    },
}

TYPE_START = re.compile(
    r"^(?:(?:public|internal|file|static|sealed|abstract|partial|readonly|ref|unsafe|new)\s+)*"
    r"(?:class|struct|interface|enum|record(?:\s+(?:struct|class))?|delegate\s+[^;(]+?)\s+(?P<name>[A-Za-z_]\w*)")
HEAD_END = re.compile(r"^namespace\s+[\w.]+\s*;\s*$")


def pieces(lines):
    """(header lines, [(type name, lines)]): each type with the comments and attributes above it."""
    ns = next(i for i, l in enumerate(lines) if HEAD_END.match(l))
    starts = []
    for i in range(ns + 1, len(lines)):
        m = TYPE_START.match(lines[i])
        if m:
            j = i
            while j - 1 > ns and (lines[j - 1].startswith("///") or lines[j - 1].startswith("[") or lines[j - 1].startswith("// ")):
                j -= 1
            starts.append((j, m.group("name")))
    header = lines[: ns + 1]
    out = []
    for k, (s, name) in enumerate(starts):
        e = starts[k + 1][0] if k + 1 < len(starts) else len(lines)
        body = lines[s:e]
        while body and not body[-1].strip():
            body.pop()
        out.append((name, body))
    # anything between the namespace line and the first type stays with the original file
    lead = lines[ns + 1: starts[0][0]] if starts else []
    return header, lead, out


def write(path, header, bodies):
    text = "".join(header).rstrip("\n") + "\n\n" + "\n\n".join("".join(b).rstrip("\n") for b in bodies) + "\n"
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)


def main(argv):
    dry = "--dry-run" in argv
    for path, plan in SPLITS.items():
        if not os.path.exists(path):
            print(f"{path}: not there, skipped")
            continue
        lines = open(path, encoding="utf-8").read().splitlines(keepends=True)
        header, lead, types = pieces(lines)
        found = {n for n, _ in types}
        wanted = {t for ts in plan.values() for t in ts}
        missing = wanted - found
        if missing:
            sys.exit(f"{path}: no top-level {', '.join(sorted(missing))}; update SPLITS")
        folder = os.path.dirname(path)
        for new, names in plan.items():
            target = os.path.join(folder, new)
            if os.path.exists(target) and target != path:
                sys.exit(f"{target} exists already")
            print(f"{path} -> {target}: {', '.join(names)}")
            if not dry:
                write(target, header, [b for n, b in types if n in names])
        rest = [b for n, b in types if n not in wanted]
        if dry:
            print(f"{path} keeps: {', '.join(n for n, _ in types if n not in wanted) or 'nothing (removed)'}")
            continue
        if rest:
            write(path, header, ([lead] if "".join(lead).strip() else []) + rest)
        else:
            subprocess.run(["git", "rm", "-q", path], check=True)
        subprocess.run(["git", "add"] + [os.path.join(folder, n) for n in plan], check=True)


if __name__ == "__main__":
    main(sys.argv[1:])
