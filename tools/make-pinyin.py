#!/usr/bin/python3
"""Remakes the pinyin table src/Kavro/files/Pinyin/first-readings.bin from Debian's Unicode data.

Not part of the build: run it by hand when a newer Unihan should be taken in:

    apt-get install -y unicode-data
    /usr/bin/python3 tools/make-pinyin.py

The table holds, for every code point of the three ideograph blocks of the Basic Multilingual Plane
(CJK Unified Ideographs Extension A, CJK Unified Ideographs, CJK Compatibility Ideographs), the first
reading Unihan's kMandarin field lists (the most customary one), written as upper-case letters with
the tone as a digit (1 to 4, 5 for the neutral tone; U with diaeresis as V): ZHANG3 for zhǎng. A
character Unihan holds without a kMandarin reading is marked as such; a code point Unihan does not
hold at all is marked unknown. Every one of GB 2312's 6,763 hanzi must carry a reading, or the
script stops. The output depends only on the input file: the same bytes each run.

Layout, little-endian: "KPY1"; u16 reading count, then each reading as a u8 length and its ASCII
letters, sorted; u16 block count, then per block a u32 first code point, a u32 code point count and
one u16 per code point: the reading's index, 0xFFFE for "held, no reading", 0xFFFF for "not held".
"""

import bz2
import os
import struct
import sys
import unicodedata

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "src", "Kavro", "files", "Pinyin")
READINGS = "/usr/share/unicode/Unihan_Readings.txt.bz2"
IRG_SOURCES = "/usr/share/unicode/Unihan_IRGSources.txt.bz2"
LICENSE_SOURCE = "/usr/share/doc/unicode-data/copyright"
BLOCKS = [(0x3400, 0x4DBF), (0x4E00, 0x9FFF), (0xF900, 0xFAFF)]
NO_READING = 0xFFFE
NOT_HELD = 0xFFFF
TONES = {"\u0304": "1", "\u0301": "2", "\u030C": "3", "\u0300": "4"}


def numbered(reading):
    """zhǎng -> ZHANG3, lǜ -> LV4, ḿ -> M2: the tone mark becomes a digit, ü becomes V."""
    tone = "5"
    letters = []
    for c in unicodedata.normalize("NFD", reading):
        if c in TONES:
            tone = TONES[c]
        elif c == "\u0308":
            letters[-1] = "V"
        elif c == "\u0302":
            pass  # ê: the letter stays E
        elif "a" <= c <= "z":
            letters.append(c.upper())
        else:
            sys.exit(f"unexpected character {c!r} in the reading {reading!r}")
    return "".join(letters) + tone


def unihan_lines(path):
    with bz2.open(path, "rt", encoding="utf-8") as f:
        for line in f:
            if line.startswith("U+"):
                code, field, value = line.rstrip("\n").split("\t", 2)
                yield int(code[2:], 16), field, value


def header_notice(path):
    with bz2.open(path, "rt", encoding="utf-8") as f:
        lines = [next(f) for _ in range(10)]
    version = next(line.split(":", 1)[1].strip() for line in lines if line.startswith("# Unicode version:"))
    copyright_line = next(line[2:].strip() for line in lines if line.startswith("# ©"))
    return version, copyright_line


def gb2312_hanzi():
    """The hanzi of GB 2312: rows 16 to 87."""
    chars = set()
    for row in range(0xB0, 0xF8):
        for cell in range(0xA1, 0xFF):
            try:
                chars.add(ord(bytes([row, cell]).decode("gb2312")))
            except UnicodeDecodeError:
                pass
    return chars


def main():
    for path in (READINGS, IRG_SOURCES, LICENSE_SOURCE):
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: apt-get install -y unicode-data")

    def in_blocks(code):
        return any(lo <= code <= hi for lo, hi in BLOCKS)

    held = {code for code, _, _ in unihan_lines(IRG_SOURCES) if in_blocks(code)}
    first = {}
    for code, field, value in unihan_lines(READINGS):
        if field == "kMandarin" and in_blocks(code):
            first[code] = numbered(value.split(" ")[0])
            held.add(code)

    hanzi = gb2312_hanzi()
    if len(hanzi) != 6763:
        sys.exit(f"GB 2312 gave {len(hanzi)} hanzi, not 6,763")
    lacking = sorted(c for c in hanzi if c not in first)
    if lacking:
        sys.exit("GB 2312 hanzi without a reading: " + "".join(chr(c) for c in lacking[:50]))

    readings = sorted(set(first.values()))
    if len(readings) >= NO_READING:
        sys.exit("too many readings for the u16 index")
    index = {r: i for i, r in enumerate(readings)}

    out = bytearray(b"KPY1")
    out += struct.pack("<H", len(readings))
    for r in readings:
        out += struct.pack("<B", len(r)) + r.encode("ascii")
    out += struct.pack("<H", len(BLOCKS))
    for lo, hi in BLOCKS:
        out += struct.pack("<II", lo, hi - lo + 1)
        for code in range(lo, hi + 1):
            entry = index[first[code]] if code in first else NO_READING if code in held else NOT_HELD
            out += struct.pack("<H", entry)

    os.makedirs(OUT, exist_ok=True)
    table = os.path.join(OUT, "first-readings.bin")
    with open(table, "wb") as f:
        f.write(out)
    print(f"{os.path.relpath(table, ROOT)}: {len(first):,} characters with a reading, "
          f"{len(held) - len(first):,} without, {len(readings):,} readings, {len(out):,} bytes")

    version, copyright_line = header_notice(READINGS)
    with open(LICENSE_SOURCE, encoding="utf-8") as f:
        text = f.read()
    agreement = text[text.index("EXHIBIT 1"):].strip()
    with open(os.path.join(OUT, "Unicode-LICENSE.txt"), "w", encoding="utf-8") as f:
        f.write("first-readings.bin in this folder is derived from Unihan_Readings.txt and\n")
        f.write(f"Unihan_IRGSources.txt of the Unicode Character Database {version} (Debian's\n")
        f.write("unicode-data), made by tools/make-pinyin.py. It is modified: of the kMandarin field\n")
        f.write("only each character's first reading is kept, written as letters with a tone digit.\n\n")
        f.write(copyright_line + "\n")
        f.write("Distributed under the Terms of Use in http://www.unicode.org/copyright.html.\n\n")
        f.write(agreement + "\n")


if __name__ == "__main__":
    main()
