#!/usr/bin/python3
"""Subsets one face of a CJK font collection to the given characters and writes it as a TrueType .ttf.

Called by the FontSubset tool (dotnet run --project tools/FontSubset), which gathers the characters.
Needs fontTools (Debian: python3-fonttools) and the source collection (Debian: fonts-noto-cjk).
"""
import argparse
import os
import re
import sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable

# Tables the game never reads: vertical layout, CFF-only data and the font's own bitmaps.
DROPPED_TABLES = ["vhea", "vmtx", "VORG", "BASE", "DSIG", "EBDT", "EBLC", "EBSC"]


def open_face(path, family):
    if not path.lower().endswith((".ttc", ".otc")):
        return TTFont(path, recalcTimestamp=False)
    names = []
    for index, font in enumerate(TTCollection(path).fonts):
        name = font["name"].getDebugName(4)
        names.append(name)
        if name == family or font["name"].getDebugName(1) == family:
            return TTFont(path, fontNumber=index, recalcTimestamp=False)
    sys.exit(f"no face named '{family}' in {path}; faces: {', '.join(names)}")


def to_truetype(font):
    """Replaces cubic CFF outlines by quadratic glyf ones, so the file is a plain TrueType font."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["loca"] = newTable("loca")
    font["glyf"] = glyf
    del font["CFF "]
    glyf.compile(font)
    hmtx = font["hmtx"]
    for name, glyph in glyf.glyphs.items():
        if hasattr(glyph, "xMin"):
            hmtx[name] = (hmtx[name][0], glyph.xMin)
    maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    maxp.maxZones = 1
    for field in ("maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements", "maxComponentDepth"):
        setattr(maxp, field, 0)
    font["maxp"] = maxp
    maxp.recalc(font)
    post = font["post"]
    post.formatType = 3.0  # no glyph names: the renderer finds glyphs through the character map
    font.sfntVersion = "\x00\x01\x00\x00"


def ofl_text():
    """The licence text as Debian ships it for the collection (its copyright file, indentation removed)."""
    with open("/usr/share/doc/fonts-noto-cjk/copyright", encoding="utf-8") as f:
        text = f.read()
    block = re.search(r"^License: SIL-1\.1\n((?: .*\n)+)", text, re.M)
    if not block:
        sys.exit("cannot find the SIL Open Font License text in the fonts-noto-cjk copyright file")
    lines = [line[1:] if line.startswith(" ") else line for line in block.group(1).splitlines()]
    return "\n".join("" if line == "." else line for line in lines).strip() + "\n"


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--font", required=True)
    parser.add_argument("--face", required=True)
    parser.add_argument("--text-file", required=True)
    parser.add_argument("--out", required=True)
    parser.add_argument("--licence", required=True)
    args = parser.parse_args()

    with open(args.text_file, encoding="utf-8") as f:
        wanted = {ord(c) for c in f.read()}
    font = open_face(args.font, args.face)
    cmap = font.getBestCmap()
    missing = sorted(c for c in wanted if c not in cmap)
    for c in missing:
        print(f"warning: {args.face} has no glyph for U+{c:04X} {chr(c)!r}", file=sys.stderr)

    options = subset.Options()
    options.hinting = False
    options.desubroutinize = True
    options.notdef_outline = True
    options.name_IDs = [0, 1, 2, 3, 4, 5, 6, 13, 14]
    options.drop_tables += DROPPED_TABLES
    options.layout_features = ["kern", "liga", "locl"]
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=wanted)
    subsetter.subset(font)
    if "CFF " in font:
        to_truetype(font)
    os.makedirs(os.path.dirname(os.path.abspath(args.out)), exist_ok=True)
    font.save(args.out)

    check = TTFont(args.out)
    print(f"{args.out}: {check['maxp'].numGlyphs} glyphs, {len(check.getBestCmap())} characters mapped")

    name = font["name"]
    with open(args.licence, "w", encoding="utf-8") as f:
        f.write(f"GameFont.ttf is a subset of {name.getDebugName(4)} ({name.getDebugName(5)}), converted to\n"
                f"TrueType outlines by tools/FontSubset. It is under the SIL Open Font License 1.1 below.\n\n")
        f.write(f"{name.getDebugName(0)}\n\n")
        f.write(ofl_text())
    return 1 if missing else 0


if __name__ == "__main__":
    sys.exit(main())
