#!/usr/bin/env bash
# Rebuilds assets/fonts/MornavelJP.otf, the Japanese font the game draws its labels with.
#
# It is a subset of Noto Sans CJK JP Bold (SIL Open Font License 1.1, see assets/fonts/OFL.txt) holding:
#   - ASCII and Latin-1 (U+0020-007E, U+00A0-00FF),
#   - every character of JIS X 0208 (symbols, kana, Greek, Cyrillic, level 1 and level 2 kanji),
#     enumerated by decoding every two-byte EUC-JP code 0xA1A1..0xFEFE,
#   - CJK symbols and punctuation (U+3000-303F), full-width and half-width forms (U+FF00-FFEF),
#   - general punctuation, letter-like symbols, number forms, arrows, maths operators, enclosed
#     numbers (①...), box drawing, geometric shapes, miscellaneous symbols (★, ♪, ♥ ...), enclosed CJK,
#   - any other character the game's own texts use (the EXTRA list below).
# Characters the source font lacks are silently left out by the subsetter.
#
# Needs Debian's fonts-noto-cjk and python3-fonttools:
#   apt-get install -y fonts-noto-cjk python3-fonttools
# Run from anywhere:  bash tools/make-font-subset.sh
# Not run by CI: the built font is kept in the repository.
set -euo pipefail
cd "$(dirname "$0")/.."
src=${NOTO_CJK_BOLD:-/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc}
out=assets/fonts/MornavelJP.otf
py=/usr/bin/python3
[ -f "$src" ] || { echo "source font not found: $src (apt-get install fonts-noto-cjk)" >&2; exit 1; }
"$py" -c 'import fontTools' 2>/dev/null || { echo "fontTools missing (apt-get install python3-fonttools)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# 1. The character list.
"$py" - "$work/unicodes.txt" <<'PY'
import sys
chars = set()
def span(a, b):
    chars.update(range(a, b + 1))
span(0x20, 0x7E)          # ASCII
span(0xA0, 0xFF)          # Latin-1 punctuation and letters
for hi in range(0xA1, 0xFF):          # JIS X 0208 through EUC-JP
    for lo in range(0xA1, 0xFF):
        try:
            chars.update(ord(c) for c in bytes([hi, lo]).decode("euc_jp"))
        except UnicodeDecodeError:
            pass
span(0x3000, 0x303F)      # CJK symbols and punctuation
span(0xFF00, 0xFFEF)      # full-width and half-width forms
span(0x2010, 0x205E)      # general punctuation (– — ‥ … ※ ‼ ⁉)
span(0x2100, 0x214F)      # letter-like symbols (℃ № ™)
span(0x2150, 0x218F)      # number forms (Ⅰ Ⅱ ⅰ)
span(0x2190, 0x21FF)      # arrows (↔ ⇄)
span(0x2200, 0x22FF)      # mathematical operators (≈ ≤ ≥ ∓)
span(0x2300, 0x23FF)      # miscellaneous technical (⌈ ⌉)
span(0x2460, 0x24FF)      # enclosed alphanumerics (① ... ⑳)
span(0x2500, 0x257F)      # box drawing
span(0x25A0, 0x25FF)      # geometric shapes
span(0x2600, 0x26FF)      # miscellaneous symbols (★ ☆ ♪ ♫ ♥ ♡)
span(0x2700, 0x27BF)      # dingbats (✓ ✕ ❤)
span(0x3200, 0x32FF)      # enclosed CJK letters (㈱ ㊤)
span(0x3300, 0x33FF)      # CJK compatibility (㌔ ㍉)
EXTRA = "×÷～〜々〆ヶヵゝゞヽヾ・♪♫★☆①②③④⑤⑥⑦⑧⑨⑩"
chars.update(ord(c) for c in EXTRA)
with open(sys.argv[1], "w") as f:
    f.write(",".join("U+%04X" % c for c in sorted(chars)))
PY

# 2. The Japanese face of the collection (face 0), subset, names changed to our own.
"$py" - "$src" "$work/jp.otf" <<'PY'
import sys
from fontTools.ttLib import TTCollection
TTCollection(sys.argv[1]).fonts[0].save(sys.argv[2])
PY
"$py" -m fontTools.subset "$work/jp.otf" --unicodes-file="$work/unicodes.txt" \
    --layout-features='kern,palt,ccmp' --name-IDs='*' --name-languages='*' \
    --no-hinting --output-file="$work/subset.otf"
"$py" - "$work/subset.otf" "$out" <<'PY'
import sys
from fontTools.ttLib import TTFont
font = TTFont(sys.argv[1])
name = font["name"]
for rec in list(name.names):
    if rec.nameID in (1, 3, 4, 6, 16, 17, 18, 21, 22):
        name.removeNames(nameID=rec.nameID)
name.setName("Mornavel JP", 1, 3, 1, 0x409)
name.setName("Bold", 2, 3, 1, 0x409)
name.setName("Mornavel JP Bold; subset of Noto Sans CJK JP Bold", 3, 3, 1, 0x409)
name.setName("Mornavel JP Bold", 4, 3, 1, 0x409)
name.setName("MornavelJP-Bold", 6, 3, 1, 0x409)
if "CFF " in font:
    cff = font["CFF "].cff
    cff.fontNames = ["MornavelJP-Bold"]
font.save(sys.argv[2])
print("glyphs:", len(font.getGlyphOrder()))
PY
ls -l "$out"
