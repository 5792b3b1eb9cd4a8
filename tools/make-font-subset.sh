#!/usr/bin/env bash
# Builds the interface font src/Game/content/fonts/tumblewar-cjk.otf: the "Noto Sans CJK SC" face of
# Debian's fonts-noto-cjk collection, cut down to printable ASCII plus every non-ASCII character that
# appears in a string literal of src/**/*.cs or src/Game/content/**/*.json, or anywhere in
# tools/font-seed.txt (texts the game is known to show). Run it again whenever the game's texts change;
# the test FontSubsetTests fails while a character is missing. Needs: apt-get install -y fonttools fonts-noto-cjk
set -euo pipefail
cd "$(dirname "$0")/.."

PY=/usr/bin/python3            # Debian's python, the one that sees Debian's fontTools
SUBSET=/usr/bin/pyftsubset
OUT=src/Game/content/fonts/tumblewar-cjk.otf
FACE="Noto Sans CJK SC"

for tool in "$PY" "$SUBSET"; do
  [ -x "$tool" ] || { echo "make-font-subset: $tool is missing; run: apt-get install -y fonttools fonts-noto-cjk" >&2; exit 1; }
done
SRC=""
for f in /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc /usr/share/opentype/noto/NotoSansCJK-Regular.ttc; do
  if [ -f "$f" ]; then SRC="$f"; break; fi
done
[ -n "$SRC" ] || { echo "make-font-subset: NotoSansCJK-Regular.ttc not found; run: apt-get install -y fonts-noto-cjk" >&2; exit 1; }

# The collection holds several faces (JP, KR, SC, TC, HK...); find the simplified-Chinese one by name.
NUMBER=$("$PY" - "$SRC" "$FACE" <<'PYEOF'
import sys
from fontTools.ttLib import TTCollection
for i, font in enumerate(TTCollection(sys.argv[1]).fonts):
    if font["name"].getDebugName(1) == sys.argv[2]:
        print(i)
        break
else:
    sys.exit(f"make-font-subset: no face named {sys.argv[2]!r} in {sys.argv[1]}")
PYEOF
)

CHARS=$(mktemp)
trap 'rm -f "$CHARS"' EXIT
# Keep this extraction in step with FontSubsetTests, which checks the committed font the same way.
"$PY" - "$CHARS" <<'PYEOF'
import pathlib, re, sys
literal = re.compile(r'"((?:[^"\\\n]|\\.)*)"')
wanted = {chr(c) for c in range(0x20, 0x7F)}
files = [p for p in sorted(pathlib.Path("src").rglob("*.cs")) if not {"bin", "obj"} & set(p.parts)]
files += [p for p in sorted(pathlib.Path("src/Game/content").rglob("*.json")) if not {"bin", "obj"} & set(p.parts)]
for p in files:
    for m in literal.finditer(p.read_text(encoding="utf-8")):
        wanted.update(c for c in m.group(1) if ord(c) > 0x7F)
wanted.update(c for c in pathlib.Path("tools/font-seed.txt").read_text(encoding="utf-8") if ord(c) > 0x7F)
pathlib.Path(sys.argv[1]).write_text("".join(sorted(wanted)), encoding="utf-8")
print(f"make-font-subset: {len(wanted)} characters from {len(files)} files and the seed list", file=sys.stderr)
PYEOF

mkdir -p "$(dirname "$OUT")"
# All name records are kept so the font carries its copyright and licence notice.
"$SUBSET" "$SRC" --font-number="$NUMBER" --text-file="$CHARS" --name-IDs='*' --output-file="$OUT"
echo "make-font-subset: wrote $OUT ($(stat -c %s "$OUT") bytes) from face $NUMBER of $SRC" >&2
