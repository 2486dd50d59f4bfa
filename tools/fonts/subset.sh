#!/usr/bin/env bash
# Subsets Noto Sans CJK SC Bold and TC Bold (SIL Open Font License 1.1, Debian package fonts-noto-cjk)
# to the characters the game can show: every dictionary text in every language, the opponent nicknames,
# printable ASCII and Latin-1, and what a player can type as a nickname (all Hangul syllables, the
# common Chinese characters of both scripts). Both faces get the same characters; the TC face draws
# them in the shapes Traditional readers expect and is used while the game is in Traditional Chinese.
# The CFF outlines are converted to TrueType (glyf) outlines, which raylib's font loader reads best.
# Writes Assets/GameMain/Fonts/SkyDashSans.ttf, SkyDashSansTC.ttf and OFL.txt.
#
#   apt-get install -y python3-fonttools fonts-noto-cjk
#   tools/fonts/subset.sh
set -euo pipefail
cd "$(dirname "$0")/../.."

source_font=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
# Faces within the collection: 2 is Noto Sans CJK SC Bold, 3 is Noto Sans CJK TC Bold.
faces="2:SkyDashSans.ttf 3:SkyDashSansTC.ttf"
copyright=/usr/share/doc/fonts-noto-cjk/copyright
out=Assets/GameMain/Fonts
python=/usr/bin/python3

for f in "$source_font" "$copyright"; do
  [ -f "$f" ] || { echo "missing $f: apt-get install -y python3-fonttools fonts-noto-cjk" >&2; exit 1; }
done
"$python" -c "import fontTools" 2>/dev/null || { echo "missing fontTools: apt-get install -y python3-fonttools" >&2; exit 1; }
mkdir -p "$out"

"$python" - "$source_font" "$out" $faces <<'PY'
import glob, sys, xml.etree.ElementTree as ET
from fontTools import subset
from fontTools.ttLib import TTFont, newTable
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen

source, out, faces = sys.argv[1], sys.argv[2], sys.argv[3:]

text = set(chr(c) for c in range(0x20, 0x7F)) | set(chr(c) for c in range(0xA0, 0x100))
for path in glob.glob("Assets/GameMain/Localization/*/Dictionaries/*.xml") + ["Assets/GameMain/Configs/BuiltinDefaultDictionary.xml"]:
    for s in ET.parse(path).getroot().iter("String"):
        text |= set(s.get("Value", ""))
with open("Assets/GameMain/DataTables/AINames.txt", encoding="utf-8") as f:
    for line in f:
        if line.startswith("#") or not line.strip():
            continue
        fields = line.rstrip("\n").split("\t")
        text |= set(fields[3]) | set(fields[4])
text.discard("\n")

# What a player can type as a nickname: every Hangul syllable, and the everyday Chinese characters of
# both scripts (GB 2312 level 1 for Simplified, Big5 level 1 for Traditional), taken from the codecs.
text |= set(chr(c) for c in range(0xAC00, 0xD7A4))
# The box drawn for a character the font still lacks.
text.add("\u25A1")
for hi in range(0xB0, 0xD8):
    for lo in range(0xA1, 0xFF):
        try:
            text |= set(bytes([hi, lo]).decode("gb2312"))
        except UnicodeDecodeError:
            pass
for code in range(0xA440, 0xC67F):
    if (code & 0xFF) < 0x40 or 0x7F <= (code & 0xFF) < 0xA1 or (code & 0xFF) == 0xFF:
        continue
    try:
        text |= set(code.to_bytes(2, "big").decode("big5"))
    except UnicodeDecodeError:
        pass

def write(face, target):
    font = TTFont(source, fontNumber=face, lazy=False)
    options = subset.Options()
    # No layout features: raylib draws glyphs straight from the character map, and the alternates the
    # features reach would add thousands of glyphs nobody draws.
    options.layout_features = []
    options.name_IDs = ["*"]
    options.notdef_outline = True
    options.glyph_names = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(text="".join(sorted(text)))
    subsetter.subset(font)

    # CFF cubic outlines to TrueType quadratic outlines.
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    del font["CFF "]
    if "VORG" in font:
        del font["VORG"]
    font["maxp"] = newTable("maxp")
    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    for attr in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                 "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, attr, 0)
    maxp.maxZones = 1
    font["head"].glyphDataFormat = 0
    font["post"].formatType = 3.0
    font.sfntVersion = "\x00\x01\x00\x00"
    font["glyf"].compile(font)
    font.recalcBBoxes = True
    font.save(target)
    print(f"{target}: {len(order)} glyphs for {len(text)} characters")

for pair in faces:
    face, name = pair.split(":")
    write(int(face), f"{out}/{name}")
PY

# The licence text as Debian ships it with the font.
awk '/^License: SIL-1.1$/ && seen++ { body = 1; next } body && /^License:/ { exit } body { sub(/^ /, ""); if ($0 == ".") $0 = ""; print }' \
  "$copyright" > "$out/OFL.txt"
{
  echo
  echo "SkyDashSans.ttf and SkyDashSansTC.ttf are subsets of Noto Sans CJK SC Bold and Noto Sans CJK TC Bold"
  echo "(Copyright 2014-2021 Adobe, with Reserved Font Name 'Source'), converted to TrueType outlines by"
  echo "tools/fonts/subset.sh."
} >> "$out/OFL.txt"
ls -l "$out"
