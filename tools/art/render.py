#!/usr/bin/python3
"""Bakes the game's pictures into src/WordStory/Resources with rsvg-convert (librsvg2-bin).

  tools/art/ui/*.svg   -> UI/<name>.png (own size); the lock also as Img/xzgq_gqs.png
  tools/art/bg/*.svg   -> Img/bg/<name>.png (1080x1920 from 540x960 sources written by backgrounds.py)
  emoji used by content -> Img/items/<name>.png (160 px) and go/<name>.png (200 px)
  chapter cards         -> Img/chapters/<id>.png (320x400, drawn here around an emoji)

The emoji come from the MIT-licensed Fluent Emoji Flat set in Iconify JSON form, installed with
npm outside the repository:  npm install @iconify-json/fluent-emoji-flat  (in a scratch folder)
Run: /usr/bin/python3 tools/art/render.py --emoji-json SCRATCH/node_modules/@iconify-json/fluent-emoji-flat/icons.json
"""
import argparse
import json
import os
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
RES = os.path.join(ROOT, "src", "WordStory", "Resources")
sys.path.insert(0, os.path.join(ROOT, "tools", "content"))
import build  # noqa: E402

# nine-slice borders (left, bottom, right, top, in pixels) written beside stretchable pictures
BORDERS = {
    "panel": [44, 44, 44, 44], "panel_story": [40, 40, 40, 40], "row": [36, 36, 36, 36],
    "button_green": [40, 20, 40, 20], "button_orange": [40, 20, 40, 20], "button_blue": [40, 20, 40, 20],
    "button_pink": [40, 20, 40, 20], "button_grey": [40, 20, 40, 20], "bar": [28, 20, 28, 20],
    "title_ribbon": [70, 20, 70, 20], "dim": [2, 2, 2, 2], "ring": [48, 48, 48, 48],
}
CARD_COLORS = [("#FFB199", "#F0604A"), ("#FFD98A", "#FF9F43"), ("#B9E58F", "#5DB35A"),
               ("#A9DCFA", "#3C8FD6"), ("#D9C6FA", "#8C6AD8"), ("#FFC2D6", "#F0578C")]


def rsvg(svg_path, png_path, width=None, height=None):
    os.makedirs(os.path.dirname(png_path), exist_ok=True)
    cmd = ["rsvg-convert", svg_path, "-o", png_path]
    if width:
        cmd += ["-w", str(width)]
    if height:
        cmd += ["-h", str(height)]
    subprocess.run(cmd, check=True)


def emoji_svg(icons, name, size):
    data = icons["icons"].get(name)
    flip = False
    if data is None:
        alias = icons.get("aliases", {}).get(name)
        if alias is None:
            raise SystemExit(f"emoji \"{name}\" is not in the set")
        data = icons["icons"][alias["parent"]]
        flip = alias.get("hFlip", False)
    w = data.get("width", icons.get("width", 16))
    h = data.get("height", icons.get("height", 16))
    body = data["body"]
    if flip:
        body = f'<g transform="translate({w} 0) scale(-1 1)">{body}</g>'
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{size}" height="{size}" viewBox="0 0 {w} {h}">'
            f'{body}</svg>')


def card_svg(icons, emoji, index, number):
    top, bottom = CARD_COLORS[index % len(CARD_COLORS)]
    data = icons["icons"][emoji]
    w = data.get("width", icons.get("width", 16))
    return f'''<svg xmlns="http://www.w3.org/2000/svg" width="320" height="400" viewBox="0 0 320 400">
  <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient></defs>
  <rect x="6" y="14" width="308" height="380" rx="34" fill="#000" opacity="0.18"/>
  <rect x="6" y="6" width="308" height="380" rx="34" fill="url(#g)"/>
  <rect x="18" y="18" width="284" height="356" rx="26" fill="none" stroke="#fff" stroke-width="5" opacity="0.6"/>
  <circle cx="160" cy="176" r="110" fill="#fff" opacity="0.35"/>
  <svg x="70" y="86" width="180" height="180" viewBox="0 0 {w} {w}">{data["body"]}</svg>
  <circle cx="160" cy="322" r="36" fill="#fff"/>
  <g transform="translate(160 322)">{digit_path(number)}</g>
</svg>'''


def list_button_svg(icons, emoji, colors):
    """The start screen's list buttons: a big rounded button with a face on its left; the label is drawn by the game."""
    top, mid, edge = colors
    data = icons["icons"][emoji]
    w = data.get("width", icons.get("width", 16))
    return f'''<svg xmlns="http://www.w3.org/2000/svg" width="400" height="150" viewBox="0 0 400 150">
  <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{mid}"/></linearGradient></defs>
  <rect x="6" y="16" width="388" height="128" rx="56" fill="{edge}"/>
  <rect x="6" y="6" width="388" height="126" rx="56" fill="url(#g)"/>
  <rect x="40" y="16" width="320" height="28" rx="14" fill="#fff" opacity="0.25"/>
  <circle cx="76" cy="69" r="52" fill="#fff" opacity="0.9"/>
  <svg x="36" y="29" width="80" height="80" viewBox="0 0 {w} {w}">{data["body"]}</svg>
</svg>'''


def digit_path(n):
    """Chapter numbers as strokes, so no font is needed to draw them."""
    strokes = {
        1: "M-4 -16 L4 -20 V20",
        2: "M-12 -10 Q-10 -20 0 -20 Q12 -20 12 -9 Q12 0 -12 20 H13",
        3: "M-12 -16 Q0 -24 10 -15 Q14 -6 0 -1 Q15 3 11 13 Q2 24 -12 16",
        4: "M6 20 V-20 L-13 8 H14",
        5: "M11 -20 H-9 L-11 -2 Q8 -8 12 5 Q10 22 -12 16",
        6: "M10 -18 Q-10 -22 -11 4 Q-10 20 1 20 Q12 18 11 6 Q9 -4 -10 2",
    }
    return f'<path d="{strokes[n]}" fill="none" stroke="#5B3A25" stroke-width="7" stroke-linecap="round" stroke-linejoin="round"/>'


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--emoji-json", required=True, help="icons.json of the emoji set")
    args = ap.parse_args()
    with open(args.emoji_json, encoding="utf-8") as f:
        icons = json.load(f)

    for name in sorted(os.listdir(os.path.join(HERE, "ui"))):
        if not name.endswith(".svg"):
            continue
        stem = name[:-4]
        out = os.path.join(RES, "UI", stem + ".png")
        rsvg(os.path.join(HERE, "ui", name), out)
        if stem in BORDERS:
            with open(os.path.join(RES, "UI", stem + ".sprite.json"), "w") as f:
                json.dump({"border": BORDERS[stem]}, f)
    rsvg(os.path.join(HERE, "ui", "lock.svg"), os.path.join(RES, "Img", "xzgq_gqs.png"), 96, 96)

    sys.path.insert(0, HERE)
    import backgrounds
    for place in sorted(set(build.places_used()) | set(backgrounds.EXTRA_PLACES)):
        src = os.path.join(HERE, "bg", place + ".svg")
        if not os.path.exists(src):
            raise SystemExit(f"background \"{place}\" has no source {src}; add it to backgrounds.py")
        rsvg(src, os.path.join(RES, "Img", "bg", place + ".png"), *build.BG_PIXELS)

    items, hints, chapters = build.emoji_used()
    with tempfile.TemporaryDirectory() as tmp:
        for folder, names, size in (("Img/items", items, 160), ("go", hints, 200)):
            for name in sorted(names):
                svg = os.path.join(tmp, name + ".svg")
                with open(svg, "w") as f:
                    f.write(emoji_svg(icons, name, size))
                rsvg(svg, os.path.join(RES, folder, name + ".png"))
        for index, (chapter_id, (emoji, number)) in enumerate(chapters.items()):
            svg = os.path.join(tmp, chapter_id + ".svg")
            with open(svg, "w") as f:
                f.write(card_svg(icons, emoji, index, number))
            rsvg(svg, os.path.join(RES, "Img", "chapters", chapter_id + ".png"))
        for key, emoji, colors in (("list_women", "woman", ("#A84E0E", "#A84E0E", "#6E3006")),
                                   ("list_men", "man", ("#197060", "#197060", "#0F4F43"))):
            svg = os.path.join(tmp, key + ".svg")
            with open(svg, "w") as f:
                f.write(list_button_svg(icons, emoji, colors))
            rsvg(svg, os.path.join(RES, "UI", key + ".png"))
    for folder, names in (("Img/items", items), ("go", hints), ("Img/chapters", chapters)):
        for name in os.listdir(os.path.join(RES, folder)):  # pictures no content uses any more
            if name.endswith(".png") and name[:-4] not in names:
                os.remove(os.path.join(RES, folder, name))
                print("removed", os.path.join(folder, name))
    print(f"{len(items)} pictures, {len(hints)} hint pictures, {len(chapters)} chapter cards")


if __name__ == "__main__":
    main()
