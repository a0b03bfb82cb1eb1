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

# The word joiner the content writes inside a word no line may split: the face has no glyph for it, so the
# subset gets an empty one that takes no room, and the text drawer draws nothing for it.
WORD_JOINER = 0x2060
WORD_JOINER_GLYPH = "uni2060"

# The em dash. Chinese writes it as a pair, "——", one long dash; the face's own forms stop short of their
# advance, so two of them show a gap. The subset's dash is the face's full-width dash (its height and
# thickness) drawn across its whole advance and a hair past both ends, so a pair joins whatever the rounding
# of glyph positions on screen.
EM_DASH = 0x2014
DASH_OVERHANG = 8  # font units: enough to cover the rounding of glyph positions, little enough to keep clear of the next character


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


def full_width_dash(font):
    """The advance and the ink's bottom and top of the face's full-width form of the em dash."""
    from fontTools.pens.boundsPen import BoundsPen
    base = font.getBestCmap().get(EM_DASH)
    if base is None:
        sys.exit(f"the face has no em dash (U+{EM_DASH:04X})")
    name = base
    gsub = font["GSUB"].table if "GSUB" in font else None
    if gsub is not None:
        for record in gsub.FeatureList.FeatureRecord:
            if record.FeatureTag != "fwid":
                continue
            for index in record.Feature.LookupListIndex:
                for table in gsub.LookupList.Lookup[index].SubTable:
                    mapping = getattr(table, "mapping", None)
                    if mapping and base in mapping:
                        name = mapping[base]
    glyph_set = font.getGlyphSet()
    pen = BoundsPen(glyph_set)
    glyph_set[name].draw(pen)
    _, y_min, _, y_max = pen.bounds
    return font["hmtx"][name][0], y_min, y_max


def join_dashes(font, dash):
    """Redraws the em dash as one bar across its whole advance (see EM_DASH)."""
    from fontTools.pens.ttGlyphPen import TTGlyphPen
    advance, y_min, y_max = dash
    name = font.getBestCmap()[EM_DASH]
    pen = TTGlyphPen(None)
    # Clockwise, as TrueType draws an outer contour.
    pen.moveTo((-DASH_OVERHANG, y_min))
    pen.lineTo((-DASH_OVERHANG, y_max))
    pen.lineTo((advance + DASH_OVERHANG, y_max))
    pen.lineTo((advance + DASH_OVERHANG, y_min))
    pen.closePath()
    glyph = pen.glyph()
    glyph.recalcBounds(font["glyf"])
    font["glyf"][name] = glyph
    font["hmtx"][name] = (advance, -DASH_OVERHANG)


def add_word_joiner(font):
    """Maps the word joiner to an empty glyph with no advance (see WORD_JOINER)."""
    from fontTools.ttLib.tables._g_l_y_f import Glyph
    order = font.getGlyphOrder()
    if WORD_JOINER_GLYPH not in order:
        font.setGlyphOrder(order + [WORD_JOINER_GLYPH])
        font["glyf"].glyphOrder = font.getGlyphOrder()
    empty = Glyph()
    empty.numberOfContours = 0
    font["glyf"][WORD_JOINER_GLYPH] = empty
    font["hmtx"][WORD_JOINER_GLYPH] = (0, 0)
    for table in font["cmap"].tables:
        if table.isUnicode():
            table.cmap[WORD_JOINER] = WORD_JOINER_GLYPH
    font["maxp"].recalc(font)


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
        wanted = {ord(c) for c in f.read()} - {WORD_JOINER}
    wanted.add(EM_DASH)
    font = open_face(args.font, args.face)
    dash = full_width_dash(font)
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
    join_dashes(font, dash)
    add_word_joiner(font)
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
