#!/usr/bin/python3
"""Builds src/WordStory/Resources/Fonts/WordStory.ttf: the Simplified Chinese face of the OFL
Noto Sans CJK collection (Debian fonts-noto-cjk), cut down to the characters the game uses and
converted from CFF to TrueType outlines (the game's text renderer wants glyf outlines).

Characters: tools/font/chars.txt (written by tools/content/build.py from every table text and
content/ui-texts.txt) plus printable ASCII, Latin-1, the em dash and the ellipsis.
Run: /usr/bin/python3 tools/content/build.py && /usr/bin/python3 tools/font/build_font.py
"""
import os
import sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, newTable

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
FACE = "Noto Sans CJK SC"
OUT = os.path.join(ROOT, "src", "WordStory", "Resources", "Fonts", "WordStory.ttf")
EXTRA = list(range(0x20, 0x7F)) + list(range(0xA0, 0x100)) + [0x2014, 0x2026]


def pick_face(collection):
    for font in collection.fonts:
        if font["name"].getDebugName(1) == FACE or font["name"].getDebugName(4) == FACE:
            return font
    raise SystemExit(f"no face \"{FACE}\" in {SOURCE}")


def cff_to_glyf(font):
    """Replaces the CFF outlines with quadratic TrueType outlines."""
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in font.getGlyphOrder():
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyphs[name] = pen.glyph()
    glyf = newTable("glyf")
    glyf.glyphOrder = font.getGlyphOrder()
    glyf.glyphs = glyphs
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    del font["CFF "]
    if "VORG" in font:
        del font["VORG"]
    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    for attr in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                 "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, attr, 0)
    maxp.maxZones = 1
    maxp.maxComponentDepth = 0
    maxp.maxPoints = maxp.maxContours = maxp.maxCompositePoints = maxp.maxCompositeContours = 0
    head = font["head"]
    head.glyphDataFormat = 0
    head.indexToLocFormat = 0
    post = font["post"]
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = font.getGlyphOrder()
    font.sfntVersion = "\x00\x01\x00\x00"


def rename(font):
    """A cut-down face is a modified version: it gets its own family name. The copyright and
    licence records (name ids 0, 13, 14) stay as they are."""
    names = {1: "WordStory Sans", 3: "WordStory Sans Regular", 4: "WordStory Sans", 6: "WordStorySans-Regular",
             16: "WordStory Sans", 17: "Regular"}
    table = font["name"]
    for rec in list(table.names):
        if rec.nameID in names:
            table.setName(names[rec.nameID], rec.nameID, rec.platformID, rec.platEncID, rec.langID)


def main():
    chars_file = os.path.join(HERE, "chars.txt")
    if not os.path.exists(chars_file):
        raise SystemExit("tools/font/chars.txt is missing; run tools/content/build.py first")
    with open(chars_file, encoding="utf-8") as f:
        text = f.read()
    font = pick_face(TTCollection(SOURCE))
    options = subset.Options()
    options.layout_features = []
    options.hinting = False
    options.desubroutinize = True
    options.name_IDs = ["*"]
    options.notdef_outline = True
    sub = subset.Subsetter(options)
    sub.populate(text=text, unicodes=EXTRA)
    sub.subset(font)
    cff_to_glyf(font)
    rename(font)
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    font.save(OUT)
    cmap = font.getBestCmap()
    missing = sorted({c for c in text if c not in "\n\r" and ord(c) not in cmap})
    print(f"{OUT}: {len(font.getGlyphOrder())} glyphs, {os.path.getsize(OUT) // 1024} KB")
    if missing:
        print("characters the source font lacks:", "".join(missing), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
