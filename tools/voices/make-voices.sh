#!/usr/bin/env bash
# Records the conversations' voices and the speakers' chirps into content/audio/ (see make_voices.py).
set -euo pipefail
cd "$(dirname "$0")"
need=()
for p in espeak-ng sox vorbis-tools; do dpkg -s "$p" >/dev/null 2>&1 || need+=("$p"); done
if [ ${#need[@]} -gt 0 ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi
/usr/bin/python3 make_voices.py
