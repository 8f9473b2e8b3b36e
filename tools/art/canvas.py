"""Painting helpers shared by the content generators: an RGBA canvas with anti-aliased signed-distance shapes,
value noise, a shelf packer for atlases, a 5x7 pixel font for labels and a PNG writer (zlib only).

Colours are (r, g, b) or (r, g, b, a) tuples of 0..255; alpha multipliers are 0..1. Coordinates are pixels from
the top-left corner, y down; shapes are sampled at pixel centres.
"""
import math
import struct
import zlib


def png(width, height, pixels):
    """An 8-bit RGBA PNG of `pixels` (bytes, rows top to bottom)."""
    rows = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def clamp01(v):
    return 0.0 if v < 0 else 1.0 if v > 1 else v


def mix(a, b, t):
    """Linear blend of two colours (alpha kept from the first when only one has it)."""
    t = clamp01(t)
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def ramp(stops, t):
    """The colour at t along [(position, colour), ...] sorted by position."""
    if t <= stops[0][0]:
        return stops[0][1]
    for (p0, c0), (p1, c1) in zip(stops, stops[1:]):
        if t <= p1:
            return mix(c0, c1, (t - p0) / (p1 - p0) if p1 > p0 else 1)
    return stops[-1][1]


def shade(color, k):
    return tuple(min(255, c * k) for c in color[:3]) + tuple(color[3:])


# Signed distances: negative inside, in pixels.

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    # Not exact away from the outline, but exact on it and smooth enough for anti-aliasing.
    def d(x, y):
        nx, ny = (x - cx) / rx, (y - cy) / ry
        k = math.hypot(nx, ny)
        if k == 0:
            return -min(rx, ry)
        grad = math.hypot(nx / rx, ny / ry)
        return (k - 1) * k / grad if grad else 0
    return d


def box(cx, cy, hw, hh, r=0.0):
    def d(x, y):
        qx = abs(x - cx) - (hw - r)
        qy = abs(y - cy) - (hh - r)
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def capsule(ax, ay, bx, by, r):
    dx, dy = bx - ax, by - ay
    length2 = dx * dx + dy * dy or 1e-9

    def d(x, y):
        t = clamp01(((x - ax) * dx + (y - ay) * dy) / length2)
        return math.hypot(x - ax - dx * t, y - ay - dy * t) - r
    return d


def polygon(points):
    n = len(points)

    def d(x, y):
        best = float("inf")
        inside = False
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            ex, ey = bx - ax, by - ay
            t = clamp01(((x - ax) * ex + (y - ay) * ey) / ((ex * ex + ey * ey) or 1e-9))
            best = min(best, math.hypot(x - ax - ex * t, y - ay - ey * t))
            if (ay > y) != (by > y) and x < ax + (y - ay) * ex / (by - ay):
                inside = not inside
        return -best if inside else best
    return d


def union(*shapes):
    return lambda x, y: min(s(x, y) for s in shapes)


def subtract(shape, cut):
    return lambda x, y: max(shape(x, y), -cut(x, y))


def intersect(*shapes):
    return lambda x, y: max(s(x, y) for s in shapes)


def ring(shape, thickness):
    return lambda x, y: abs(shape(x, y)) - thickness / 2


def _hash(ix, iy, seed):
    h = (ix * 374761393 + iy * 668265263 + seed * 2147483647) & 0xFFFFFFFF
    h = ((h ^ (h >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((h ^ (h >> 16)) & 0xFFFF) / 65535.0


def noise(x, y, scale, seed=0):
    """Smooth value noise in 0..1 with features about `scale` pixels apart."""
    fx, fy = x / scale, y / scale
    ix, iy = math.floor(fx), math.floor(fy)
    tx, ty = fx - ix, fy - iy
    tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
    a = _hash(ix, iy, seed) + (_hash(ix + 1, iy, seed) - _hash(ix, iy, seed)) * tx
    b = _hash(ix, iy + 1, seed) + (_hash(ix + 1, iy + 1, seed) - _hash(ix, iy + 1, seed)) * tx
    return a + (b - a) * ty


def tiled_noise(x, y, scale, period, seed=0):
    """Value noise that repeats every `period` pixels across x (period a multiple of scale)."""
    cells = round(period / scale)
    fx, fy = x / scale, y / scale
    ix, iy = math.floor(fx), math.floor(fy)
    tx, ty = fx - ix, fy - iy
    tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
    h = lambda i, j: _hash(i % cells, j, seed)
    a = h(ix, iy) + (h(ix + 1, iy) - h(ix, iy)) * tx
    b = h(ix, iy + 1) + (h(ix + 1, iy + 1) - h(ix, iy + 1)) * tx
    return a + (b - a) * ty


def grain(x, y, seed=0):
    """Per-pixel hash in 0..1."""
    return _hash(int(x), int(y), seed)


class Canvas:
    """Straight-alpha RGBA floats; shapes blend over what is there (or add light with `add=True`)."""

    def __init__(self, width, height):
        self.w, self.h = width, height
        self.px = [0.0] * (width * height * 4)

    def put(self, x, y, color, alpha=1.0, add=False):
        if not (0 <= x < self.w and 0 <= y < self.h):
            return
        a = (color[3] / 255 if len(color) > 3 else 1.0) * alpha
        if a <= 0:
            return
        i = (y * self.w + x) * 4
        p = self.px
        if add:
            da = p[i + 3]
            oa = min(1.0, da + a)
            for k in range(3):
                p[i + k] = min(255.0, (p[i + k] * da + color[k] * a) / oa)
            p[i + 3] = oa
            return
        da = p[i + 3]
        oa = a + da * (1 - a)
        if oa <= 0:
            return
        for k in range(3):
            p[i + k] = (color[k] * a + p[i + k] * da * (1 - a)) / oa
        p[i + 3] = oa

    def shape(self, sdf, color, bounds=None, alpha=1.0, add=False, soft=1.0):
        """Fills where `sdf` < 0, anti-aliased over `soft` pixels; `color` is a colour or f(x, y) -> colour."""
        x0, y0, x1, y1 = bounds or (0, 0, self.w, self.h)
        x0, y0 = max(0, int(x0)), max(0, int(y0))
        x1, y1 = min(self.w, int(math.ceil(x1))), min(self.h, int(math.ceil(y1)))
        paint = color if callable(color) else None
        for y in range(y0, y1):
            for x in range(x0, x1):
                d = sdf(x + 0.5, y + 0.5)
                if d >= soft / 2:
                    continue
                cover = clamp01(0.5 - d / soft)
                c = paint(x + 0.5, y + 0.5) if paint else color
                if c is not None:
                    self.put(x, y, c, cover * alpha, add)

    def fill(self, color_at, bounds=None, alpha=1.0, add=False):
        """Paints every pixel of `bounds` with color_at(x, y) (None leaves the pixel)."""
        self.shape(lambda x, y: -1.0, color_at, bounds, alpha, add)

    def glow(self, cx, cy, r, color, alpha=1.0, power=2.0, add=True):
        def at(x, y):
            t = 1 - math.hypot(x - cx, y - cy) / r
            return None if t <= 0 else color[:3] + (255 * t ** power,)
        self.fill(at, (cx - r, cy - r, cx + r + 1, cy + r + 1), alpha, add)

    def paste(self, other, ox, oy):
        for y in range(other.h):
            for x in range(other.w):
                i = (y * other.w + x) * 4
                if other.px[i + 3] > 0:
                    self.put(ox + x, oy + y, tuple(other.px[i:i + 3]) + (other.px[i + 3] * 255,))

    def rgba(self):
        out = bytearray(self.w * self.h * 4)
        p = self.px
        for i in range(0, len(out), 4):
            a = p[i + 3]
            if a <= 0:
                continue
            out[i] = int(min(255, max(0, p[i] + 0.5)))
            out[i + 1] = int(min(255, max(0, p[i + 1] + 0.5)))
            out[i + 2] = int(min(255, max(0, p[i + 2] + 0.5)))
            out[i + 3] = int(min(255, a * 255 + 0.5))
        return out

    def png(self):
        return png(self.w, self.h, self.rgba())


def pack(sprites, width, height, padding=2):
    """Shelf-packs [(name, canvas, border)] tallest first; returns [(name, canvas, border, x, y)] or raises."""
    order = sorted(sprites, key=lambda s: (-s[1].h, -s[1].w, s[0]))
    placed, x, y, shelf = [], padding, padding, 0
    for name, canvas, border in order:
        if x + canvas.w + padding > width:
            x, y, shelf = padding, y + shelf + padding, 0
        if y + canvas.h + padding > height or canvas.w + 2 * padding > width:
            raise ValueError(f"sprite '{name}' does not fit the {width}x{height} atlas")
        placed.append((name, canvas, border, x, y))
        x += canvas.w + padding
        shelf = max(shelf, canvas.h)
    return placed


# A 5x7 pixel font for labels on contact sheets: each glyph is seven rows of five bits, top row first.
FONT = {
    "a": "00000 00000 01110 00001 01111 10001 01111", "b": "10000 10000 11110 10001 10001 10001 11110",
    "c": "00000 00000 01110 10000 10000 10001 01110", "d": "00001 00001 01111 10001 10001 10001 01111",
    "e": "00000 00000 01110 10001 11111 10000 01110", "f": "00110 01001 01000 11100 01000 01000 01000",
    "g": "00000 00000 01111 10001 01111 00001 01110", "h": "10000 10000 10110 11001 10001 10001 10001",
    "i": "00100 00000 01100 00100 00100 00100 01110", "j": "00010 00000 00110 00010 00010 10010 01100",
    "k": "10000 10000 10010 10100 11000 10100 10010", "l": "01100 00100 00100 00100 00100 00100 01110",
    "m": "00000 00000 11010 10101 10101 10001 10001", "n": "00000 00000 10110 11001 10001 10001 10001",
    "o": "00000 00000 01110 10001 10001 10001 01110", "p": "00000 00000 11110 10001 11110 10000 10000",
    "q": "00000 00000 01111 10001 01111 00001 00001", "r": "00000 00000 10110 11001 10000 10000 10000",
    "s": "00000 00000 01111 10000 01110 00001 11110", "t": "01000 01000 11100 01000 01000 01001 00110",
    "u": "00000 00000 10001 10001 10001 10011 01101", "v": "00000 00000 10001 10001 10001 01010 00100",
    "w": "00000 00000 10001 10001 10101 10101 01010", "x": "00000 00000 10001 01010 00100 01010 10001",
    "y": "00000 00000 10001 10001 01111 00001 01110", "z": "00000 00000 11111 00010 00100 01000 11111",
    "0": "01110 10001 10011 10101 11001 10001 01110", "1": "00100 01100 00100 00100 00100 00100 01110",
    "2": "01110 10001 00001 00010 00100 01000 11111", "3": "11111 00010 00100 00010 00001 10001 01110",
    "4": "00010 00110 01010 10010 11111 00010 00010", "5": "11111 10000 11110 00001 00001 10001 01110",
    "6": "00110 01000 10000 11110 10001 10001 01110", "7": "11111 00001 00010 00100 01000 01000 01000",
    "8": "01110 10001 10001 01110 10001 10001 01110", "9": "01110 10001 10001 01111 00001 00010 01100",
    "_": "00000 00000 00000 00000 00000 00000 11111", "-": "00000 00000 00000 11111 00000 00000 00000",
    ".": "00000 00000 00000 00000 00000 01100 01100", " ": "00000 00000 00000 00000 00000 00000 00000",
    "(": "00010 00100 01000 01000 01000 00100 00010", ")": "01000 00100 00010 00010 00010 00100 01000",
    ":": "00000 01100 01100 00000 01100 01100 00000", "/": "00001 00010 00010 00100 01000 01000 10000",
}


def text(canvas, x, y, words, color, scale=1):
    """Writes lower-case `words` with the pixel font; returns the width drawn."""
    cx = x
    for ch in words.lower():
        rows = FONT.get(ch, FONT["-"]).split()
        for r, bits in enumerate(rows):
            for c, bit in enumerate(bits):
                if bit == "1":
                    for sy in range(scale):
                        for sx in range(scale):
                            canvas.put(cx + c * scale + sx, y + r * scale + sy, color)
        cx += 6 * scale
    return cx - x
