#!/usr/bin/env python3
"""Checks player builds (standard library only).

  check.py archive RID FILE            the archive holds what a player build of RID must, and no
                                       demo or test scenes; prints what it found
  check.py exec DESKTOP_FILE [ARG...]  runs the desktop entry's Exec command as a desktop would
                                       (field codes expanded, %k = the entry's own path), with ARGs
                                       added after it; exits with the program's exit code
"""
import os
import plistlib
import re
import struct
import subprocess
import sys
import tarfile
import zipfile

DEMOS = re.compile(r"/Resources/(Scenes/(AdsDemo|UIDemo|KVUIDemo|TestLevel)\.json|Prefab/TestPanels/)")
LEGAL = ["LICENSE.txt", "THIRD-PARTY-NOTICES.md", "licenses/OFL-1.1.txt", "licenses/Zlib.txt",
         "licenses/dotnet-runtime-LICENSE.txt", "licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt"]
RESOURCES = ["Resources/Scenes/Boot.json", "Resources/Scenes/s1.json", "Resources/Fonts/WordStory.ttf",
             "Resources/Img/Icon.png", "Resources/Prefab/SetUpPanel.json", "Resources/Shaders"]


class Problems(list):
    def need(self, ok, what):
        if not ok:
            self.append(what)


def read_archive(path):
    """{name: (mode, reader)} of the regular files in a .tar.gz or .zip."""
    out = {}
    if path.endswith(".tar.gz"):
        tar = tarfile.open(path, "r:gz")
        for m in tar.getmembers():
            if m.isfile():
                out[m.name] = (m.mode, lambda m=m: tar.extractfile(m).read())
    else:
        z = zipfile.ZipFile(path)
        for i in z.infolist():
            if not i.is_dir():
                out[i.filename] = ((i.external_attr >> 16) & 0o777, lambda i=i: z.read(i))
    return out


def has_prefix(files, prefix):
    return any(n == prefix or n.startswith(prefix + "/") for n in files)


def pe_version(exe):
    """The ProductVersion string of a PE file's version resource, or None."""
    pe = struct.unpack_from("<I", exe, 0x3C)[0]
    sections, opt_size = struct.unpack_from("<H", exe, pe + 6)[0], struct.unpack_from("<H", exe, pe + 20)[0]
    table = pe + 24 + opt_size
    for i in range(sections):
        s = table + 40 * i
        if exe[s:s + 8].rstrip(b"\0") != b".rsrc":
            continue
        vsize, vaddr, rsize, raw = struct.unpack_from("<IIII", exe, s + 8)

        def entries(off):
            named, ids = struct.unpack_from("<HH", exe, raw + off + 12)
            return [struct.unpack_from("<II", exe, raw + off + 16 + 8 * k) for k in range(named + ids)]
        for kind, sub in entries(0):
            if kind != 16:
                continue
            for _, lang_dir in entries(sub & 0x7FFFFFFF):
                for _, leaf in entries(lang_dir & 0x7FFFFFFF):
                    rva, size = struct.unpack_from("<II", exe, raw + leaf)
                    text = exe[raw + rva - vaddr:raw + rva - vaddr + size].decode("utf-16-le", errors="ignore")
                    m = re.search("ProductVersion\0+([^\0]*)", text)
                    if m:
                        return m.group(1)
    return None


def pe_resources(exe):
    """Resource type ids in a PE file's resource directory (3 = icon, 14 = icon group, 16 = version)."""
    pe = struct.unpack_from("<I", exe, 0x3C)[0]
    if exe[pe:pe + 4] != b"PE\0\0":
        return set(), None
    sections, opt_size = struct.unpack_from("<H", exe, pe + 6)[0], struct.unpack_from("<H", exe, pe + 20)[0]
    opt = pe + 24
    magic = struct.unpack_from("<H", exe, opt)[0]
    subsystem = struct.unpack_from("<H", exe, opt + 68)[0]
    dirs = opt + (112 if magic == 0x20B else 96)
    rva = struct.unpack_from("<I", exe, dirs + 2 * 8)[0]
    table = opt + opt_size
    for i in range(sections):
        s = table + 40 * i
        vsize, vaddr, rsize, raw = struct.unpack_from("<IIII", exe, s + 8)
        if vaddr <= rva < vaddr + max(vsize, rsize):
            root = raw + rva - vaddr
            named, ids = struct.unpack_from("<HH", exe, root + 12)
            types = {struct.unpack_from("<I", exe, root + 16 + 8 * k)[0] for k in range(named + ids)}
            return types, subsystem
    return set(), subsystem


def check(rid, path):
    files = read_archive(path)
    p = Problems()
    demos = [n for n in files if DEMOS.search("/" + n)]
    p.need(not demos, f"demo or test files in the archive: {demos[:4]}")
    if rid.startswith("osx"):
        app = "WordStory.app/Contents/"
        p.need(app + "MacOS/WordStory" in files, "no Contents/MacOS/WordStory")
        if app + "MacOS/WordStory" in files:
            mode, read = files[app + "MacOS/WordStory"]
            head = read()[:8]
            cpu = {b"\x0c\x00\x00\x01": "osx-arm64", b"\x07\x00\x00\x01": "osx-x64"}.get(head[4:8])
            p.need(head[:4] == b"\xcf\xfa\xed\xfe" and cpu == rid, f"the program is not a 64-bit Mach-O for {rid}")
            p.need(mode & 0o111, "the program is not executable")
        if app + "Info.plist" in files:
            info = plistlib.loads(files[app + "Info.plist"][1]())
            p.need(info.get("CFBundleExecutable") == "WordStory", "Info.plist: CFBundleExecutable")
            p.need(info.get("CFBundleName") == "Word Story", "Info.plist: CFBundleName")
            want = os.path.basename(path)[len("WordStory-"):-len(f"-{rid}.zip")]
            p.need(info.get("CFBundleShortVersionString") == want == info.get("CFBundleVersion"), f"Info.plist: the version is not {want!r}")
            p.need(app + "Resources/" + info.get("CFBundleIconFile", "?") in files, "Info.plist: the icon file is not in the bundle")
            print(f"  Info.plist: {info.get('CFBundleName')} {info.get('CFBundleShortVersionString')}, icon {info.get('CFBundleIconFile')}")
        else:
            p.append("no Info.plist")
        icns = files.get(app + "Resources/WordStory.icns")
        p.need(icns is not None and icns[1]()[:4] == b"icns", "no WordStory.icns")
        for name in RESOURCES:
            p.need(has_prefix(files, app + name), f"missing {app}{name}")
        for name in LEGAL:
            p.need(name in files and app + "Resources/" + name in files, f"missing {name} (beside and inside the bundle)")
    else:
        top = next(iter(files)).split("/")[0] + "/"
        exe = top + ("WordStory.exe" if rid.startswith("win") else "WordStory")
        p.need(exe in files, f"no {exe}")
        if exe in files:
            mode, read = files[exe]
            blob = read()
            if rid.startswith("win"):
                types, subsystem = pe_resources(blob)
                p.need(blob[:2] == b"MZ", "the program is not a Windows program")
                p.need(14 in types, "the program has no icon")
                p.need(16 in types, "the program has no version information")
                p.need(subsystem == 2, "the program would open a console window")
                p.need(b"W\0o\0r\0d\0 \0S\0t\0o\0r\0y\0" in blob, "the version information does not name the game")
                version = pe_version(blob)
                want = os.path.basename(path)[len("WordStory-"):-len(f"-{rid}.zip")]
                p.need(version == want, f"the program's version information says {version!r}, not {want!r}")
                print(f"  WordStory.exe: resource types {sorted(types)}, subsystem {subsystem}, version {version}")
            else:
                p.need(blob[:4] == b"\x7fELF", "the program is not an ELF program")
                p.need(mode & 0o111, "the program is not executable")
                p.need(top + "wordstory.desktop" in files, "no desktop entry")
                p.need(top + "wordstory.png" in files, "no icon")
                p.need(top + "install.sh" in files, "no install.sh")
                if top + "wordstory.desktop" in files:
                    entry = files[top + "wordstory.desktop"][1]().decode()
                    p.need("\nExec=" in entry and "\nName=Word Story" in entry and "\nType=Application" in entry, "the desktop entry lacks Exec, Name or Type")
        for name in RESOURCES:
            p.need(has_prefix(files, top + name), f"missing {top}{name}")
        for name in LEGAL:
            p.need(top + name in files, f"missing {top}{name}")
    print(f"{os.path.basename(path)}: {os.path.getsize(path) / 1e6:.1f} MB, {len(files)} files")
    for what in p:
        print(f"  PROBLEM: {what}")
    return 1 if p else 0


def unescape_value(v):
    """A desktop entry string value: \\s \\n \\t \\r \\\\ escapes."""
    return re.sub(r"\\(.)", lambda m: {"s": " ", "n": "\n", "t": "\t", "r": "\r"}.get(m.group(1), m.group(1)), v)


def exec_args(value, entry_path):
    """Splits an Exec value into arguments by the desktop entry rules and expands field codes."""
    args, cur, quoted, has, i = [], "", False, False, 0
    while i < len(value):
        c = value[i]
        if quoted:
            if c == "\\" and i + 1 < len(value) and value[i + 1] in '"`$\\':
                cur += value[i + 1]; i += 1
            elif c == '"':
                quoted = False
            else:
                cur += c
        elif c == '"':
            quoted, has = True, True
        elif c == " ":
            if has or cur:
                args.append(cur)
            cur, has = "", False
        else:
            cur += c
        i += 1
    if quoted:
        raise ValueError("unbalanced quotes in Exec")
    if has or cur:
        args.append(cur)
    out = []
    for a in args:
        if a == "%k":
            out.append(entry_path)
        elif a in ("%f", "%F", "%u", "%U", "%i", "%c"):
            continue
        else:
            out.append(a.replace("%%", "\0").replace("%k", entry_path).replace("\0", "%"))
    return out


def run_entry(path, extra):
    exec_line = None
    with open(path, encoding="utf-8") as f:
        for line in f:
            if line.startswith("Exec="):
                exec_line = unescape_value(line[5:].rstrip("\n"))
    if exec_line is None:
        sys.exit(f"{path}: no Exec line")
    cmd = exec_args(exec_line, os.path.abspath(path)) + extra
    print("desktop entry command:", " ".join(cmd), flush=True)
    return subprocess.call(cmd)


if __name__ == "__main__":
    if len(sys.argv) >= 4 and sys.argv[1] == "archive":
        sys.exit(check(sys.argv[2], sys.argv[3]))
    if len(sys.argv) >= 3 and sys.argv[1] == "exec":
        sys.exit(run_entry(sys.argv[2], sys.argv[3:]))
    sys.exit(__doc__)
