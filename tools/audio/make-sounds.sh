#!/usr/bin/env bash
# Writes the game's sounds into content/audio/ (menu music, loading ambience, UI sounds, the pick-up, the kitchen
# radio's tune, and the rooms' ambience beds under ambience/).
# Re-runnable: installs the Debian packages it needs when missing and overwrites the files.
# The output is the same on every run (fixed seeds, fixed OGG serial numbers).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"

need=()
for p in sox libsox-fmt-all vorbis-tools python3-numpy; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get install -y "${need[@]}" || { apt-get update && apt-get install -y "${need[@]}"; }
fi

# Debian's interpreter: the python3 on the PATH may be another one without python3-numpy.
/usr/bin/python3 "$here/make_sounds.py" "$here/../../content/audio"

# What came out, as the game will decode it.
for f in MenuMusic LoadingAmbience ButtonHover ButtonClick Pickup Radio "ambience/Living Room" ambience/Kitchen ambience/Study ambience/Bedroom; do
  file="$here/../../content/audio/$f.ogg"
  printf "%-20s %7d bytes\n  " "$f" "$(stat -c %s "$file")"
  sox "$file" -n stat 2>&1 | awk -F: '/Length|Maximum amplitude|Minimum amplitude|RMS     amplitude/ {gsub(/ +/, " "); printf "%s:%s  ", $1, $2} END {print ""}'
done
