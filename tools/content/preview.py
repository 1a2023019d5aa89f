#!/usr/bin/python3
"""Draws what a generated level scene shows at its first stage (or every stage) as a PNG, for
checking picture placement:  /usr/bin/python3 tools/content/preview.py s1 [out.png]"""
import base64
import json
import os
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
RES = os.path.join(ROOT, "src", "WordStory", "Resources")
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import build  # noqa: E402
PPU = 540 / build.VIEW_W  # preview pixels per world unit: one stage is 540 pixels wide


def href(sprite):
    with open(os.path.join(RES, sprite + ".png"), "rb") as f:
        return "data:image/png;base64," + base64.b64encode(f.read()).decode()


def main(level_id, out):
    with open(os.path.join(RES, "Scenes", level_id + ".json"), encoding="utf-8") as f:
        scene = json.load(f)
    by_name = {o["name"]: o for o in scene["objects"]}
    stages = by_name["Background"]["children"]
    width = 540 * len(stages)
    height = round(build.VIEW_H * PPU)
    parts = []
    for k, st in enumerate(stages):
        sprite = st["components"][0]["m_Sprite"]
        bw, bh = (v * build.BG_SCALE / 100 * PPU for v in build.BG_PIXELS)
        parts.append(f'<image x="{540 * k + 270 - bw / 2}" y="{height / 2 - bh / 2}" width="{bw}" height="{bh}" href="{href(sprite)}"/>')
    for pic in by_name["Pictures"]["children"]:
        x, y = pic["transform"]["position"][:2]
        s = pic["transform"].get("scale", [1, 1])[0]
        stage = round(x / 8.55)
        sx = (x - 8.55 * stage) * PPU + 270 + 540 * stage
        sy = height / 2 - y * PPU
        size = 1.6 * s * PPU
        sprite = pic["components"][0]["m_Sprite"]
        parts.append(f'<image x="{sx - size / 2}" y="{sy - size / 2}" width="{size}" height="{size}" href="{href(sprite)}"/>')
        parts.append(f'<text x="{sx}" y="{sy + size / 2}" font-size="20" text-anchor="middle" fill="#000">{pic["name"]}</text>')
    svg = f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}">{"".join(parts)}</svg>'
    with tempfile.NamedTemporaryFile("w", suffix=".svg", delete=False) as f:
        f.write(svg)
    subprocess.run(["rsvg-convert", f.name, "-o", out], check=True)
    os.unlink(f.name)
    print(out)


if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2] if len(sys.argv) > 2 else f"/tmp/preview-{sys.argv[1]}.png")
