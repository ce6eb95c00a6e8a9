#!/usr/bin/python3
"""Cut the shell's built-in font out of Debian's Noto Sans CJK collection.

Run with Debian's python3-fonttools:  /usr/bin/python3 assets/fonts/make-font.py

Raylib cannot read .ttc collections (it silently falls back to its default font), so this takes
face 2 of the collection (Simplified Chinese, a CFF OpenType face) and keeps only:
  - printable Latin and Latin-1,
  - CJK symbols and punctuation (U+3000-303F) and half/full-width forms (U+FF00-FFEF),
  - the 3,755 common characters of GB2312 level 1 (enumerated through Python's gb2312 codec),
  - every CJK character listed in shell-texts.txt and found in the repository's sources and assets,
so that every text the shell shows has a glyph.
"""
import os
import pathlib
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

HERE = pathlib.Path(__file__).resolve().parent
ROOT = HERE.parent.parent
SOURCE = pathlib.Path("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")
FACE = 2  # Simplified Chinese
OUTPUT = HERE / "NotoSansSC-Subset.otf"

CJK = re.compile(r"[\u2e80-\u9fff\uf900-\ufaff\uff00-\uffef]")
SCANNED = (".cs", ".json", ".lua", ".txt", ".md")


def gb2312_level1():
    chars = set()
    for hi in range(0xB0, 0xD8):
        for lo in range(0xA1, 0xFF):
            try:
                chars.add(bytes([hi, lo]).decode("gb2312"))
            except UnicodeDecodeError:
                pass  # the last row of level 1 ends at 0xD7F9
    return chars


def repository_texts():
    chars = set((HERE / "shell-texts.txt").read_text(encoding="utf-8").strip())
    for folder in ("src", "assets", "samples"):
        base = ROOT / folder
        if not base.is_dir():
            continue
        for dirpath, dirnames, filenames in os.walk(base):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj")]
            for name in filenames:
                if name.endswith(SCANNED):
                    text = (pathlib.Path(dirpath) / name).read_text(encoding="utf-8", errors="ignore")
                    chars.update(CJK.findall(text))
    return chars


def codepoints():
    points = set(range(0x20, 0x7F)) | set(range(0xA0, 0x100))
    points |= set(range(0x3000, 0x3040)) | set(range(0xFF00, 0xFFF0))
    points |= {0x2026, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x00B7}
    points |= {ord(c) for c in gb2312_level1()}
    points |= {ord(c) for c in repository_texts()}
    return sorted(points)


def main():
    if not SOURCE.exists():
        sys.exit(f"source font not found: {SOURCE} (apt-get install fonts-noto-cjk)")
    font = TTCollection(str(SOURCE)).fonts[FACE]
    family = font["name"].getDebugName(1)
    if "SC" not in (family or ""):
        sys.exit(f"face {FACE} of {SOURCE} is '{family}', expected the Simplified Chinese face")
    wanted = codepoints()
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    options.desubroutinize = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=wanted)
    subsetter.subset(font)
    font.save(str(OUTPUT))
    cmap = font.getBestCmap()
    missing = [p for p in wanted if p not in cmap]
    print(f"{OUTPUT.name}: {len(cmap)} codepoints, {OUTPUT.stat().st_size // 1024} KiB"
          f" ({len(missing)} requested codepoints have no glyph in the source)")


if __name__ == "__main__":
    main()
