#!/usr/bin/env python3
"""Checks on a screenshot (an 8-bit RGB or RGBA PNG). Standard library only, so a fresh machine can run them.

  png_stats.py FILE                          size and distinct colours; fails when missing or of one colour
  png_stats.py FILE CHECK...                 runs every check, prints each, fails when one fails:
    --mean X0 Y0 X1 Y1 R G B TOL             the region's mean colour is within TOL of R G B on every channel
    --share X0 Y0 X1 Y1 R G B TOL MIN MAX    the share of the region's pixels within TOL of R G B is from MIN to MAX
    --differs OTHER X0 Y0 X1 Y1 MIN MAX      the share of the region's pixels that differ from OTHER.png (by more
                                             than 24 on a channel) is from MIN to MAX
    --glyphs X0 Y0 X1 Y1 LUM MIN             the region holds at least MIN shapes brighter than LUM (0-255), and
                                             under half of them are empty rectangles (missing-glyph boxes)
    --through BEHIND X0 Y0 X1 Y1 MIN MAX     against BEHIND.png (the same view without the thing in front), the
                                             region shows the thing (a fifth of it differs) and what is behind it:
                                             BEHIND's sharp edges show through that much as steep (0 opaque, 1 not
                                             there), from MIN to MAX
Regions are pixels, X1 and Y1 excluded, and must lie inside the picture. Exit 1 when a check fails, 2 on bad use."""
import math, struct, sys, zlib

def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, w, h, bpp = 8, b"", 0, 0, 0
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
            if depth != 8 or ctype not in (2, 6):
                raise ValueError(f"unsupported PNG (depth {depth}, colour type {ctype})")
            bpp = 3 if ctype == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + n
    if not bpp:
        raise ValueError("no IHDR chunk")
    raw = zlib.decompress(idat)
    stride = w * bpp
    if len(raw) < h * (stride + 1):
        raise ValueError("image data is cut short")
    rows, prev = [], bytearray(stride)
    for y in range(h):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        if f == 1:
            for i in range(bpp, stride): line[i] = (line[i] + line[i - bpp]) & 255
        elif f == 2:
            line = bytearray((a + b) & 255 for a, b in zip(line, prev))
        elif f == 3:
            for i in range(stride): line[i] = (line[i] + (((line[i - bpp] if i >= bpp else 0) + prev[i]) >> 1)) & 255
        elif f == 4:
            for i in range(stride):
                a = line[i - bpp] if i >= bpp else 0
                b = prev[i]
                c = prev[i - bpp] if i >= bpp else 0
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        elif f != 0:
            raise ValueError(f"row {y} has unknown filter {f}")
        rows.append(bytes(line)); prev = line
    return w, h, bpp, rows

class Picture:
    def __init__(self, path):
        self.path = path
        self.w, self.h, self.bpp, self.rows = read_png(path)

    def region(self, x0, y0, x1, y1):
        if not (0 <= x0 < x1 <= self.w and 0 <= y0 < y1 <= self.h):
            raise ValueError(f"region {x0} {y0} {x1} {y1} is not inside the {self.w}x{self.h} picture {self.path}")
        b = self.bpp
        return [[tuple(r[x * b:x * b + 3]) for x in range(x0, x1)] for r in self.rows[y0:y1]]

def lum(p): return (p[0] + p[1] + p[2]) / 3

def near(p, c, tol): return all(abs(a - b) <= tol for a, b in zip(p, c))

def check_mean(pic, x0, y0, x1, y1, r, g, b, tol):
    px = [p for row in pic.region(x0, y0, x1, y1) for p in row]
    mean = tuple(sum(p[i] for p in px) / len(px) for i in range(3))
    ok = near(mean, (r, g, b), tol)
    return ok, f"mean colour ({mean[0]:.0f}, {mean[1]:.0f}, {mean[2]:.0f}), wanted ({r:g}, {g:g}, {b:g}) +-{tol:g}"

def check_share(pic, x0, y0, x1, y1, r, g, b, tol, lo, hi):
    px = [p for row in pic.region(x0, y0, x1, y1) for p in row]
    share = sum(near(p, (r, g, b), tol) for p in px) / len(px)
    return lo <= share <= hi, f"share of ({r:g}, {g:g}, {b:g}) +-{tol:g}: {share:.3f}, wanted {lo:g} to {hi:g}"

def check_differs(pic, other, x0, y0, x1, y1, lo, hi):
    o = Picture(other)
    if (o.w, o.h) != (pic.w, pic.h): raise ValueError(f"{other} is {o.w}x{o.h}, {pic.path} is {pic.w}x{pic.h}")
    a, b = pic.region(x0, y0, x1, y1), o.region(x0, y0, x1, y1)
    n = (x1 - x0) * (y1 - y0)
    share = sum(not near(p, q, 24) for ra, rb in zip(a, b) for p, q in zip(ra, rb)) / n
    return lo <= share <= hi, f"share differing from {other}: {share:.3f}, wanted {lo:g} to {hi:g}"

def shapes(px, threshold):
    """4-connected shapes of pixels brighter than the threshold, each as a list of (x, y); specks under 12 pixels dropped."""
    h, w = len(px), len(px[0])
    ink = [[lum(p) > threshold for p in row] for row in px]
    seen = [[False] * w for _ in range(h)]
    found = []
    for y in range(h):
        for x in range(w):
            if not ink[y][x] or seen[y][x]: continue
            stack, pts = [(x, y)], []
            seen[y][x] = True
            while stack:
                cx, cy = stack.pop(); pts.append((cx, cy))
                for nx, ny in ((cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1)):
                    if 0 <= nx < w and 0 <= ny < h and ink[ny][nx] and not seen[ny][nx]:
                        seen[ny][nx] = True; stack.append((nx, ny))
            if len(pts) >= 12: found.append(pts)
    return found

def is_box(pts):
    """An empty rectangle: at least 8 pixels a side, inked at its four corners and the middles of its four sides, and
    with nothing in its middle third (a ring, like an o, leaves its corners empty)."""
    xs, ys = [p[0] for p in pts], [p[1] for p in pts]
    x0, x1, y0, y1 = min(xs), max(xs), min(ys), max(ys)
    w, h = x1 - x0 + 1, y1 - y0 + 1
    if w < 8 or h < 8: return False
    on = set(pts)
    r = max(1, min(w, h) // 8)
    def inked(cx, cy): return any((x, y) in on for x in range(cx - r, cx + r + 1) for y in range(cy - r, cy + r + 1))
    mx, my = (x0 + x1) // 2, (y0 + y1) // 2
    edge = [(x0 + r, y0 + r), (x1 - r, y0 + r), (x0 + r, y1 - r), (x1 - r, y1 - r), (mx, y0 + r), (mx, y1 - r), (x0 + r, my), (x1 - r, my)]
    middle = any(x0 + w / 3 <= x <= x1 - w / 3 and y0 + h / 3 <= y <= y1 - h / 3 for x, y in pts)
    return all(inked(x, y) for x, y in edge) and not middle

def check_glyphs(pic, x0, y0, x1, y1, threshold, least):
    found = shapes(pic.region(x0, y0, x1, y1), threshold)
    boxes = sum(is_box(s) for s in found)
    ok = len(found) >= least and boxes * 2 < len(found)
    return ok, f"{len(found)} shapes brighter than {threshold:g} (wanted at least {least:g}), {boxes} of them empty boxes"

def check_through(pic, behind, x0, y0, x1, y1, lo, hi):
    b = Picture(behind)
    if (b.w, b.h) != (pic.w, pic.h): raise ValueError(f"{behind} is {b.w}x{b.h}, {pic.path} is {pic.w}x{pic.h}")
    f = [[lum(p) for p in row] for row in pic.region(x0, y0, x1, y1)]
    g = [[lum(p) for p in row] for row in b.region(x0, y0, x1, y1)]
    # the front blends over what is behind (front = a * thing + (1 - a) * behind), so each sharp edge of the picture
    # behind is still there in front, (1 - a) as steep; an opaque thing hides the edges, an absent one keeps them whole
    ratios = []
    for y in range(len(g) - 2):
        for x in range(len(g[0]) - 2):
            for dx, dy in ((2, 0), (0, 2)):
                step = g[y + dy][x + dx] - g[y][x]
                if abs(step) >= 24: ratios.append((f[y + dy][x + dx] - f[y][x]) / step)
    if len(ratios) < 40: raise ValueError(f"the region of {behind} has too few sharp edges ({len(ratios)}) to see through")
    ratios.sort()
    through = ratios[len(ratios) // 2]
    n = len(f) * len(f[0])
    differs = sum(abs(p - q) > 12 for rf, rg in zip(f, g) for p, q in zip(rf, rg)) / n
    ok = lo <= through <= hi and differs >= 0.2
    return ok, (f"edges of {behind} show {through:.2f} as steep (wanted {lo:g} to {hi:g}, over {len(ratios)} edge pixels); "
                f"{differs:.2f} of the region differs from it (wanted at least 0.2)")

CHECKS = {"--mean": (check_mean, "iiiiffff"), "--share": (check_share, "iiiiffffff"), "--differs": (check_differs, "siiiiff"),
          "--glyphs": (check_glyphs, "iiiiff"), "--through": (check_through, "siiiiff")}

def main(argv):
    if len(argv) < 2 or argv[1].startswith("-"): print(__doc__); return 2
    path, args = argv[1], argv[2:]
    # every check is read before any runs: a typo is bad use, never a check that silently did not happen
    plan = []
    while args:
        kind = args[0]
        if kind not in CHECKS: print(f"png_stats.py: unknown check '{kind}' (known: {', '.join(CHECKS)})"); return 2
        fn, types = CHECKS[kind]
        vals = args[1:1 + len(types)]
        if len(vals) < len(types): print(f"png_stats.py: {kind} needs {len(types)} values, got {len(vals)}"); return 2
        try:
            conv = [v if t == "s" else int(v) if t == "i" else float(v) for v, t in zip(vals, types)]
        except ValueError:
            print(f"png_stats.py: {kind} {' '.join(vals)}: not numbers where numbers are wanted"); return 2
        if any(isinstance(v, float) and not math.isfinite(v) for v in conv): print(f"png_stats.py: {kind}: values must be finite"); return 2
        plan.append((kind, fn, conv)); args = args[1 + len(types):]
    try:
        pic = Picture(path)
    except (OSError, ValueError, zlib.error, struct.error) as e:
        print(f"{path}: {e}"); return 1
    if not plan:
        colours = {r[x:x + 3] for r in pic.rows[::4] for x in range(0, pic.w * pic.bpp, pic.bpp * 4)}
        print(f"{path}: {pic.w}x{pic.h}, {len(colours)} distinct colours (sampled)")
        return 0 if len(colours) > 1 else 1
    ok = True
    print(f"{path}: {pic.w}x{pic.h}")
    for kind, fn, conv in plan:
        try:
            good, what = fn(pic, *conv)
        except (OSError, zlib.error, struct.error) as e:
            good, what = False, str(e)
        except ValueError as e:
            print(f"png_stats.py: {kind}: {e}"); return 2
        print(f"  {kind} {' '.join(str(v) for v in conv)}: {what}: {'ok' if good else 'FAILED'}")
        ok &= good
    return 0 if ok else 1

if __name__ == "__main__":
    sys.exit(main(sys.argv))
