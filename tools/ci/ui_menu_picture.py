#!/usr/bin/env python3
"""Checks a screenshot of the main menu: the panel's left edge is sharp, and both characters stand in the right half
(Tavo's orange shirt and Nela's teal sweater show there).

  ui_menu_picture.py FILE    prints the figures; exits 1 when a check fails, 2 when the file cannot be read."""
import os, sys, zlib
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png_stats import read_png

def main(path):
    try:
        w, h, bpp, rows = read_png(path)
    except (OSError, ValueError, zlib.error) as e:
        print(f"{path}: {e}"); return 2
    px = lambda x, y: rows[y][x * bpp:x * bpp + 3]
    lum = lambda c: 0.3 * c[0] + 0.59 * c[1] + 0.11 * c[2]
    # the panel's left edge at 120 reference units, down its middle (the canvas scales by width and height alike)
    k = (w / 1920 * h / 1080) ** 0.5
    edge, y0, y1 = int(120 * k), int(380 * k), int(560 * k)
    soft = []
    for y in range(y0, y1, 4):
        line = [lum(px(x, y)) for x in range(max(edge - 20, 0), min(edge + 20, w))]
        outside, inside = line[0], line[-1]
        # from the first pixel off the background to the first one at the panel's own level: a sharp edge is short
        start = next((i for i, v in enumerate(line) if abs(v - outside) > 3), len(line))
        end = next((i for i in range(start, len(line)) if abs(line[i] - inside) <= 3), len(line))
        soft.append(end - start)
    blur = max(soft)
    # the characters' clothes in the right half, above the card
    orange = teal = 0
    for y in range(int(h * 0.25), int(h * 0.7), 2):
        for x in range(w // 2, int(w * 0.85), 2):
            r, g, b = px(x, y)
            if r > g + 40 and r > b + 60: orange += 1
            if g > r + 40 and b > r + 25 and g > 70: teal += 1
    share = 4 / (w * h * 0.45 * 0.35)
    ok = blur <= 4 and orange * share > 0.004 and teal * share > 0.004
    print(f"{path}: {w}x{h}, panel edge {blur} px soft, orange {orange * share:.2%}, teal {teal * share:.2%}: {'ok' if ok else 'FAILED'}")
    return 0 if ok else 1

if __name__ == "__main__":
    sys.exit(main(sys.argv[1]) if len(sys.argv) == 2 else (print(__doc__) or 2))
