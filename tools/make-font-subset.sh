#!/usr/bin/env bash
# Regenerates the shipped CJK font subset from Debian's fonts-noto-cjk (SIL OFL 1.1).
# Scans the repository's sources and content for every non-ASCII character the game's texts use,
# adds printable ASCII and tools/font-extra-chars.txt, and writes next to the font the character
# list the program bakes at start-up. Rerun it after adding texts.
# Needs: apt-get install fonts-noto-cjk fonttools
set -euo pipefail
cd "$(dirname "$0")/.."
SRC_FONT="${SRC_FONT:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}"
FONT_NUMBER="${FONT_NUMBER:-2}"   # face 2 of the collection is Simplified Chinese
OUT_DIR=src/Peekshot.Game/content/fonts
OUT_FONT="$OUT_DIR/NotoSansCJKsc-Subset.otf"
OUT_CHARS="$OUT_DIR/NotoSansCJKsc-Subset.chars.txt"
COPYRIGHT=/usr/share/doc/fonts-noto-cjk/copyright
PY=/usr/bin/python3; [ -x "$PY" ] || PY=python3
command -v pyftsubset >/dev/null || { echo "pyftsubset missing: apt-get install fonttools" >&2; exit 1; }
[ -f "$SRC_FONT" ] || { echo "$SRC_FONT missing: apt-get install fonts-noto-cjk" >&2; exit 1; }
mkdir -p "$OUT_DIR"

"$PY" - "$OUT_CHARS" <<'PYEOF'
import os, sys
out = sys.argv[1]
chars = set(chr(c) for c in range(0x20, 0x7F))
def scan(text):
    for ch in text:
        if ord(ch) >= 0xA0 and not (0xD800 <= ord(ch) <= 0xDFFF) and ord(ch) != 0xFEFF:
            chars.add(ch)
skip_ext = ('.otf', '.ttf', '.ttc', '.wav', '.png', '.dll', '.so')
for root in ('src',):
    for dirpath, dirnames, files in os.walk(root):
        dirnames[:] = [d for d in dirnames if d not in ('bin', 'obj')]
        for f in files:
            path = os.path.join(dirpath, f)
            if f.endswith(skip_ext) or os.path.abspath(path) == os.path.abspath(out):
                continue
            try:
                scan(open(path, encoding='utf-8').read())
            except (UnicodeDecodeError, OSError):
                pass
extra = 'tools/font-extra-chars.txt'
if os.path.exists(extra):
    for line in open(extra, encoding='utf-8'):
        if not line.startswith('#'):
            scan(line.strip('\n'))
open(out, 'w', encoding='utf-8').write(''.join(sorted(chars)) + '\n')
print(f'{len(chars)} characters')
PYEOF

pyftsubset "$SRC_FONT" --font-number="$FONT_NUMBER" --text-file="$OUT_CHARS" \
  --layout-features='*' --no-hinting --desubroutinize --output-file="$OUT_FONT"

{
  echo "NotoSansCJKsc-Subset.otf is a subset of Noto Sans CJK SC (face $FONT_NUMBER of NotoSansCJK-Regular.ttc),"
  echo "made with tools/make-font-subset.sh. It is licensed under the SIL Open Font License 1.1, below."
  echo
  "$PY" -c "
from fontTools.ttLib import TTFont
f = TTFont('$OUT_FONT')
print(f['name'].getDebugName(0) or '')
" 2>/dev/null || true
  echo
  if [ -f "$COPYRIGHT" ]; then
    awk '/^License: SIL-1.1$/{n++} n==2 && /^License: /&&!/SIL-1.1/{exit} n==2' "$COPYRIGHT" | sed '1d; s/^ //; s/^\.$//'
  fi
} > "$OUT_DIR/LICENSE-OFL.txt"
ls -l "$OUT_FONT"
