#!/usr/bin/python3
"""Remakes the engine's shipped fonts in src/Engine/Fonts from Debian's Noto packages.

Not part of the build: run it by hand after the interface or the sample package gains characters
that the shipped CJK subset lacks (the engine logs each missing character once):

    apt-get install -y fonts-noto-cjk fonts-noto-core python3-fonttools
    /usr/bin/python3 tools/make-fonts.py

The CJK sans keeps every character of GB 2312 (its 6,763 hanzi and its symbols) and every non-ASCII
character written in the sources of the interface (src/Kavro) and of the sample package
(src/Kavro.Samples); the Latin sans keeps Latin-1, Latin Extended-A, Greek and common punctuation.
Layout tables and hinting are dropped: the engine places glyphs by their advances and draws them
unhinted, so the same files give the same pixels everywhere.
"""

import os
import sys
from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "src", "Engine", "Fonts")
CJK_REGULAR = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
CJK_BOLD = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
LATIN_REGULAR = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf"
LATIN_BOLD = "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"
LICENSE_SOURCE = "/usr/share/doc/fonts-noto-cjk/copyright"
SOURCE_FOLDERS = [os.path.join(ROOT, "src", "Kavro"), os.path.join(ROOT, "src", "Kavro.Samples")]


def gb2312():
    """Every character GB 2312 encodes: rows 1-9 (symbols) and 16-87 (the hanzi)."""
    chars = set()
    for row in range(0xA1, 0xF8):
        for cell in range(0xA1, 0xFF):
            try:
                chars.add(bytes([row, cell]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars


def source_characters():
    chars = set()
    for folder in SOURCE_FOLDERS:
        for base, dirs, files in os.walk(folder):
            dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
            for name in files:
                if name.endswith((".cs", ".xml", ".json", ".txt")):
                    with open(os.path.join(base, name), encoding="utf-8") as f:
                        chars.update(c for c in f.read() if ord(c) > 0x7E)
    return chars


def latin_characters():
    ranges = [(0x20, 0x7E), (0xA0, 0x17F), (0x391, 0x3A1), (0x3A3, 0x3A9), (0x3B1, 0x3C9), (0x2010, 0x2027),
              (0x2030, 0x203A), (0x2190, 0x2193), (0x20AC, 0x20AC), (0x2122, 0x2122), (0x2212, 0x2212)]
    return {chr(c) for lo, hi in ranges for c in range(lo, hi + 1)}


def write_subset(font, chars, path):
    options = subset.Options()
    options.layout_features = []
    options.hinting = False
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.glyph_names = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in chars])
    subsetter.subset(font)
    # A fixed date keeps the bytes the same from run to run.
    if "head" in font:
        font["head"].modified = font["head"].created
    options.recalc_timestamp = False
    font.recalcTimestamp = False
    font.save(path)
    kept = set(font.getBestCmap())
    print(f"{os.path.relpath(path, ROOT)}: {len(kept)} characters, {os.path.getsize(path):,} bytes")
    return kept


def sc_face(collection_path):
    collection = TTCollection(collection_path)
    for font in collection.fonts:
        if font["name"].getDebugName(1) in ("Noto Sans CJK SC",):
            return font
    sys.exit(f"no Noto Sans CJK SC face in {collection_path}")


def main():
    for path in (CJK_REGULAR, CJK_BOLD, LATIN_REGULAR, LATIN_BOLD, LICENSE_SOURCE):
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: apt-get install -y fonts-noto-cjk fonts-noto-core python3-fonttools")
    os.makedirs(OUT, exist_ok=True)
    wanted = gb2312() | source_characters() | latin_characters()
    # Ideographic space and the full-width forms read in mixed texts too.
    wanted |= {chr(c) for c in range(0x3000, 0x3020)} | {chr(c) for c in range(0xFF01, 0xFF5F)}
    notices = []
    kept = set()
    for source, name in ((CJK_REGULAR, "NotoSansCJKsc-Regular.otf"), (CJK_BOLD, "NotoSansCJKsc-Bold.otf")):
        font = sc_face(source)
        notices.append(font["name"].getDebugName(0))
        kept |= write_subset(font, wanted, os.path.join(OUT, name))
    for source, name in ((LATIN_REGULAR, "NotoSans-Regular.ttf"), (LATIN_BOLD, "NotoSans-Bold.ttf")):
        font = TTFont(source)
        notices.append(font["name"].getDebugName(0))
        kept |= write_subset(font, latin_characters(), os.path.join(OUT, name))
    missing = sorted(c for c in wanted if ord(c) not in kept)
    if missing:
        print(f"in neither font ({len(missing)}): {''.join(missing)[:200]}")

    with open(LICENSE_SOURCE, encoding="utf-8") as f:
        text = f.read()
    start = text.index("License: SIL-1.1\n", text.index("License: SIL-1.1") + 1) + len("License: SIL-1.1\n")
    end = text.index("\nLicense:", start)
    body = "\n".join("" if line.strip() == "." else line[1:] for line in text[start:end].splitlines())
    with open(os.path.join(OUT, "OFL.txt"), "w", encoding="utf-8") as f:
        f.write("The fonts in this folder are subsets of Noto Sans CJK SC and Noto Sans (Debian's\n")
        f.write("fonts-noto-cjk and fonts-noto-core), made by tools/make-fonts.py.\n\n")
        for notice in dict.fromkeys(notices):
            f.write(notice.strip() + "\n")
        f.write("\nThis Font Software is licensed under the SIL Open Font License, Version 1.1.\n\n")
        f.write(body.strip() + "\n")


if __name__ == "__main__":
    main()
