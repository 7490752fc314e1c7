#!/bin/sh
# Makes the bundled UI font: Noto Sans CJK Simplified Chinese (face 2 of the system collection), cut down to
# ASCII, CJK punctuation, full-width forms, the few symbols the UI's texts use and the 3,755 characters of GB2312
# level 1, so the app needs no system fonts at run time. A test checks that every text the app may draw is covered.
# Needs fonts-noto-cjk and python3-fonttools.
set -eu
SRC=${1:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}
OUT_DIR=${2:-$(dirname "$0")/../assets/fonts}
NAME=NotoSansSC-Subset
PY=/usr/bin/python3   # the python3 on PATH may lack fontTools
mkdir -p "$OUT_DIR"
CHARS="$OUT_DIR/$NAME.chars.txt"
"$PY" - "$CHARS" <<'PYEOF'
import sys
chars = [chr(c) for c in range(0x20, 0x7F)]
# CJK symbols and punctuation, less the vertical kana repeat marks: drawn two lines tall for vertical writing,
# they do not fit a line of the UI's size, and Chinese text never uses them.
chars += [chr(c) for c in range(0x3000, 0x3040) if not 0x3031 <= c <= 0x3035]
chars += [chr(c) for c in range(0xFF01, 0xFF5F)]   # full-width forms
chars += ["\u00b7", "\u2014", "\u2018", "\u2019", "\u201c", "\u201d", "\u2026"]
chars += ["\u00b0", "\u2713"]                     # degree sign (angles), check mark (log lines)
for hi in range(0xB0, 0xD8):                      # GB2312 level 1: rows 16-55
    for lo in range(0xA1, 0xFF):
        if hi == 0xD7 and lo > 0xF9:
            break
        chars.append(bytes([hi, lo]).decode("gb2312"))
seen = dict.fromkeys(chars)
with open(sys.argv[1], "w", encoding="utf-8") as f:
    f.write("".join(seen))
PYEOF
"$PY" -m fontTools.subset "$SRC" --font-number=2 --text-file="$CHARS" \
    --layout-features='' --no-hinting --output-file="$OUT_DIR/$NAME.otf"
LICENSE_SRC=/usr/share/doc/fonts-noto-cjk/copyright
[ -f "$LICENSE_SRC" ] && cp "$LICENSE_SRC" "$OUT_DIR/$NAME.LICENSE.txt"
ls -l "$OUT_DIR/$NAME.otf"
