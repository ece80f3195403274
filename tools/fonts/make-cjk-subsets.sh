#!/usr/bin/env bash
# Writes the CJK font subsets into content/fonts/ (Noto Sans CJK SC and JP, regular and bold) and the Chinese
# font the localizer loads, content/resources/Fonts/SourceHanSansSC-Bold.otf, from Debian's fonts-noto-cjk.
# Re-runnable: installs the Debian packages it needs when missing; run it again whenever texts change.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
content="$here/../../content"
cjk=/usr/share/fonts/opentype/noto

need=()
for p in fonts-noto-cjk python3-fonttools; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get install -y "${need[@]}" || { apt-get update && apt-get install -y "${need[@]}"; }
fi

# Debian's interpreter: the python3 on the PATH may be another one without fontTools.
/usr/bin/python3 "$here/subset_cjk.py" "$content" "$cjk/NotoSansCJK-Regular.ttc" "$cjk/NotoSansCJK-Bold.ttc"
cp /usr/share/doc/fonts-noto-cjk/copyright "$content/fonts/OFL-NotoSansCJK.txt"
{
  cat <<'NOTE'
SourceHanSansSC-Bold.otf is a subset of Noto Sans CJK SC Bold (Debian's fonts-noto-cjk, face 2 of
NotoSansCJK-Bold.ttc), cut down by tools/fonts/make-cjk-subsets.sh to the characters the game's texts use.
Noto Sans CJK is the same design as Source Han Sans (Adobe and Google), published under its Noto name;
both are licensed under the SIL Open Font License, Version 1.1. The file keeps the name the game loads
it by. The font's copyright and the full licence, as the Debian package states them:

NOTE
  cat /usr/share/doc/fonts-noto-cjk/copyright
} > "$content/resources/Fonts/OFL.txt"
