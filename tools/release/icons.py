#!/usr/bin/env python3
"""Renders the game's icon from tools/art/icon/wordstory.svg at the sizes each platform uses.

  src/WordStory/Resources/Img/Icon.png   128 px, the window icon (an X11 property of a 256 px one
                                         is larger than a plain request may be, and is dropped)
  tools/release/icons/WordStory.png      512 px, the Linux desktop entry's icon
  tools/release/icons/WordStory.ico      Windows: 16, 24, 32, 48, 64, 128, 256 px (PNG entries)
  tools/release/icons/WordStory.icns     macOS: 16 ... 1024 px (PNG entries)

Needs rsvg-convert (Debian: librsvg2-bin); the containers are written here (standard library only).
The outputs are checked in, so a player build does not need this tool.
"""
import os
import struct
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
SVG = os.path.join(ROOT, "tools", "art", "icon", "wordstory.svg")
OUT = os.path.join(HERE, "icons")

ICO_SIZES = [16, 24, 32, 48, 64, 128, 256]
# icns entry types holding PNG data, by pixel size
ICNS_TYPES = [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256),
              (b"ic09", 512), (b"ic10", 1024)]


def render(size, tmp):
    path = os.path.join(tmp, f"{size}.png")
    if not os.path.exists(path):
        subprocess.run(["rsvg-convert", "-w", str(size), "-h", str(size), SVG, "-o", path], check=True)
    with open(path, "rb") as f:
        return f.read()


def ico(images):
    """An .ico file of PNG entries: a 6-byte header, 16 bytes per entry, then the pictures."""
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = len(head) + 16 * len(images)
    entries, data = b"", b""
    for size, png in images:
        side = 0 if size >= 256 else size  # 0 stands for 256
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(png), offset + len(data))
        data += png
    return head + entries + data


def icns(images):
    """An .icns file: 'icns' and the whole length, then type, length (with its 8 bytes) and data per entry."""
    body = b"".join(kind + struct.pack(">I", len(png) + 8) + png for kind, png in images)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main():
    os.makedirs(OUT, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        write(os.path.join(ROOT, "src", "WordStory", "Resources", "Img", "Icon.png"), render(128, tmp))
        write(os.path.join(OUT, "WordStory.png"), render(512, tmp))
        write(os.path.join(OUT, "WordStory.ico"), ico([(s, render(s, tmp)) for s in ICO_SIZES]))
        write(os.path.join(OUT, "WordStory.icns"), icns([(k, render(s, tmp)) for k, s in ICNS_TYPES]))


def write(path, data):
    with open(path, "wb") as f:
        f.write(data)
    print(f"{os.path.relpath(path, ROOT)}: {len(data)} bytes")


if __name__ == "__main__":
    sys.exit(main())
