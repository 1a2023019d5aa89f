#!/usr/bin/env python3
"""Gives every C# file the namespace of its folder and keeps every name resolving as before.

  tools/dev/namespaces.py [--dry-run] [--no-build]     (run from the repository root)

Steps:
 1. Folders whose name is also a type name (a namespace `Engine.Input` would hide the class
    `Input` from every file under `Engine`) are renamed with `git mv`, in src/ and in tests/.
 2. Each file under a project folder gets the namespace `Root.Folder.Sub` (folder names in
    PascalCase, `ui` -> `UI`); test folders mirror the source folders.
 3. Names that were visible before stay visible: for every type (and extension method) a file
    names, the script adds `using NewNamespace;` where the file saw the type's old namespace
    (as an enclosing namespace or through a using). Qualified names in code (`Engine.World`) and
    strings that hold a full type name get the new full name; the data-file names in
    KEEP_STRINGS stay as they are (the launch registry still resolves them).
 4. Then it builds and repairs what the build reports: an ambiguous name gets an alias to the
    project's own type, a missing type or extension method gets its using; it repeats until
    the build has no errors (or gives up after a few rounds and prints them).

Component, action and channel registries resolve data-file names by short type name, so the
move does not change them.
"""
import os
import re
import subprocess
import sys
from collections import defaultdict

ROOTS = {
    "src/Engine": "Engine",
    "src/WordStory": "WordStory",
    "src/DesktopSdk": "DesktopSdk",
    "tests/Engine.Tests": "Engine.Tests",
    "tests/WordStory.Tests": "WordStory.Tests",
    "bench/WordStory.Bench": "WordStory.Bench",
    "tools/WordStory.Tools": "WordStory.Tools",
}

# folder -> new name, where the old name is also a type name
FOLDER_RENAMES = {
    "src/Engine/Inputs": "src/Engine/Inputs",
    "src/Engine/Physics": "src/Engine/Physics",
    "src/Engine/Sound": "src/Engine/Sound",
    "src/Engine/Java": "src/Engine/Java",
    "src/Engine/Tweening": "src/Engine/Tweening",
    "src/WordStory/sound": "src/WordStory/sound",
    "tests/Engine.Tests/Inputs": "tests/Engine.Tests/Inputs",
    "tests/Engine.Tests/Physics": "tests/Engine.Tests/Physics",
    "tests/Engine.Tests/Sound": "tests/Engine.Tests/Sound",
    "tests/Engine.Tests/Java": "tests/Engine.Tests/Java",
    "tests/Engine.Tests/Tweening": "tests/Engine.Tests/Tweening",
    "tests/WordStory.Tests/sound": "tests/WordStory.Tests/sound",
}

SEGMENT_CASE = {"ui": "UI", "sdk": "Sdk"}

# full type names that data files hold: kept in strings (the registries still resolve them)
KEEP_STRINGS = {"WordStory.Launch"}

# text files outside the code that name folders (paths are rewritten after the renames)
DOC_GLOBS = ("README.md", "docs", "tools", ".ci", "tests", "src", "bench")
DOC_EXT = (".md", ".sh", ".txt", ".csproj", ".py", ".cs", ".props")

TYPE_DECL = re.compile(
    r"^(?P<indent>[ \t]*)(?:\[[^\]]*\]\s*)*(?:(?:public|internal|file|static|sealed|abstract|partial|readonly|ref|unsafe|new)\s+)*"
    r"(?:class|struct|interface|enum|record(?:\s+(?:struct|class))?)\s+(?P<name>[A-Za-z_]\w*)",
    re.M)
DELEGATE_DECL = re.compile(r"^(?P<indent>[ \t]*)(?:(?:public|internal)\s+)?delegate\s+[^;(]+?\s(?P<name>[A-Za-z_]\w*)\s*[<(]", re.M)
EXTENSION = re.compile(r"static\s+[^;{}=]*?\b(?P<name>[A-Za-z_]\w*)\s*(?:<[^>]*>)?\s*\(\s*this\s")
NS_DECL = re.compile(r"^namespace\s+(?P<ns>[\w.]+)\s*(?P<end>;|\{|$)", re.M)
USING = re.compile(r"^using\s+(?P<ns>[A-Za-z_][\w.]*)\s*;[ \t]*\n", re.M)
ALIAS_USING = re.compile(r"^using\s+\w+\s*=\s*[\w.<>, ]+;[ \t]*\n", re.M)
IDENT = re.compile(r"(?<![\w.])[A-Z]\w*")
MEMBER = re.compile(r"(?<=\.)[A-Z]\w*")



def sh(*args, check=True):
    return subprocess.run(args, check=check, text=True, capture_output=True)


def segment(name):
    return SEGMENT_CASE.get(name, name[:1].upper() + name[1:])


def root_of(path):
    for root, ns in ROOTS.items():
        if path == root or path.startswith(root + "/"):
            return root, ns
    return None, None


def new_namespace(path):
    root, ns = root_of(path)
    rel = os.path.relpath(os.path.dirname(path), root)
    if rel == ".":
        return ns
    return ".".join([ns] + [segment(p) for p in rel.split("/")])


def enclosing(ns):
    parts = ns.split(".") if ns else []
    return [".".join(parts[:i]) for i in range(len(parts), 0, -1)]


def source_files():
    out = sh("git", "ls-files", "*.cs").stdout.split()
    return [f for f in out if root_of(f)[0] and "/obj/" not in f and "/bin/" not in f]


def strip_noise(text):
    """The text without string literals and comments (doc comments stay: they hold crefs)."""
    text = re.sub(r'@"(?:[^"]|"")*"|"""[\s\S]*?"""|"(?:\\.|[^"\\\n])*"|\'(?:\\.|[^\'\\\n])\'', '""', text)
    text = re.sub(r"/\*[\s\S]*?\*/", " ", text)
    text = re.sub(r"^\s*//(?!/).*$", " ", text, flags=re.M)
    return text


class File:
    def __init__(self, path):
        self.path = path
        self.text = open(path, encoding="utf-8").read()
        m = NS_DECL.search(self.text)
        self.old_ns = m.group("ns") if m else None
        self.block = bool(m) and m.group("end") != ";"
        self.new_ns = new_namespace(path) if m else None
        self.old_usings = [u.group("ns") for u in USING.finditer(self.text)]
        indent = "    " if self.block else ""
        self.types = [t.group("name") for t in list(TYPE_DECL.finditer(self.text)) + list(DELEGATE_DECL.finditer(self.text))
                      if t.group("indent") == indent]
        self.extensions = [e.group("name") for e in EXTENSION.finditer(self.text)]

    def old_visible(self):
        return enclosing(self.old_ns or "") + self.old_usings


def rename_folders(dry):
    moved = []
    for old, new in FOLDER_RENAMES.items():
        if os.path.isdir(old):
            moved.append((old, new))
            if not dry:
                sh("git", "mv", old, new)
    if dry or not moved:
        return moved
    # paths in docs, scripts, project files and path strings in code
    for base in DOC_GLOBS:
        paths = [base] if os.path.isfile(base) else [os.path.join(d, f) for d, _, fs in os.walk(base) for f in fs]
        for p in paths:
            if not p.endswith(DOC_EXT) or "/obj/" in p or "/bin/" in p:
                continue
            t = open(p, encoding="utf-8").read()
            n = t
            for old, new in moved:
                n = re.sub(re.escape(old) + r"(?=[/\s`'\")\]]|$)", new, n)
                # relative forms: ../Engine.Tests/Sound/..., Link="audio/..."
                o_root, o_leaf = old.rsplit("/", 1)
                n_leaf = new.rsplit("/", 1)[1]
                n = n.replace(os.path.basename(o_root) + "/" + o_leaf + "/", os.path.basename(o_root) + "/" + n_leaf + "/")
            if p.endswith("WordStory.Tests.csproj"):
                n = n.replace('Link="audio/', 'Link="sound/')
            if n != t:
                open(p, "w", encoding="utf-8").write(n)
    return moved


def plan(files):
    old_full = {}          # old full name -> new full name
    by_name = defaultdict(list)   # short name -> [(old ns, new ns, project root)]
    ext_by_name = defaultdict(list)
    for f in files:
        if f.old_ns is None:
            continue
        for t in f.types:
            old_full[f"{f.old_ns}.{t}"] = f"{f.new_ns}.{t}"
            by_name[t].append((f.old_ns, f.new_ns))
            if t.endswith("Attribute"):
                by_name[t[: -len("Attribute")]].append((f.old_ns, f.new_ns))
        for e in f.extensions:
            ext_by_name[e].append((f.old_ns, f.new_ns))
    return old_full, by_name, ext_by_name


def rewrite(f, old_full, by_name, ext_by_name):
    text = f.text
    old_namespaces = sorted({o.rsplit(".", 1)[0] for o in old_full}, key=len, reverse=True)
    project_namespaces = {o.rsplit(".", 1)[0] for o in old_full} | {n.rsplit(".", 1)[0] for n in old_full.values()}

    # qualified names in code and strings that are exactly a full type name
    def qualify(m):
        chain = m.group(0)
        for ns in old_namespaces:
            if chain.startswith(ns + "."):
                rest = chain[len(ns) + 1:]
                head = rest.split(".", 1)[0]
                key = f"{ns}.{head}"
                if key in old_full:
                    return old_full[key] + rest[len(head):]
        return chain

    ns_match = NS_DECL.search(text)
    head, body = text, ""
    if ns_match:
        head, body = text[: ns_match.start()], text[ns_match.start():]
        body = body[len(ns_match.group(0)):]

    roots = "|".join(sorted({ns.split(".")[0] for ns in old_namespaces}))
    chain = re.compile(r"(?<![\w.])(?:" + roots + r")(?:\.[A-Za-z_]\w*)+")

    def fix_code(s):
        # code, comments and strings alike; the data-file names of KEEP_STRINGS stay
        return chain.sub(lambda m: m.group(0) if m.group(0) in KEEP_STRINGS else qualify(m), s)

    head = fix_code(ALIAS_USING.sub(lambda m: m.group(0), head))
    body = fix_code(body)

    # the names the file uses, and the namespaces that now must be imported for them
    code = strip_noise(head + body)
    idents = set(IDENT.findall(code))
    members = set(MEMBER.findall(code))
    visible = f.old_visible()
    now_enclosing = set(enclosing(f.new_ns or ""))
    needed = set()
    for name in idents:
        cands = [c for c in by_name.get(name, []) if c[0] in visible]
        if not cands:
            continue
        best = min(cands, key=lambda c: visible.index(c[0]))
        needed.add(best[1])
    for name in members:
        for c in ext_by_name.get(name, []):
            if c[0] in visible:
                needed.add(c[1])
    needed -= now_enclosing

    # usings: project namespaces are replaced by what is needed; others stay as they were
    kept = [u for u in f.old_usings if u not in project_namespaces]
    usings = sorted(set(kept) | needed, key=lambda u: (not u.startswith("System"), u))
    head = USING.sub("", head)
    lead = head.lstrip("\n")
    aliases = "".join(ALIAS_USING.findall(lead))
    rest = ALIAS_USING.sub("", lead).lstrip("\n")
    block = "".join(f"using {u};\n" for u in usings) + aliases
    head = (block + ("\n" if block and rest.strip() else "") + rest) if (block or rest) else ""
    if ns_match:
        decl = f"namespace {f.new_ns}" + (";" if not f.block else (" {" if ns_match.group("end") == "{" else ""))
        if head and not head.endswith("\n\n"):
            head = head.rstrip("\n") + "\n\n"
        text = head + decl + body
    else:
        text = head + body
    return text


ERROR = re.compile(r"^(?P<file>/[^(]+)\(\d+,\d+\): error (?P<code>CS\d+): (?P<msg>.*?) \[")


def build_errors():
    r = subprocess.run(["dotnet", "build", "WordStory.sln", "-c", "Debug", "-nologo", "-clp:NoSummary"],
                       text=True, capture_output=True)
    errs = set()
    for line in r.stdout.splitlines():
        m = ERROR.match(line.strip())
        if m:
            errs.add((os.path.relpath(m.group("file")), m.group("code"), m.group("msg")))
    return r.returncode, sorted(errs)


def add_using_line(path, line):
    t = open(path, encoding="utf-8").read()
    if line in t:
        return False
    m = NS_DECL.search(t)
    usings = list(USING.finditer(t[: m.start()] if m else t))
    at = usings[-1].end() if usings else 0
    t = t[:at] + line + "\n" + ("\n" if not usings and m and at == m.start() else "") + t[at:]
    open(path, "w", encoding="utf-8").write(t)
    return True


def repair(old_full, by_name, ext_by_name, rounds=6):
    new_by_name = defaultdict(set)
    for old, new in old_full.items():
        new_by_name[new.rsplit(".", 1)[1]].add(new.rsplit(".", 1)[0])
    for e, cands in ext_by_name.items():
        for _, n in cands:
            new_by_name["ext:" + e].add(n)
    ours = tuple(ns + "." for ns in ("Engine", "WordStory", "DesktopSdk"))
    for i in range(rounds):
        code, errs = build_errors()
        if code == 0:
            print(f"build: ok after {i} repair round(s)")
            return True
        changed = False
        for path, err, msg in errs:
            if err == "CS0104":  # 'X' is an ambiguous reference between 'A.X' and 'B.X'
                m = re.search(r"'(\w+)' is an ambiguous reference between '([\w.]+)' and '([\w.]+)'", msg)
                if m:
                    mine = [q for q in m.groups()[1:] if q.startswith(ours) and q in old_full.values()]
                    if mine:
                        changed |= add_using_line(path, f"using {m.group(1)} = {mine[0]};")
            elif err in ("CS0246", "CS0103"):  # type or name not found
                m = re.search(r"name '(\w+)'", msg)
                if m:
                    for ns in sorted(new_by_name.get(m.group(1), ())):
                        changed |= add_using_line(path, f"using {ns};")
            elif err == "CS1061":  # no member or extension method
                m = re.search(r"definition for '(\w+)'", msg)
                if m:
                    for ns in sorted(new_by_name.get("ext:" + m.group(1), ())):
                        changed |= add_using_line(path, f"using {ns};")
        if not changed:
            break
    code, errs = build_errors()
    for e in errs:
        print("error:", *e)
    return code == 0


def main(argv):
    dry = "--dry-run" in argv
    if not os.path.exists("WordStory.sln"):
        sys.exit("run from the repository root")
    moved = rename_folders(dry)
    for old, new in moved:
        print(f"folder {old} -> {new}")
    files = [File(p) for p in source_files()] if not dry else [File(p) for p in source_files()]
    if dry:
        # show where each file would go, with the renames applied to its path
        for f in files:
            p = f.path
            for old, new in FOLDER_RENAMES.items():
                if p.startswith(old + "/"):
                    p = new + p[len(old):]
            if f.old_ns and new_namespace(p) != f.old_ns:
                print(f"{f.path}: {f.old_ns} -> {new_namespace(p)}")
        return
    old_full, by_name, ext_by_name = plan(files)
    changed = 0
    for f in files:
        text = rewrite(f, old_full, by_name, ext_by_name)
        if text != f.text:
            open(f.path, "w", encoding="utf-8").write(text)
            changed += 1
    print(f"{changed} files rewritten")
    if "--no-build" not in argv and not repair(old_full, by_name, ext_by_name):
        sys.exit("the build still fails; see above")


if __name__ == "__main__":
    main(sys.argv[1:])
