#!/usr/bin/python3
"""Builds the game's font files from Debian's Noto packages (fonts-noto-core, fonts-noto-cjk).

Run from the repository root:  /usr/bin/python3 tools/fonts/make_fonts.py
Needs Debian's `fonttools` package. The outputs are subsets: only the scripts the game's sixteen
languages need, plus every character that a word under Content/StaticData/Language uses.
"""
import glob
import json
import os
import sys

from fontTools import subset
from fontTools.merge import Merger
from fontTools.ttLib import TTCollection, TTFont

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
CONTENT = os.path.join(ROOT, "src", "Marlowick.Game", "Content")
OUT = os.path.join(CONTENT, "Fonts")
NOTO = "/usr/share/fonts/truetype/noto"
NOTO_CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"


def span(a, b):
    return list(range(a, b + 1))


def words_text(fields):
    """Every character the localised words use in the given fields."""
    chars = set()
    for path in glob.glob(os.path.join(CONTENT, "StaticData", "Language", "**", "*.json"), recursive=True):
        with open(path, encoding="utf-8") as f:
            word = json.load(f)
        for field in fields:
            chars.update(ord(c) for c in (word.get(field) or ""))
    return chars


LATIN_CORE = span(0x20, 0x7E) + span(0xA0, 0xFF) + span(0x2000, 0x206F) + span(0x20A0, 0x20BF) + [0x2116, 0x2122, 0x2212]
LATIN_FULL = (LATIN_CORE + span(0x100, 0x24F) + span(0x300, 0x36F) + span(0x400, 0x52F) + span(0x1E00, 0x1EFF)
              + span(0x2190, 0x2199) + span(0x25A0, 0x25FF) + span(0x2600, 0x26FF))
ARABIC = span(0x600, 0x6FF) + span(0xFB50, 0xFDFF) + span(0xFE70, 0xFEFF) + [0x200C, 0x200D, 0x200E, 0x200F]
KANA = span(0x3000, 0x30FF) + span(0x31F0, 0x31FF) + span(0xFF00, 0xFFEF)


def jis_level1_kanji():
    """The 2965 kanji of JIS X 0208 level 1: the characters everyday Japanese text uses."""
    out = []
    for hi in range(0xB0, 0xD0):
        for lo in range(0xA1, 0xFF):
            try:
                out.append(ord(bytes([hi, lo]).decode("euc_jp")))
            except UnicodeDecodeError:
                pass
    return out


def options():
    o = subset.Options()
    o.layout_features = []  # the renderer draws glyphs one by one; shaping is our own
    o.name_IDs = ["*"]
    o.name_languages = ["*"]
    o.notdef_outline = True
    o.glyph_names = False
    o.hinting = False
    o.desubroutinize = True
    return o


def make_subset(font, codepoints, path):
    s = subset.Subsetter(options())
    s.populate(unicodes=sorted(set(codepoints)))
    s.subset(font)
    font.save(path)
    cmap = font.getBestCmap()
    print(f"{os.path.relpath(path, ROOT)}: {len(cmap)} characters, {os.path.getsize(path)} bytes")


def main():
    os.makedirs(OUT, exist_ok=True)
    latin_words = words_text(["_English", "_Russian", "_Ukraine", "_Spanish", "_Italian", "_Bulgarian", "_Deutsch", "_Romanian",
                              "_French", "_Czech", "_Polish", "_Hungarian", "_Vietnames", "_Indonseia"])
    make_subset(TTFont(os.path.join(NOTO, "NotoSans-Regular.ttf")), LATIN_FULL + list(latin_words),
                os.path.join(OUT, "NotoSans-Subset.ttf"))

    # Arabic: the Arabic font with the Latin letters, digits and punctuation an Arabic text may carry.
    tmp_arabic = os.path.join(OUT, "_arabic.ttf")
    tmp_latin = os.path.join(OUT, "_latin.ttf")
    make_subset(TTFont(os.path.join(NOTO, "NotoSansArabic-Regular.ttf")), ARABIC, tmp_arabic)
    arabic_font = TTFont(tmp_arabic)
    latin_codepoints = [c for c in LATIN_CORE + list(words_text(["_Arab"])) if c not in arabic_font.getBestCmap()]
    make_subset(TTFont(os.path.join(NOTO, "NotoSans-Regular.ttf")), latin_codepoints, tmp_latin)
    merged = Merger().merge([tmp_arabic, tmp_latin])
    # Line metrics of the Latin font, so an Arabic label is as large as a Latin one at the same size.
    merged["hhea"].ascent, merged["hhea"].descent, merged["hhea"].lineGap = 1069, -293, 0
    os2 = merged["OS/2"]
    os2.sTypoAscender, os2.sTypoDescender, os2.sTypoLineGap = 1069, -293, 0
    os2.usWinAscent, os2.usWinDescent = 1069, 293
    merged_path = os.path.join(OUT, "NotoSansArabic-Subset.ttf")
    merged.save(merged_path)
    os.remove(tmp_arabic)
    os.remove(tmp_latin)
    print(f"{os.path.relpath(merged_path, ROOT)}: {len(merged.getBestCmap())} characters, {os.path.getsize(merged_path)} bytes")

    jp = TTCollection(NOTO_CJK).fonts[0]
    if jp["name"].getDebugName(4) != "Noto Sans CJK JP":
        sys.exit("unexpected face order in " + NOTO_CJK)
    make_subset(jp, LATIN_CORE + KANA + jis_level1_kanji() + list(words_text(["_Japanese"])),
                os.path.join(OUT, "NotoSansCJKjp-Subset.otf"))


if __name__ == "__main__":
    main()
