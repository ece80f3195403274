#!/usr/bin/env bash
# Copies the bundled UI font (Noto Sans, OFL) and Noto Sans Sinhala from the Debian fonts-noto-core package into
# content/fonts/. The CJK fonts are subsets: make-cjk-subsets.sh.
# Re-runnable: installs the package when missing, overwrites the copies.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
dest="$here/../../content/fonts"
src=/usr/share/fonts/truetype/noto
if [ ! -f "$src/NotoSans-Regular.ttf" ]; then
  apt-get install -y fonts-noto-core
fi
mkdir -p "$dest"
for f in NotoSans-Regular NotoSans-Bold NotoSans-Italic NotoSans-BoldItalic NotoSansSinhala-Regular NotoSansSinhala-Bold; do
  if [ -f "$src/$f.ttf" ]; then cp "$src/$f.ttf" "$dest/$f.ttf"; fi
done
# The licence text as the package states it.
cp /usr/share/doc/fonts-noto-core/copyright "$dest/OFL.txt"
ls -l "$dest"
