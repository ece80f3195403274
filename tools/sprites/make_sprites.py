#!/usr/bin/env python3
"""Writes the small UI sprites of content/sprites as PNG, with the standard library only. Re-runnable."""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "sprites")

def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def coverage(d, inner, outer):
    # one pixel of anti-aliasing on both edges
    return max(0.0, min(1.0, d - inner + 0.5, outer - d + 0.5))

def ring(x, y, size=128, gap=True):
    cx = cy = (size - 1) / 2
    d = math.hypot(x - cx, y - cy)
    a = coverage(d, size * 0.30, size * 0.47)
    if gap:
        ang = (math.degrees(math.atan2(x - cx, cy - y)) + 360) % 360  # 0 at the top, clockwise
        a *= min(1.0, ang / 90.0) if ang < 90 else 1.0                 # a tail that fades in over a quarter
    return (255, 255, 255, int(round(a * 255)))

def disc(x, y, size=64):
    c = (size - 1) / 2
    a = coverage(math.hypot(x - c, y - c), -1, size * 0.48)
    return (255, 255, 255, int(round(a * 255)))

def rounded(x, y, size=64, r=16):
    # white rounded square for panels and buttons
    dx = max(r - x, 0, x - (size - 1 - r)); dy = max(r - y, 0, y - (size - 1 - r))
    a = coverage(math.hypot(dx, dy), -1, r)
    return (255, 255, 255, int(round(a * 255)))

def full_ring(x, y, size=64):
    # the crosshair's fill: a thin closed ring
    c = (size - 1) / 2
    a = coverage(math.hypot(x - c, y - c), size * 0.36, size * 0.47)
    return (255, 255, 255, int(round(a * 255)))

def sparkle(x, y, size=128):
    # a four-pointed star inside a soft disc: "something to use here"
    c = (size - 1) / 2
    dx, dy = abs(x - c) / (size * 0.5), abs(y - c) / (size * 0.5)
    star = (dx ** 0.5 + dy ** 0.5) <= 0.78
    d = math.hypot(x - c, y - c)
    disc_a = coverage(d, -1, size * 0.47) * 0.35
    if star:
        return (255, 255, 255, 255)
    return (255, 255, 255, int(round(disc_a * 255)))

def photo(x, y, w=96, h=128):
    """The picture in the living room's frame: the two of them on a hill at sunset, a little faded like a print."""
    u, v = (x + 0.5) / w, (y + 0.5) / h
    # sky from warm gold at the horizon to dusk blue above
    t = min(1.0, v / 0.62)
    col = [int(62 + (240 - 62) * t), int(82 + (170 - 82) * t), int(150 + (110 - 150) * t)]
    # the sun, low, with a soft rim
    d = math.hypot((u - 0.68) * w, (v - 0.5) * h)
    sun = coverage(d, -1, 13)
    col = [int(c + (255 - c) * sun * k) for c, k in zip(col, (1.0, 0.85, 0.55))]
    # the hill, a gentle curve
    hill = 0.66 - 0.07 * math.sin(u * math.pi * 1.2 + 0.4)
    if v > hill:
        g = min(1.0, (v - hill) / 0.3)
        col = [int(74 - 30 * g), int(112 - 40 * g), int(62 - 20 * g)]
    # two figures standing on the hill, one taller: dark against the light
    for cx, top, half in ((0.36, 0.44, 0.035), (0.5, 0.47, 0.032)):
        base = 0.66 - 0.07 * math.sin(cx * math.pi * 1.2 + 0.4)
        head = math.hypot((u - cx) * w, (v - top) * h) < half * w * 0.9
        body = abs(u - cx) < half * (0.6 + (v - top) * 2.2) and top + half < v < base + 0.01
        if head or body:
            col = [40, 30, 36]
    # a thin white border, as a print has
    if min(x, y, w - 1 - x, h - 1 - y) < 4:
        col = [236, 230, 218]
    return (*col, 255)

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "spinner.png"), 128, 128, ring)
    png(os.path.join(OUT, "disc.png"), 64, 64, disc)
    png(os.path.join(OUT, "rounded.png"), 64, 64, rounded)
    png(os.path.join(OUT, "ring.png"), 64, 64, full_ring)
    png(os.path.join(OUT, "sparkle.png"), 128, 128, sparkle)
    png(os.path.join(OUT, "photo.png"), 96, 128, photo)
    print("sprites written to", os.path.normpath(OUT))
