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

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "spinner.png"), 128, 128, ring)
    png(os.path.join(OUT, "disc.png"), 64, 64, disc)
    png(os.path.join(OUT, "rounded.png"), 64, 64, rounded)
    png(os.path.join(OUT, "ring.png"), 64, 64, full_ring)
    png(os.path.join(OUT, "sparkle.png"), 128, 128, sparkle)
    print("sprites written to", os.path.normpath(OUT))
