#!/usr/bin/env python3
"""Picture checks of what is seen in 3D, on window screenshots. Standard library only.
  rim IMG       aimed at an interactable in the middle of the view: its outline is a thin rim in the outline's white,
                with no glare (a white patch), no black arcs and no cyan fringes round the crosshair
  lookdown IMG  at the lowest pitch: the lower middle shows the body from outside (shirt, floor, shoes), not the
                trousers inside the shirt nor a dark fan of a collapsed head
Prints the counts it measured; exits 1 with the reason when the picture shows the fault."""
import os, sys
sys.path.insert(0, os.path.dirname(__file__))
from png_stats import read_png

def pixels(path, x0, y0, x1, y1):
    w, h, bpp, rows = read_png(path)
    for y in range(max(0, y0), min(h, y1)):
        row = rows[y]
        for x in range(max(0, x0), min(w, x1)):
            i = x * bpp
            yield row[i], row[i + 1], row[i + 2]

def rim(path):
    # the crosshair sits at the middle of a 1280x720 window; the aimed object lies round it
    white = black = cyan = red = total = 0
    for r, g, b in pixels(path, 490, 250, 790, 470):
        total += 1
        if min(r, g, b) > 235: white += 1
        if max(r, g, b) < 16: black += 1
        if b > 170 and g > 170 and r < 140: cyan += 1
        # the apples in the bowl, in their own red
        if r > 150 and g < 90 and b < 90: red += 1
    print(f"{path}: {white} white, {black} black, {cyan} cyan, {red} apple red of {total} pixels round the crosshair")
    if white < 150: return "no outline shows round the aimed object"
    if white > total // 6 or red < total // 10: return f"the aimed object glares white ({white} pixels, {red} of its own red left) instead of showing a rim"
    if black > 40: return f"black arcs round the aimed object ({black} pixels)"
    if cyan > 40: return f"cyan fringes round the aimed object ({cyan} pixels)"

def lookdown(path):
    inside = fan = floor = total = 0
    for r, g, b in pixels(path, 320, 330, 960, 720):
        total += 1
        # the wooden floor's warm brown, lit
        if r > g + 25 and g > b + 10 and r > 90: floor += 1
        # the trousers' blue-grey seen through the shirt; the hair's near-black of a head shrunk to a point
        if b > r + 15 and b > g + 8: inside += 1
        if max(r, g, b) < 60 and b >= g - 6: fan += 1
    print(f"{path}: {floor} floor, {inside} blue-grey, {fan} near-black of {total} pixels in the lower middle")
    if floor < total // 3: return f"the view does not look down at the floor ({floor} floor-coloured pixels)"
    if inside > total // 100: return f"the inside of the body shows looking down ({inside} trouser-coloured pixels through the shirt)"
    if fan > total // 100: return f"a dark fan shows where the hidden head was ({fan} near-black pixels)"

if __name__ == "__main__":
    if len(sys.argv) != 3 or sys.argv[1] not in ("rim", "lookdown"):
        sys.exit("usage: render_pictures.py rim|lookdown IMG")
    if not os.path.exists(sys.argv[2]):
        sys.exit(f"{sys.argv[2]}: missing (its screenshot time never came?)")
    why = {"rim": rim, "lookdown": lookdown}[sys.argv[1]](sys.argv[2])
    if why:
        print(why)
        sys.exit(1)
