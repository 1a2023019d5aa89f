#!/usr/bin/env python3
"""Names the culture or comparison at every call the culture rules (CA1305, CA1310) report.

  tools/dev/culture.py            (run from the repository root)

Builds with the two rules as warnings, then edits each reported call: text comparisons get
StringComparison.Ordinal; number and date formatting and parsing get the invariant culture.
Calls of a kind it does not know are printed for a hand fix.
"""
import re
import subprocess
import sys
from collections import defaultdict

WARN = re.compile(r"^(?P<file>/[^(]+)\((?P<line>\d+),(?P<col>\d+)\): warning (?P<id>CA1305|CA1310): The behavior of '(?P<call>[^']+)'")
INVARIANT = "System.Globalization.CultureInfo.InvariantCulture"


def warnings():
    r = subprocess.run(["dotnet", "build", "WordStory.sln", "-c", "Debug", "--no-incremental", "-nologo",
                        "-p:TreatWarningsAsErrors=false", "-p:WarningsAsErrors=", "-clp:NoSummary"],
                       text=True, capture_output=True)
    found = set()
    for line in r.stdout.splitlines():
        m = WARN.match(line.strip())
        if m:
            found.add((m.group("file"), int(m.group("line")), int(m.group("col")), m.group("id"), m.group("call")))
    return sorted(found)


def closing(text, open_at):
    """Index of the parenthesis closing the one at open_at, past strings and chars."""
    depth, i = 0, open_at
    while i < len(text):
        c = text[i]
        if c == '"':
            verbatim = text[i - 1] == "@" if i else False
            i += 1
            while i < len(text) and not (text[i] == '"' and (verbatim or text[i - 1] != "\\")):
                i += 1
        elif c == "'":
            i += 2 if text[i + 1] != "\\" else 3
        elif c == "(":
            depth += 1
        elif c == ")":
            depth -= 1
            if depth == 0:
                return i
        i += 1
    raise ValueError("unbalanced")


def fix(text, offset, call):
    name = call.split("(")[0].split(".")[-1]          # StartsWith, ToString, Parse, ToInt32, Append
    m = re.compile(r"\b" + re.escape(name) + r"\s*\(").search(text, offset)
    if not m:
        return None
    open_at = m.end() - 1
    close_at = closing(text, open_at)
    empty = not text[open_at + 1:close_at].strip()
    if call.startswith(("string.StartsWith", "string.EndsWith", "string.IndexOf", "string.LastIndexOf")):
        return text[:close_at] + ", StringComparison.Ordinal" + text[close_at:]
    if call.startswith("StringBuilder.Append") or call.startswith("string.Format"):
        return text[:open_at + 1] + INVARIANT + ", " + text[open_at + 1:]
    if "ToString" in name or name.startswith(("Parse", "TryParse", "To")):
        return text[:close_at] + ("" if empty else ", ") + INVARIANT + text[close_at:]
    return None


def main():
    by_file = defaultdict(list)
    for f, line, col, rule, call in warnings():
        by_file[f].append((line, col, rule, call))
    left = []
    for f, items in by_file.items():
        text = open(f, encoding="utf-8").read()
        starts = [0]
        for l in text.splitlines(keepends=True):
            starts.append(starts[-1] + len(l))
        # right to left, so earlier offsets stay valid
        for line, col, rule, call in sorted(items, reverse=True):
            new = fix(text, starts[line - 1] + col - 1, call)
            if new is None:
                left.append(f"{f}({line},{col}): {rule} {call}")
            else:
                text = new
        open(f, "w", encoding="utf-8").write(text)
    print(f"fixed {sum(len(v) for v in by_file.values()) - len(left)} calls in {len(by_file)} files")
    for l in left:
        print("by hand:", l)
    return 0 if not left else 1


if __name__ == "__main__":
    sys.exit(main())
