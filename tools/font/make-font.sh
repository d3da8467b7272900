#!/usr/bin/env bash
# Makes the pictures' font: Noto Sans CJK SC (SIL Open Font License 1.1, from Debian's fonts-noto-cjk)
# cut down to the characters the content's texts and the code's quoted texts use (tools/font/chars.js).
# Run it from anywhere after a text gains a new character, then commit content/Fonts. Needs node and
# hb-subset (Debian's libharfbuzz-bin, installed when missing and run as root); the font package is
# downloaded into a temporary folder, not installed. NOTO_CJK_TTC=FILE uses a NotoSansCJK-Regular.ttc
# at hand instead.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/Fonts
font=$out/NotoSansCJKsc-Regular-subset.otf
work=$(mktemp -d)
chmod 0777 "$work" # apt hands the download to its own user
trap 'rm -rf "$work"' EXIT

if ! command -v hb-subset >/dev/null; then
  [ "$(id -u)" = 0 ] || { echo "hb-subset is missing: apt-get install libharfbuzz-bin" >&2; exit 1; }
  apt-get install -y libharfbuzz-bin >/dev/null
fi

ttc=${NOTO_CJK_TTC:-}
if [ -z "$ttc" ]; then
  (cd "$work" && apt-get download fonts-noto-cjk >/dev/null)
  dpkg-deb -x "$work"/fonts-noto-cjk_*.deb "$work/pkg"
  ttc="$work/pkg/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
fi
[ -f "$ttc" ] || { echo "font collection not found: $ttc" >&2; exit 1; }

mkdir -p "$out"
node tools/font/chars.js > "$out/characters.txt"
# face 2 of the collection is the Simplified Chinese one
hb-subset --face-index=2 --text-file="$out/characters.txt" --output-file="$font" "$ttc"
echo "$font: $(wc -c < "$font") bytes, $(($(wc -m < "$out/characters.txt") - 1)) characters"
