#!/usr/bin/env python3
"""Packs a published player build into its archive (called by tools/release/build.sh).

  linux-x64   WordStory-V-linux-x64.tar.gz: a folder with the program, Resources/, a desktop entry,
              the icon, install.sh (adds the game to the desktop's menu), the licence and notices
  win-x64     WordStory-V-win-x64.zip: a folder with WordStory.exe, Resources/, the licence and notices
  osx-*       WordStory-V-osx-*.zip: WordStory.app (Info.plist, Contents/MacOS/WordStory,
              Contents/Resources with the icon and the game's Resources), the licence and notices

Standard library only. `check.py` reads the archives back.
"""
import argparse
import io
import json
import os
import shutil
import stat
import sys
import tarfile
import time
import zipfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
IDENTIFIER = "com.korva.wordstory"

DESKTOP_ENTRY = """[Desktop Entry]
Type=Application
Version=1.4
Name=Word Story
Comment=A story-choice game: read the story, tap the picture that moves it on
Categories=Game;
Terminal=false
Icon=wordstory
Exec=sh -c "exec \\\\"\\\\${0%%/*}/WordStory\\\\" \\\\"\\\\$@\\\\"" %k
"""

INSTALL = """#!/bin/sh
# Adds Word Story to the desktop's menu for this user, pointing at this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/512x512/apps"
mkdir -p "$apps" "$icons"
cp "$here/wordstory.png" "$icons/wordstory.png"
sed -e "s|^Exec=.*|Exec=\\"$here/WordStory\\"|" "$here/wordstory.desktop" > "$apps/wordstory.desktop"
echo "Word Story is in the menu ($apps/wordstory.desktop)"
"""

INFO_PLIST = """<?xml version="1.0" encoding="UTF-8"?>
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>Word Story</string>
  <key>CFBundleExecutable</key><string>WordStory</string>
  <key>CFBundleIconFile</key><string>WordStory.icns</string>
  <key>CFBundleIdentifier</key><string>{identifier}</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>Word Story</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>{version}</string>
  <key>CFBundleVersion</key><string>{version}</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.casual-games</string>
  <key>LSMinimumSystemVersion</key><string>{min_os}</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>NSHumanReadableCopyright</key><string>Copyright (c) 2026 the Word Story developers</string>
</dict>
</plist>
"""


def runtime_file(assets, rid, name):
    """A file of the restored .NET runtime pack for rid (its licence, its notices), or None."""
    try:
        with open(assets, encoding="utf-8") as f:
            doc = json.load(f)
    except (OSError, ValueError):
        return None
    folder = doc.get("project", {}).get("restore", {}).get("packagesPath") or os.path.expanduser("~/.nuget/packages")
    want = f"microsoft.netcore.app.runtime.{rid}"
    for fw in doc.get("project", {}).get("frameworks", {}).values():
        for dep in fw.get("downloadDependencies", []):
            if dep.get("name", "").lower() == want:
                version = dep["version"].strip("[]").split(",")[0].strip()
                path = os.path.join(folder, want, version, name)
                if os.path.exists(path):
                    return path
    return None


def legal_files(assets, rid):
    """(name in the archive, source path) of the licence and the notices."""
    files = [("LICENSE.txt", os.path.join(ROOT, "LICENSE")),
             ("THIRD-PARTY-NOTICES.md", os.path.join(ROOT, "THIRD-PARTY-NOTICES.md"))]
    for name in sorted(os.listdir(os.path.join(ROOT, "licenses"))):
        files.append((f"licenses/{name}", os.path.join(ROOT, "licenses", name)))
    for src, dest in [("LICENSE.TXT", "dotnet-runtime-LICENSE.txt"), ("THIRD-PARTY-NOTICES.TXT", "dotnet-runtime-THIRD-PARTY-NOTICES.txt")]:
        path = runtime_file(assets, rid, src)
        if path is None:
            sys.exit(f"package: {src} of the .NET runtime pack for {rid} was not found (publish restores it)")
        files.append((f"licenses/{dest}", path))
    return files


class Archive:
    """Collects (path, bytes or file, executable) and writes a .tar.gz or a .zip."""

    def __init__(self):
        self.entries = []

    def add_file(self, name, path, executable=False):
        self.entries.append((name, path, None, executable))

    def add_text(self, name, text, executable=False):
        self.entries.append((name, None, text.encode("utf-8"), executable))

    def add_tree(self, prefix, folder):
        for base, dirs, files in os.walk(folder):
            dirs.sort()
            for f in sorted(files):
                full = os.path.join(base, f)
                self.add_file(prefix + "/" + os.path.relpath(full, folder).replace(os.sep, "/"), full)

    def _data(self, path, data):
        if data is not None:
            return data
        with open(path, "rb") as f:
            return f.read()

    def write_tar(self, out):
        with tarfile.open(out, "w:gz", compresslevel=9) as tar:
            for name, path, data, exe in self.entries:
                blob = self._data(path, data)
                info = tarfile.TarInfo(name)
                info.size = len(blob)
                info.mode = 0o755 if exe else 0o644
                info.mtime = int(os.environ.get("SOURCE_DATE_EPOCH") or time.time())
                tar.addfile(info, io.BytesIO(blob))

    def write_zip(self, out):
        with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
            for name, path, data, exe in self.entries:
                info = zipfile.ZipInfo(name, date_time=(2026, 1, 1, 0, 0, 0))
                info.create_system = 3  # unix: keeps the executable bit for macOS
                info.external_attr = ((0o755 if exe else 0o644) | stat.S_IFREG) << 16
                info.compress_type = zipfile.ZIP_DEFLATED
                z.writestr(info, self._data(path, data))


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--rid", required=True)
    p.add_argument("--version", required=True)
    p.add_argument("--publish", required=True, help="the dotnet publish output folder")
    p.add_argument("--assets", required=True, help="obj/project.assets.json of the game")
    p.add_argument("--out", required=True)
    a = p.parse_args()

    icons = os.path.join(HERE, "icons")
    res = os.path.join(a.publish, "Resources")
    top = f"WordStory-{a.version}-{a.rid}"
    arc = Archive()
    legal = legal_files(a.assets, a.rid)
    if a.rid.startswith("linux"):
        arc.add_file(f"{top}/WordStory", os.path.join(a.publish, "WordStory"), executable=True)
        arc.add_tree(f"{top}/Resources", res)
        arc.add_text(f"{top}/wordstory.desktop", DESKTOP_ENTRY, executable=True)
        arc.add_file(f"{top}/wordstory.png", os.path.join(icons, "WordStory.png"))
        arc.add_text(f"{top}/install.sh", INSTALL, executable=True)
        for name, src in legal:
            arc.add_file(f"{top}/{name}", src)
        out = os.path.join(a.out, top + ".tar.gz")
        arc.write_tar(out)
    elif a.rid.startswith("win"):
        arc.add_file(f"{top}/WordStory.exe", os.path.join(a.publish, "WordStory.exe"), executable=True)
        arc.add_tree(f"{top}/Resources", res)
        for name, src in legal:
            arc.add_file(f"{top}/{name}", src)
        out = os.path.join(a.out, top + ".zip")
        arc.write_zip(out)
    else:
        app = "WordStory.app/Contents"
        min_os = "12.0"  # the oldest macOS the bundled .NET runtime starts on
        arc.add_text(f"{app}/Info.plist", INFO_PLIST.format(identifier=IDENTIFIER, version=a.version, min_os=min_os))
        arc.add_text(f"{app}/PkgInfo", "APPL????")
        arc.add_file(f"{app}/MacOS/WordStory", os.path.join(a.publish, "WordStory"), executable=True)
        arc.add_file(f"{app}/Resources/WordStory.icns", os.path.join(icons, "WordStory.icns"))
        # the game looks for its Resources beside the program, then in Contents/Resources
        arc.add_tree(f"{app}/Resources", res)
        for name, src in legal:
            arc.add_file(f"{app}/Resources/{name}", src)
            arc.add_file(name, src)
        out = os.path.join(a.out, top + ".zip")
        arc.write_zip(out)
    print(f"{out}: {os.path.getsize(out) / 1e6:.1f} MB")


if __name__ == "__main__":
    main()
