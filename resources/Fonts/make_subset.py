#!/usr/bin/env python3
"""Writes the game's own font, CrashdollSansSC-Regular.otf, and its licence OFL.txt beside this script.

The font is a subset of Noto Sans CJK SC Regular (SIL Open Font License 1.1) as Debian packs it in
fonts-noto-cjk. It holds ASCII, Latin-1, the symbols of GB2312 (full-width punctuation and forms),
its 3755 level-1 (common) Chinese characters, and every character that appears in the game's
resources and source files, so the game's texts and most typed names show on a machine with no CJK
font installed. The game falls back to a system font for anything else.

Needs the Debian packages fonttools and fonts-noto-cjk:
    apt-get install fonttools fonts-noto-cjk
    python3 resources/Fonts/make_subset.py [--source NotoSansCJK-Regular.ttc] [--copyright copyright]
Run it again after adding texts with characters outside the common set.
"""
import argparse
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))
OUT_FONT = os.path.join(HERE, "CrashdollSansSC-Regular.otf")
OUT_LICENCE = os.path.join(HERE, "OFL.txt")
DEBIAN_FONT = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
DEBIAN_COPYRIGHT = "/usr/share/doc/fonts-noto-cjk/copyright"
# Face 2 of the collection is the Simplified Chinese one.
SC_FACE = 2
FAMILY = "Crashdoll Sans SC"
POSTSCRIPT = "CrashdollSansSC-Regular"

try:
    from fontTools import subset
    from fontTools.ttLib import TTFont
except ImportError:
    # Debian's fonttools lives in the system Python; another python3 may be first on the PATH.
    if os.path.exists("/usr/bin/python3") and os.path.realpath(sys.executable) != os.path.realpath("/usr/bin/python3"):
        os.execv("/usr/bin/python3", ["/usr/bin/python3", os.path.abspath(__file__)] + sys.argv[1:])
    sys.exit("make_subset.py: the fontTools module is missing (apt-get install fonttools)")


def gb2312_characters():
    """Rows 1-9 (symbols, full-width forms, kana, Greek, Cyrillic, pinyin, box drawing) and rows
    16-55 (level 1, the common characters) of GB2312."""
    chars = set()
    rows = list(range(0xA1, 0xAA)) + list(range(0xB0, 0xD8))
    for row in rows:
        for cell in range(0xA1, 0xFF):
            try:
                chars.add(bytes([row, cell]).decode("gb2312"))
            except UnicodeDecodeError:
                pass  # unassigned cells
    return chars


def project_characters():
    """Every character of the text files under resources/ and src/ (strings, comments and data)."""
    chars = set()
    for top in ("resources", "src"):
        for folder, dirs, files in os.walk(os.path.join(REPO, top)):
            dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
            for name in files:
                if not name.endswith((".json", ".lvl", ".txt", ".cs")):
                    continue
                try:
                    with open(os.path.join(folder, name), encoding="utf-8") as f:
                        chars.update(f.read())
                except UnicodeDecodeError:
                    pass
    return {c for c in chars if ord(c) >= 0x20}


def licence_text(copyright_file):
    """The OFL as Debian's copyright file gives it (its "License: SIL-1.1" paragraph), with the
    font's copyright line above it."""
    with open(copyright_file, encoding="utf-8") as f:
        text = f.read()
    m = re.search(r"^License: SIL-1\.1\n((?: .*\n)+)", text, re.M)
    if not m:
        sys.exit(f"make_subset.py: no SIL-1.1 licence paragraph in {copyright_file}")
    body = "\n".join("" if line.strip() == "." else line[1:] for line in m.group(1).splitlines())
    return body.strip("\n") + "\n"


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--source", default=DEBIAN_FONT, help="the Noto Sans CJK collection (default: Debian's)")
    ap.add_argument("--copyright", default=DEBIAN_COPYRIGHT, help="Debian's copyright file of fonts-noto-cjk")
    args = ap.parse_args()
    for path in (args.source, args.copyright):
        if not os.path.exists(path):
            sys.exit(f"make_subset.py: {path} is missing (apt-get install fonts-noto-cjk)")

    chars = {chr(c) for c in range(0x20, 0x7F)} | {chr(c) for c in range(0xA0, 0x100)}
    chars |= gb2312_characters() | project_characters()
    chars |= {"\u2026", "\u2014", "\u00d7", "\u25cf"}

    # The source's own date stays in the head table, so a second run writes the same bytes.
    font = TTFont(args.source, fontNumber=SC_FACE, lazy=False, recalcTimestamp=False)
    cmap = font.getBestCmap()
    wanted = sorted(ord(c) for c in chars if ord(c) in cmap)
    missing = sorted(c for c in chars if ord(c) not in cmap and not c.isspace())

    options = subset.Options()
    # The game lays text out itself: no shaping tables, no vertical metrics, no hinting.
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "VORG", "vhea", "vmtx", "DSIG"]
    options.hinting = False
    options.desubroutinize = False
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    sub = subset.Subsetter(options)
    sub.populate(unicodes=wanted)
    sub.subset(font)

    # A modified version goes by a name of its own; the copyright, licence and trademark notices stay.
    names = font["name"]
    for record in list(names.names):
        if record.nameID in (1, 4, 16, 21):
            record.string = FAMILY
        elif record.nameID == 3:
            record.string = POSTSCRIPT + ";subset of Noto Sans CJK SC 2.004"
        elif record.nameID in (6, 20):
            record.string = POSTSCRIPT
        elif record.nameID == 17 or record.nameID == 2:
            record.string = "Regular"
    cff = font["CFF "].cff
    cff.fontNames = [POSTSCRIPT]
    top = cff.topDictIndex[0]
    for key in ("FullName", "FamilyName"):
        if hasattr(top, key):
            setattr(top, key, FAMILY)
    font.save(OUT_FONT)

    copyright_line = str(names.getName(0, 3, 1, 0x409) or "").strip()
    with open(OUT_LICENCE, "w", encoding="utf-8") as f:
        f.write(f"{FAMILY} ({os.path.basename(OUT_FONT)}) is a subset of Noto Sans CJK SC made by\n")
        f.write("resources/Fonts/make_subset.py. It is a Modified Version under the licence below.\n\n")
        f.write(f"Copyright: {copyright_line}\n")
        f.write("Noto is a trademark of Google Inc.\n\n")
        f.write(licence_text(args.copyright))

    print(f"{OUT_FONT}: {len(wanted)} characters, {os.path.getsize(OUT_FONT) // 1024} KiB")
    if missing:
        print("not in the source font (shown by a system font): " + "".join(missing))


if __name__ == "__main__":
    main()
