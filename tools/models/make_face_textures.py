#!/usr/bin/env python3
"""Writes the face overlay pictures (content/expressions/Blush.png, Tears.png), standard library only. Re-runnable.

They are drawn in the face's texture square of tools/models/Figure.cs (Figure.FaceUV): u = 0.5 + x / (2 R),
v = 0.5 - y / (2 R), x and y from the head's centre, R = FaceUVHalfWidth; positions below are in units of the figure's
scale, so one picture fits both figures. The border stays transparent: hair samples a corner."""
import math, os, sys

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "expressions")
R = 0.143
SIZE = 256

def uv(x, y):
    return 0.5 + x / (2 * R), 0.5 - y / (2 * R)

EYES = [uv(0.047 * s, -0.004) for s in (1, -1)]
CHEEKS = [uv(0.068 * s, -0.037) for s in (1, -1)]

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "sprites"))
import make_sprites


def png(path, w, h, pixel):
    # the sprite writer, with the pixel given as its centre in 0..1
    make_sprites.png(path, w, h, lambda x, y: pixel((x + 0.5) / w, (y + 0.5) / h))
    print(f"wrote {os.path.normpath(path)} ({os.path.getsize(path)} bytes)")

def smooth(t):
    t = max(0.0, min(1.0, t))
    return t * t * (3 - 2 * t)

def over(dst, src):
    # src over dst, both (r, g, b, a) with a in 0..1
    a = src[3] + dst[3] * (1 - src[3])
    if a <= 0:
        return (0, 0, 0, 0)
    return tuple((src[i] * src[3] + dst[i] * dst[3] * (1 - src[3])) / a for i in range(3)) + (a,)

def segment_distance(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)

def blush(u, v):
    c = (0, 0, 0, 0)
    for cu, cv in CHEEKS:
        # a soft flush, strongest in the middle of the cheek
        d = math.hypot((u - cu) / 0.105, (v - cv) / 0.062)
        c = over(c, (238, 92, 110, 0.72 * (1 - smooth(d))))
        # three short strokes across it: the drawn look of the figures
        for k in (-1, 0, 1):
            ax, ay = cu + k * 0.034 - 0.012, cv + 0.016
            d2 = segment_distance(u, v, ax, ay, ax + 0.022, ay - 0.032)
            c = over(c, (214, 60, 84, 0.8 * (1 - smooth((d2 - 0.004) / 0.004)) * (1 - smooth(d - 0.6))))
    return edge(c, u, v)

def tears(u, v):
    c = (0, 0, 0, 0)
    for eu, ev in EYES:
        side = 1 if eu > 0.5 else -1
        # a wet line along the lower lid
        d = math.hypot((u - eu) / 0.075, (v - (ev + 0.078)) / 0.012)
        c = over(c, (120, 190, 250, 0.75 * (1 - smooth(d))))
        # a stream from the outer half of the lid down the cheek, with a drop at its end
        top, bottom = ev + 0.08, ev + 0.25
        if top <= v <= bottom + 0.05:
            t = (v - top) / (bottom - top)
            x = eu + side * (0.035 + 0.012 * math.sin(t * 3.2))
            width = 0.011 + 0.004 * t
            d = abs(u - x) / width
            a = 0.85 * (1 - smooth(d)) * (1 - smooth((v - bottom) / 0.01))
            c = over(c, (140, 205, 255, a))
            c = over(c, (240, 250, 255, 0.9 * (1 - smooth(abs(u - x + side * 0.004) / 0.003))) if v < bottom else c)
        drop = math.hypot((u - (eu + side * (0.035 + 0.012 * math.sin(3.2)))) / 0.02, (v - bottom - 0.012) / 0.026)
        c = over(c, (130, 200, 255, 0.9 * (1 - smooth((drop - 0.8) / 0.2))))
    return edge(c, u, v)

def edge(c, u, v):
    # nothing near the border: hair and the back of the head sample there
    a = c[3] * smooth(min(u, 1 - u, v, 1 - v) / 0.04)
    return (int(round(c[0])), int(round(c[1])), int(round(c[2])), int(round(a * 255)))

os.makedirs(OUT, exist_ok=True)
png(os.path.join(OUT, "Blush.png"), SIZE, SIZE, blush)
png(os.path.join(OUT, "Tears.png"), SIZE, SIZE, tears)
