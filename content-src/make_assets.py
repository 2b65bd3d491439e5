#!/usr/bin/env python3
"""Makes the game's placeholder pictures and sounds: flat shapes and simple synthesized sounds.

Run from anywhere:  python3 content-src/make_assets.py [--out CONTENT_DIR]

Writes PNG files under Sprites/ and WAV files under Music/ of the content folder (by default the
repository's content/). Only the standard library is used: PNGs are written with zlib and struct,
WAVs with the wave module. Every random choice comes from a seeded generator, so a run writes the
same bytes each time and the committed files can be checked against a fresh run.
"""

import argparse
import math
import os
import random
import struct
import sys
import wave
import zlib

# ---------------------------------------------------------------------------------------------
# Pictures
# ---------------------------------------------------------------------------------------------

SUBROWS = 4  # vertical samples per pixel row, for smooth top and bottom edges


class Image:
    """An RGB or RGBA picture with convex-shape filling and alpha blending."""

    def __init__(self, width, height, alpha=False, fill=(0, 0, 0)):
        self.w = width
        self.h = height
        self.ch = 4 if alpha else 3
        pixel = bytes(fill[:3]) + (b"\x00" if alpha else b"")
        self.buf = bytearray(pixel * (width * height))

    # -- whole rows ----------------------------------------------------------------------------

    def vgradient(self, stops, y0=0, y1=None):
        """Fills rows y0..y1 with a vertical gradient; stops are (t, colour) with t from 0 to 1."""
        y1 = self.h if y1 is None else y1
        for y in range(max(0, y0), min(self.h, y1)):
            t = (y - y0) / max(1, (y1 - y0 - 1))
            c = _gradient_at(stops, t)
            px = bytes(c) + (b"\xff" if self.ch == 4 else b"")
            i = y * self.w * self.ch
            self.buf[i:i + self.w * self.ch] = px * self.w

    # -- shapes --------------------------------------------------------------------------------

    def fill(self, spans_at, ymin, ymax, colour, opacity=1.0):
        """Fills a convex shape given by its horizontal span (x0, x1) at a height y, or None."""
        if opacity <= 0:
            return
        w = self.w
        for py in range(max(0, int(math.floor(ymin))), min(self.h, int(math.ceil(ymax)))):
            spans = []
            for k in range(SUBROWS):
                sp = spans_at(py + (k + 0.5) / SUBROWS)
                if sp is None:
                    continue
                s, e = max(sp[0], 0.0), min(sp[1], float(w))
                if e > s:
                    spans.append((s, e))
            if not spans:
                continue
            lo = int(math.floor(min(s for s, _ in spans)))
            hi = int(math.ceil(max(e for _, e in spans)))
            core0 = core1 = lo
            if len(spans) == SUBROWS:
                core0 = max(int(math.ceil(s)) for s, _ in spans)
                core1 = min(int(math.floor(e)) for _, e in spans)
            if core1 > core0:
                self._run(py, core0, core1, colour, opacity)
                edges = list(range(lo, core0)) + list(range(core1, hi))
            else:
                edges = range(lo, hi)
            for px in edges:
                cov = 0.0
                for s, e in spans:
                    o = min(e, px + 1) - max(s, px)
                    if o > 0:
                        cov += o
                if cov > 0:
                    self._pixel(py, px, colour, cov / SUBROWS * opacity)

    def rect(self, x0, y0, x1, y1, colour, opacity=1.0):
        self.fill(lambda y: (x0, x1) if y0 <= y < y1 else None, y0, y1, colour, opacity)

    def ellipse(self, cx, cy, rx, ry, colour, opacity=1.0):
        def spans(y):
            d = (y - cy) / ry
            if d <= -1 or d >= 1:
                return None
            hw = rx * math.sqrt(1 - d * d)
            return (cx - hw, cx + hw)
        self.fill(spans, cy - ry, cy + ry, colour, opacity)

    def circle(self, cx, cy, r, colour, opacity=1.0):
        self.ellipse(cx, cy, r, r, colour, opacity)

    def rounded(self, x0, y0, x1, y1, r, colour, opacity=1.0):
        r = min(r, (x1 - x0) / 2, (y1 - y0) / 2)

        def spans(y):
            if y < y0 or y >= y1:
                return None
            if y < y0 + r:
                d = y0 + r - y
            elif y > y1 - r:
                d = y - (y1 - r)
            else:
                return (x0, x1)
            inset = r - math.sqrt(max(0.0, r * r - d * d))
            return (x0 + inset, x1 - inset)
        self.fill(spans, y0, y1, colour, opacity)

    def polygon(self, points, colour, opacity=1.0):
        """Fills a convex polygon."""
        ys = [p[1] for p in points]
        edges = list(zip(points, points[1:] + points[:1]))

        def spans(y):
            xs = []
            for (ax, ay), (bx, by) in edges:
                if (ay <= y < by) or (by <= y < ay):
                    xs.append(ax + (y - ay) * (bx - ax) / (by - ay))
            if len(xs) < 2:
                return None
            return (min(xs), max(xs))
        self.fill(spans, min(ys), max(ys), colour, opacity)

    def line(self, x0, y0, x1, y1, width, colour, opacity=1.0):
        dx, dy = x1 - x0, y1 - y0
        length = math.hypot(dx, dy) or 1.0
        nx, ny = -dy / length * width / 2, dx / length * width / 2
        self.polygon([(x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny)], colour, opacity)

    def glow(self, cx, cy, r, colour, strength=0.5, squash=1.0):
        """A soft light whose opacity falls smoothly from `strength` at the centre to 0 at radius r."""
        ry = r * squash
        for py in range(max(0, int(cy - ry)), min(self.h, int(math.ceil(cy + ry)))):
            dy = (py + 0.5 - cy) / ry
            if abs(dy) >= 1:
                continue
            hw = r * math.sqrt(1 - dy * dy)
            for px in range(max(0, int(cx - hw)), min(self.w, int(math.ceil(cx + hw)))):
                dx = (px + 0.5 - cx) / r
                d = math.sqrt(dx * dx + dy * dy)
                if d < 1:
                    self._pixel(py, px, colour, strength * (1 - d) ** 2)

    def bokeh(self, cx, cy, r, colour, strength=0.5, rings=4):
        """An out-of-focus light: a few stacked discs, brighter towards the middle."""
        for k in range(rings, 0, -1):
            rr = r * k / rings
            self.ellipse(cx, cy, rr, rr, colour, strength / rings * 1.6)

    # -- pixels --------------------------------------------------------------------------------

    def _blend(self, dst, colour, a):
        if self.ch == 3:
            return bytes(int(d + (c - d) * a + 0.5) for d, c in zip(dst, colour))
        da = dst[3] / 255.0
        oa = a + da * (1 - a)
        if oa <= 0:
            return b"\x00\x00\x00\x00"
        rgb = [int((c * a + d * da * (1 - a)) / oa + 0.5) for d, c in zip(dst[:3], colour)]
        return bytes(rgb) + bytes([int(oa * 255 + 0.5)])

    def _pixel(self, y, x, colour, a):
        i = (y * self.w + x) * self.ch
        self.buf[i:i + self.ch] = self._blend(self.buf[i:i + self.ch], colour, min(1.0, a))

    def _run(self, y, x0, x1, colour, a):
        ch = self.ch
        i0, i1 = (y * self.w + x0) * ch, (y * self.w + x1) * ch
        n = x1 - x0
        if a >= 1.0:
            self.buf[i0:i1] = (bytes(colour) + (b"\xff" if ch == 4 else b"")) * n
            return
        seg = self.buf[i0:i1]
        first = bytes(seg[:ch])
        if seg == first * n:  # a flat stretch blends once
            self.buf[i0:i1] = self._blend(first, colour, a) * n
            return
        cache = {}
        for i in range(i0, i1, ch):
            key = bytes(self.buf[i:i + ch])
            out = cache.get(key)
            if out is None:
                out = cache[key] = self._blend(key, colour, a)
            self.buf[i:i + ch] = out

    # -- file ----------------------------------------------------------------------------------

    def save(self, path):
        stride = self.w * self.ch
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            raw += self.buf[y * stride:(y + 1) * stride]
        colour_type = 6 if self.ch == 4 else 2
        header = struct.pack(">IIBBBBB", self.w, self.h, 8, colour_type, 0, 0, 0)
        data = b"\x89PNG\r\n\x1a\n" + _chunk(b"IHDR", header) + _chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + _chunk(b"IEND", b"")
        _write(path, data)


def _chunk(kind, payload):
    return struct.pack(">I", len(payload)) + kind + payload + struct.pack(">I", zlib.crc32(kind + payload) & 0xFFFFFFFF)


def _gradient_at(stops, t):
    t = min(1.0, max(0.0, t))
    for (ta, ca), (tb, cb) in zip(stops, stops[1:]):
        if t <= tb:
            u = 0.0 if tb == ta else (t - ta) / (tb - ta)
            return tuple(int(a + (b - a) * u + 0.5) for a, b in zip(ca, cb))
    return tuple(stops[-1][1])


def _write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)


def mix(a, b, t):
    return tuple(int(x + (y - x) * t + 0.5) for x, y in zip(a, b))


# Palette: night blues, lantern warmth, watermelon red and green.
NIGHT = (14, 20, 42)
DUSK = (70, 44, 92)
INK = (24, 26, 48)
LANTERN = (222, 64, 52)
GLOW = (255, 176, 84)
WARM = (242, 165, 65)
CREAM = (250, 240, 222)
RIND = (46, 125, 70)
RIND_DARK = (24, 82, 46)
FLESH = (226, 60, 72)
WOOD = (120, 78, 48)
WOOD_DARK = (84, 52, 34)
ASPHALT = (40, 37, 52)
PEACH = (246, 150, 140)


# -- pieces of scenery ------------------------------------------------------------------------

def stars(img, rng, count, ymax, xmin=0, xmax=None):
    xmax = img.w if xmax is None else xmax
    for _ in range(count):
        x, y = rng.uniform(xmin, xmax), rng.uniform(0, ymax)
        img.circle(x, y, rng.uniform(1.0, 2.6), (255, 248, 220), rng.uniform(0.4, 0.95))


def moon(img, cx, cy, r, colour=(255, 244, 200)):
    img.glow(cx, cy, r * 3.2, colour, 0.35)
    img.circle(cx, cy, r, colour)
    img.circle(cx - r * 0.3, cy + r * 0.2, r * 0.18, (235, 222, 180))
    img.circle(cx + r * 0.35, cy - r * 0.25, r * 0.12, (235, 222, 180))


def skyline(img, rng, base, top_min, top_max, colour, windows=True, x0=0, x1=None):
    x = x0
    x1 = img.w if x1 is None else x1
    while x < x1:
        bw = rng.randint(110, 240)
        top = rng.randint(top_min, top_max)
        img.rect(x, top, x + bw - 6, base, colour)
        if windows:
            for wy in range(top + 24, base - 30, 46):
                for wx in range(x + 18, x + bw - 36, 40):
                    if rng.random() < 0.35:
                        img.rect(wx, wy, wx + 18, wy + 24, (255, 214, 120), rng.uniform(0.5, 0.9))
        x += bw


def lantern_string(img, x0, y0, x1, y1, sag, spacing, colours=(LANTERN,)):
    def at(t):
        return x0 + (x1 - x0) * t, y0 + (y1 - y0) * t + sag * 4 * t * (1 - t)
    steps = 48
    for k in range(steps):
        ax, ay = at(k / steps)
        bx, by = at((k + 1) / steps)
        img.line(ax, ay, bx, by, 3, (20, 18, 26))
    count = max(1, int(abs(x1 - x0) / spacing))
    for k in range(count):
        t = (k + 0.5) / count
        x, y = at(t)
        c = colours[k % len(colours)]
        img.glow(x, y + 34, 100, GLOW, 0.55)
        img.rect(x - 2, y, x + 2, y + 12, (20, 18, 26))
        img.ellipse(x, y + 36, 26, 30, c)
        img.ellipse(x - 8, y + 30, 8, 14, (255, 220, 170), 0.35)
        img.rect(x - 14, y + 8, x + 14, y + 14, (60, 30, 20))
        img.rect(x - 14, y + 60, x + 14, y + 66, (60, 30, 20))


def awning(img, x0, x1, top, height, colours, stripe=60, scallop=True):
    for k, sx in enumerate(range(int(x0), int(x1), stripe)):
        ex = min(sx + stripe, x1)
        img.rect(sx, top, ex, top + height, colours[k % len(colours)])
        if scallop:  # each stripe ends in a half round as wide as the stripe itself
            r = (ex - sx) / 2
            img.ellipse(sx + r, top + height, r, stripe * 0.28, colours[k % len(colours)])


def melon(img, cx, cy, r):
    img.circle(cx, cy, r, RIND)
    for k in range(-3, 4):
        off = k * r * 0.26
        h = math.sqrt(max(0.0, 1 - (off / r) ** 2)) * r * 0.96
        img.ellipse(cx + off, cy, r * 0.07, h, RIND_DARK)
    img.ellipse(cx - r * 0.35, cy - r * 0.4, r * 0.25, r * 0.15, (255, 255, 255), 0.18)


def melon_slice(img, cx, cy, size):
    # a wedge: rind, a pale band, red flesh and a few seeds
    s = size
    img.polygon([(cx - s, cy), (cx + s, cy), (cx, cy - s * 1.3)], RIND)
    img.polygon([(cx - s * 0.86, cy - s * 0.06), (cx + s * 0.86, cy - s * 0.06), (cx, cy - s * 1.2)], (232, 236, 196))
    img.polygon([(cx - s * 0.76, cy - s * 0.12), (cx + s * 0.76, cy - s * 0.12), (cx, cy - s * 1.13)], FLESH)
    for dx, dy in ((-0.3, -0.35), (0.25, -0.4), (0.0, -0.7), (-0.1, -0.25), (0.35, -0.22)):
        img.ellipse(cx + dx * s, cy + dy * s, s * 0.04, s * 0.07, (30, 20, 20))


def peach(img, cx, cy, r):
    img.circle(cx, cy, r, PEACH)
    img.circle(cx + r * 0.25, cy + r * 0.1, r * 0.7, (240, 120, 116), 0.6)
    img.ellipse(cx - r * 0.3, cy - r * 0.35, r * 0.25, r * 0.18, (255, 230, 220), 0.5)
    img.ellipse(cx + r * 0.3, cy - r * 0.95, r * 0.35, r * 0.15, (80, 150, 70))


def bulb(img, x, y, length, strength=0.45):
    img.rect(x - 1.5, 0, x + 1.5, y + length, (20, 18, 26))
    img.glow(x, y + length + 16, 240, (255, 214, 140), strength)
    img.circle(x, y + length + 16, 18, (255, 240, 200))


def stall(img, rng, x, base, width, colours, goods):
    top = base - 300
    img.rect(x + 10, top + 60, x + 18, base, (30, 26, 34))
    img.rect(x + width - 18, top + 60, x + width - 10, base, (30, 26, 34))
    img.rect(x, base - 110, x + width, base - 90, WOOD)
    img.rect(x + 6, base - 90, x + width - 6, base, WOOD_DARK)
    if goods == "melon":
        for k in range(5):
            melon(img, x + 45 + k * (width - 90) / 4, base - 140, 34)
        for k in range(3):
            melon(img, x + 80 + k * (width - 160) / 2, base - 196, 34)
    elif goods == "peach":
        for k in range(9):
            peach(img, x + 30 + k * (width - 60) / 8, base - 128, 20)
        for k in range(6):
            peach(img, x + 60 + k * (width - 120) / 5, base - 164, 20)
    else:
        for k in range(7):
            cx = x + 36 + k * (width - 72) / 6
            img.rounded(cx - 12, base - 190, cx + 12, base - 110, 6, rng.choice([(90, 160, 210), (240, 200, 80), (200, 90, 120)]))
    awning(img, x - 10, x + width + 10, top, 80, colours, stripe=int((width + 20) / 6))


def rain(img, rng, count, colour=(190, 210, 240), opacity=(0.15, 0.4)):
    for _ in range(count):
        x, y = rng.uniform(-100, img.w), rng.uniform(-60, img.h)
        length = rng.uniform(30, 70)
        img.line(x, y, x + length * 0.25, y + length, 2, colour, rng.uniform(*opacity))


def puddles(img, rng, count, top, colour):
    for _ in range(count):
        x, y = rng.uniform(0, img.w), rng.uniform(top, img.h)
        img.ellipse(x, y, rng.uniform(60, 200), rng.uniform(8, 20), colour, rng.uniform(0.15, 0.35))


def street_lamp(img, x, base, height=560):
    img.polygon([(x + 70, base - height + 40), (x + 96, base - height + 40), (x + 330, base), (x - 170, base)], (255, 220, 150), 0.12)
    img.rect(x - 8, base - height, x + 8, base, (34, 34, 44))
    img.rect(x - 8, base - height, x + 90, base - height + 12, (34, 34, 44))
    img.glow(x + 83, base - height + 36, 150, (255, 220, 150), 0.5)
    img.ellipse(x + 83, base - height + 28, 24, 12, (255, 240, 200))


def scale_hanging(img, x, y, size=1.0):
    # a steelyard: beam, hook and a pan on three cords
    s = size
    img.line(x - 140 * s, y, x + 140 * s, y - 10 * s, 8 * s, (70, 60, 50))
    img.circle(x + 120 * s, y + 20 * s, 16 * s, (60, 60, 66))
    img.line(x + 120 * s, y - 8 * s, x + 120 * s, y + 8 * s, 3 * s, (60, 60, 66))
    img.line(x - 20 * s, y - 70 * s, x - 20 * s, y, 3 * s, (60, 60, 66))
    for dx in (-70, 0, 70):
        img.line(x - 120 * s, y, x - 120 * s + dx * s, y + 120 * s, 2 * s, (60, 60, 66))
    img.ellipse(x - 120 * s, y + 124 * s, 86 * s, 16 * s, (170, 150, 110))


# -- backgrounds ------------------------------------------------------------------------------

W, H = 1920, 1080


def bg_market_night():
    rng = random.Random(11)
    img = Image(W, H)
    img.vgradient([(0, NIGHT), (0.6, DUSK), (1, (88, 56, 96))], 0, 700)
    img.vgradient([(0, (52, 46, 62)), (1, (30, 28, 40))], 700, H)
    stars(img, rng, 90, 360)
    moon(img, 1600, 170, 58)
    skyline(img, rng, 700, 360, 560, INK)
    lantern_string(img, -20, 120, 1940, 170, 90, 130, (LANTERN, (240, 140, 50)))
    stall(img, rng, 60, 900, 380, [(210, 60, 56), CREAM], "melon")
    stall(img, rng, 540, 880, 360, [RIND, CREAM], "peach")
    stall(img, rng, 1000, 890, 380, [(240, 150, 50), CREAM], "drinks")
    stall(img, rng, 1480, 900, 380, [(60, 110, 180), CREAM], "melon")
    puddles(img, rng, 10, 930, (255, 190, 110))
    return img


def bg_melon_stall():
    rng = random.Random(12)
    img = Image(W, H)
    img.vgradient([(0, (22, 22, 46)), (1, (60, 40, 70))], 0, 640)
    img.vgradient([(0, (70, 50, 60)), (1, (40, 32, 44))], 640, H)
    for _ in range(26):  # far lights, out of focus
        img.bokeh(rng.uniform(0, W), rng.uniform(220, 620), rng.uniform(30, 70),
                 rng.choice([GLOW, (255, 120, 100), (140, 200, 255), (255, 230, 160)]), 0.5)
    awning(img, -20, W + 20, 0, 170, [(214, 58, 54), CREAM], stripe=120)
    bulb(img, 960, 170, 60)
    img.rect(180, 660, 1740, 700, WOOD)
    img.rect(200, 700, 1720, H, WOOD_DARK)
    for k in range(8):
        melon(img, 330 + k * 180, 600, 78)
    for k in range(6):
        melon(img, 420 + k * 180, 480, 78)
    for k in range(3):
        melon(img, 600 + k * 180, 362, 78)
    melon_slice(img, 1600, 650, 70)
    melon_slice(img, 1480, 655, 60)
    img.rounded(250, 300, 470, 440, 12, CREAM)  # price card
    img.rect(280, 340, 440, 356, FLESH)
    img.rect(280, 380, 400, 392, (60, 60, 60))
    return img


def bg_fruit_stall():
    rng = random.Random(13)
    img = Image(W, H)
    img.vgradient([(0, (20, 28, 46)), (1, (54, 48, 76))], 0, 640)
    img.vgradient([(0, (64, 52, 60)), (1, (36, 32, 42))], 640, H)
    for _ in range(22):
        img.bokeh(rng.uniform(0, W), rng.uniform(220, 600), rng.uniform(30, 70),
                 rng.choice([GLOW, (255, 150, 120), (160, 220, 190)]), 0.5)
    awning(img, -20, W + 20, 0, 170, [RIND, CREAM], stripe=120)
    bulb(img, 700, 170, 40)
    img.rect(120, 650, 1800, 690, WOOD)
    img.rect(140, 690, 1780, H, WOOD_DARK)
    for c in range(4):  # crates of fruit
        x = 200 + c * 330
        img.rect(x, 470, x + 280, 650, (150, 104, 64))
        for slat in (510, 560, 610):
            img.rect(x, slat, x + 280, slat + 6, (110, 76, 46))
        for k in range(5):
            if c % 2 == 0:
                peach(img, x + 34 + k * 53, 462, 26)
            else:
                img.circle(x + 34 + k * 53, 460, 26, (250, 160, 50))
                img.ellipse(x + 28 + k * 53, 450, 8, 6, (255, 220, 160), 0.5)
    scale_hanging(img, 1640, 300, 1.2)
    img.rect(1610, 170, 1616, 300, (60, 60, 66))
    return img


def bg_late_night():
    rng = random.Random(14)
    img = Image(W, H)
    img.vgradient([(0, (8, 10, 26)), (1, (34, 30, 60))], 0, 680)
    img.vgradient([(0, (36, 34, 46)), (1, (20, 20, 28))], 680, H)
    stars(img, rng, 140, 420)
    moon(img, 420, 150, 50, (240, 240, 255))
    skyline(img, rng, 680, 330, 520, (18, 20, 38))
    for k in range(4):  # shutters of closed stalls
        x = 700 + k * 300
        img.rect(x, 560, x + 260, 860, (66, 66, 80))
        for sy in range(570, 860, 22):
            img.rect(x, sy, x + 260, sy + 4, (50, 50, 62))
    street_lamp(img, 360, 900)
    melon(img, 470, 840, 46)
    melon(img, 560, 850, 40)
    img.rect(400, 880, 640, 900, WOOD)
    for k in range(7):  # road marks
        img.rect(100 + k * 280, 1010, 260 + k * 280, 1024, (200, 200, 170), 0.5)
    return img


def bg_rain_night():
    rng = random.Random(15)
    img = Image(W, H)
    img.vgradient([(0, (16, 24, 40)), (1, (40, 54, 76))], 0, 660)
    img.vgradient([(0, (44, 52, 66)), (1, (24, 28, 38))], 660, H)
    skyline(img, rng, 660, 300, 520, (26, 34, 52))
    for _ in range(18):
        img.bokeh(rng.uniform(0, W), rng.uniform(300, 650), rng.uniform(40, 90),
                 rng.choice([GLOW, (140, 200, 255), (255, 120, 110)]), 0.4)
    awning(img, -20, W + 20, 0, 150, [(40, 90, 150), (70, 130, 190)], stripe=160, scallop=False)
    for x in range(0, W, 160):  # water running off the tarp
        img.line(x + 40, 150, x + 44, 260, 3, (170, 200, 240), 0.5)
    img.rect(160, 700, 900, 740, WOOD)
    img.rect(180, 740, 880, 880, WOOD_DARK)
    for k in range(6):
        peach(img, 240 + k * 110, 684, 26)
    puddles(img, rng, 24, 760, (170, 200, 240))
    puddles(img, rng, 8, 800, GLOW)
    rain(img, rng, 700)
    return img


def end_sweet():
    rng = random.Random(21)
    img = Image(W, H)
    img.vgradient([(0, (68, 40, 96)), (0.45, (214, 96, 98)), (0.8, (250, 170, 90)), (1, (255, 210, 130))], 0, 760)
    img.glow(960, 700, 560, (255, 220, 150), 0.55)
    img.circle(960, 700, 190, (255, 226, 150))
    img.vgradient([(0, (70, 40, 50)), (1, (40, 24, 36))], 760, H)  # the ground cuts the sun at the horizon
    skyline(img, rng, 770, 660, 730, (60, 30, 50), windows=False)
    lantern_string(img, -20, 90, 1940, 140, 80, 150, (LANTERN, (240, 140, 50)))
    for k in range(5):
        melon_slice(img, 260 + k * 350, 980, 70)
    return img


def end_quiet():
    rng = random.Random(22)
    img = Image(W, H)
    img.vgradient([(0, (6, 10, 30)), (1, (30, 40, 80))], 0, 760)
    img.vgradient([(0, (22, 24, 40)), (1, (12, 12, 22))], 760, H)
    stars(img, rng, 220, 640)
    moon(img, 1450, 260, 110, (250, 246, 220))
    skyline(img, rng, 780, 540, 700, (14, 16, 32))
    img.rect(300, 700, 720, 900, (40, 40, 56))  # a covered stall
    img.polygon([(280, 700), (740, 700), (700, 640), (320, 640)], (58, 70, 100))
    street_lamp(img, 1000, 960, 520)
    return img


def end_broken():
    rng = random.Random(23)
    img = Image(W, H)
    img.vgradient([(0, (22, 10, 20)), (1, (70, 26, 36))], 0, 720)
    img.vgradient([(0, (48, 30, 36)), (1, (22, 14, 20))], 720, H)
    img.glow(420, 300, 560, (255, 50, 50), 0.75)
    img.glow(1500, 300, 560, (60, 110, 255), 0.75)
    skyline(img, rng, 720, 380, 600, (20, 12, 24), windows=False)
    img.polygon([(700, 900), (1040, 860), (1080, 960), (740, 1000)], (150, 104, 64))  # a crate on its side
    for _ in range(12):  # smashed melon
        x, y = rng.uniform(200, 1700), rng.uniform(880, 1040)
        img.polygon([(x, y), (x + rng.uniform(40, 90), y + rng.uniform(-10, 20)), (x + rng.uniform(10, 50), y - rng.uniform(30, 60))], FLESH)
        img.ellipse(x + 20, y + 6, 30, 8, RIND, 0.9)
    return img


def end_rain_lights():
    rng = random.Random(24)
    img = Image(W, H)
    img.vgradient([(0, (20, 46, 66)), (0.7, (64, 110, 130)), (1, (110, 150, 160))], 0, 700)
    img.vgradient([(0, (40, 50, 60)), (1, (20, 26, 34))], 700, H)
    skyline(img, rng, 700, 380, 580, (24, 40, 56))
    lantern_string(img, -20, 160, 1940, 200, 70, 140, (LANTERN, GLOW))
    for k in range(10):  # lamps mirrored in the wet street
        x = 100 + k * 190
        img.glow(x, 880, 60, GLOW, 0.55, squash=3.0)
    puddles(img, rng, 20, 760, (190, 220, 240))
    rain(img, rng, 120, opacity=(0.1, 0.25))
    return img


def end_last_night():
    rng = random.Random(25)
    img = Image(W, H)
    img.vgradient([(0, (52, 56, 70)), (1, (86, 88, 100))], 0, 820)
    img.rect(0, 820, W, H, (60, 50, 46))
    img.rect(1200, 160, 1620, 560, (26, 30, 52))  # a window on the night
    stars(img, rng, 40, 540, 1210, 1610)
    moon(img, 1500, 280, 40)
    img.rect(1200, 350, 1620, 362, (110, 100, 90))
    img.rect(1404, 160, 1416, 560, (110, 100, 90))
    img.rect(1190, 150, 1630, 166, (120, 110, 100))
    img.rect(1190, 556, 1630, 572, (120, 110, 100))
    img.circle(560, 250, 8, (40, 40, 40))  # the old scale on its nail
    img.line(560, 250, 520, 300, 3, (60, 60, 66))
    scale_hanging(img, 560, 300, 1.5)
    img.rect(360, 700, 760, 730, WOOD)  # a stool
    img.rect(380, 730, 400, 880, WOOD_DARK)
    img.rect(720, 730, 740, 880, WOOD_DARK)
    return img


def title_background():
    rng = random.Random(31)
    img = Image(W, H)
    img.vgradient([(0, (10, 14, 34)), (0.55, (48, 34, 80)), (1, (120, 60, 90))], 0, 760)
    img.vgradient([(0, (56, 40, 62)), (1, (26, 22, 34))], 760, H)
    stars(img, rng, 160, 520)
    moon(img, 1640, 150, 64)
    skyline(img, rng, 760, 480, 640, (22, 20, 42))
    lantern_string(img, -20, 40, 1940, 70, 60, 140, (LANTERN, (240, 140, 50)))
    stall(img, rng, 40, 1000, 340, [(210, 60, 56), CREAM], "melon")
    stall(img, rng, 1540, 1000, 340, [RIND, CREAM], "peach")
    melon_slice(img, 960, 520, 90)  # between the title and the buttons
    return img


# -- people -----------------------------------------------------------------------------------

class Pen:
    """Draws on an image through a move and a uniform scale, so one figure serves several sizes."""

    def __init__(self, img, ox, oy, s):
        self.img, self.ox, self.oy, self.s = img, ox, oy, s

    def p(self, x, y):
        return self.ox + x * self.s, self.oy + y * self.s

    def ellipse(self, cx, cy, rx, ry, c, o=1.0):
        x, y = self.p(cx, cy)
        self.img.ellipse(x, y, rx * self.s, ry * self.s, c, o)

    def rect(self, x0, y0, x1, y1, c, o=1.0):
        a, b = self.p(x0, y0)
        d, e = self.p(x1, y1)
        self.img.rect(a, b, d, e, c, o)

    def rounded(self, x0, y0, x1, y1, r, c, o=1.0):
        a, b = self.p(x0, y0)
        d, e = self.p(x1, y1)
        self.img.rounded(a, b, d, e, r * self.s, c, o)

    def polygon(self, pts, c, o=1.0):
        self.img.polygon([self.p(x, y) for x, y in pts], c, o)

    def line(self, x0, y0, x1, y1, w, c, o=1.0):
        a, b = self.p(x0, y0)
        d, e = self.p(x1, y1)
        self.img.line(a, b, d, e, w * self.s, c, o)


PEOPLE = {
    # skin, hair, hair style, top colour, top style, age, mood
    "ajie": dict(skin=(238, 196, 160), hair=(28, 28, 34), style="messy", top=(238, 238, 230), top2=(52, 140, 80), wear="apron", old=False, mood="smile"),
    "zhou": dict(skin=(224, 184, 150), hair=(196, 196, 200), style="receding", top=(70, 110, 160), top2=(245, 245, 240), wear="towel", old=True, mood="calm"),
    "xiaoyu": dict(skin=(248, 214, 190), hair=(30, 24, 30), style="ponytail", top=(245, 200, 80), top2=(255, 240, 200), wear="dress", old=False, mood="smile"),
    "huangmao": dict(skin=(234, 194, 158), hair=(240, 200, 40), style="spiky", top=(30, 30, 36), top2=(230, 230, 230), wear="tee", old=False, mood="smirk"),
    "wangayi": dict(skin=(236, 196, 168), hair=(70, 44, 40), style="curly", top=(150, 80, 140), top2=(250, 210, 230), wear="floral", old=True, mood="smile"),
    "rider": dict(skin=(230, 190, 154), hair=(30, 30, 30), style="helmet", top=(250, 190, 30), top2=(40, 40, 48), wear="jacket", old=False, mood="worried"),
}


def person(pen, who):
    """A head-and-shoulders figure in a 600 x 900 frame."""
    f = PEOPLE[who]
    skin, hair, top, top2 = f["skin"], f["hair"], f["top"], f["top2"]
    shade = mix(skin, (120, 70, 50), 0.25)
    # hair behind the head
    if f["style"] == "ponytail":
        pen.ellipse(420, 300, 70, 150, hair)
        pen.ellipse(300, 330, 175, 200, hair)
    elif f["style"] == "curly":
        for k in range(12):
            a = math.pi * (0.9 + 1.2 * k / 11)
            pen.ellipse(300 + 170 * math.cos(a), 330 + 170 * math.sin(a), 58, 58, hair)
    # shoulders and top
    pen.polygon([(60, 900), (540, 900), (500, 610), (100, 610)], top)
    pen.ellipse(300, 620, 200, 60, top)
    pen.rect(255, 500, 345, 610, shade)
    pen.ellipse(300, 610, 46, 22, shade)
    if f["wear"] == "apron":
        pen.polygon([(170, 900), (430, 900), (400, 680), (200, 680)], top2)
        pen.line(210, 690, 250, 580, 14, top2)
        pen.line(390, 690, 350, 580, 14, top2)
        pen.ellipse(300, 800, 50, 28, FLESH)
        pen.ellipse(300, 786, 50, 14, top2)
    elif f["wear"] == "towel":
        pen.polygon([(120, 630), (220, 610), (250, 900), (160, 900)], top2)
        pen.rect(290, 660, 310, 900, mix(top, (0, 0, 0), 0.2))
    elif f["wear"] == "dress":
        pen.polygon([(180, 610), (420, 610), (380, 700), (220, 700)], top2)
        for k in range(5):
            pen.ellipse(170 + k * 65, 820, 10, 10, (255, 255, 255), 0.8)
    elif f["wear"] == "tee":
        pen.polygon([(250, 760), (350, 760), (300, 840)], top2)
    elif f["wear"] == "floral":
        for k, (x, y) in enumerate(((160, 720), (260, 800), (380, 740), (450, 840), (200, 860), (330, 880))):
            pen.ellipse(x, y, 18, 18, top2)
            pen.ellipse(x, y, 7, 7, (250, 220, 120))
    elif f["wear"] == "jacket":
        pen.rect(120, 760, 480, 790, top2)
        pen.rect(290, 660, 310, 900, top2)
    # head
    pen.ellipse(142, 380, 28, 44, skin)
    pen.ellipse(458, 380, 28, 44, skin)
    pen.ellipse(300, 360, 152, 178, skin)
    # hair on top
    style = f["style"]
    if style == "messy":
        pen.ellipse(300, 222, 164, 76, hair)
        for k in range(7):  # a fringe that stops above the brows
            x = 170 + k * 44
            pen.polygon([(x - 30, 240), (x + 30, 240), (x + 12, 272 + (k % 2) * 20)], hair)
        pen.ellipse(152, 300, 18, 70, hair)
        pen.ellipse(448, 300, 18, 70, hair)
    elif style == "receding":
        pen.ellipse(156, 300, 30, 80, hair)
        pen.ellipse(444, 300, 30, 80, hair)
        for k in range(5):  # a few strands left on top
            pen.line(230 + k * 35, 200 + abs(k - 2) * 6, 250 + k * 35, 232, 5, hair)
    elif style == "ponytail":
        pen.ellipse(300, 235, 160, 85, hair)
        pen.polygon([(150, 240), (300, 230), (230, 320)], hair)
        pen.ellipse(400, 214, 22, 14, (220, 60, 70))
    elif style == "spiky":
        pen.ellipse(300, 240, 150, 66, hair)
        for k in range(8):
            x = 178 + k * 35
            pen.polygon([(x - 26, 250), (x + 26, 250), (x + 8 * (k - 3.5), 110 + (k % 3) * 22)], hair)
    elif style == "curly":
        for k in range(7):
            pen.ellipse(180 + k * 40, 220 + (k % 2) * 12, 52, 48, hair)
    elif style == "helmet":
        pen.ellipse(300, 236, 175, 126, top)
        pen.rect(125, 236, 475, 282, top)
        pen.rect(150, 262, 450, 282, top2)
        pen.ellipse(240, 196, 50, 24, (255, 240, 160), 0.6)
    # face
    brow = mix(hair, (40, 30, 30), 0.5) if style != "helmet" else (40, 30, 30)
    if f["old"]:
        brow = mix(hair, (90, 90, 90), 0.4)
    tilt = {"smirk": 14, "worried": -12}.get(f["mood"], 0)
    pen.line(205, 316 + tilt, 265, 310, 10, brow)
    pen.line(335, 310, 395, 316 + tilt, 10, brow)
    for ex in (235, 365):
        pen.ellipse(ex, 360, 16, 21, (34, 28, 30))
        pen.ellipse(ex + 5, 353, 5, 6, (255, 255, 255))
    if who == "zhou":
        for ex in (235, 365):
            pen.ellipse(ex, 360, 46, 40, (60, 50, 40))
            pen.ellipse(ex, 360, 40, 34, skin)
            pen.ellipse(ex, 360, 16, 21, (34, 28, 30))
        pen.line(275, 356, 325, 356, 6, (60, 50, 40))
        pen.ellipse(300, 446, 58, 12, hair)
    pen.ellipse(300, 410, 14, 22, shade, 0.7)
    if f["mood"] in ("smile", "calm"):
        width = 46 if f["mood"] == "smile" else 34
        pen.ellipse(300, 470, width, 22, (160, 64, 70))
        pen.ellipse(300, 458, width + 4, 18, skin)
    elif f["mood"] == "smirk":
        pen.line(262, 474, 340, 462, 9, (150, 70, 70))
    else:
        pen.ellipse(300, 478, 26, 12, (150, 70, 70))
        pen.ellipse(300, 486, 30, 10, skin)
    if not f["old"]:
        pen.ellipse(195, 430, 30, 16, (250, 140, 140), 0.35)
        pen.ellipse(405, 430, 30, 16, (250, 140, 140), 0.35)
    else:
        pen.line(190, 270, 240, 264, 4, shade, 0.8)
        pen.line(360, 264, 410, 270, 4, shade, 0.8)
    if who == "wangayi":
        pen.ellipse(142, 430, 10, 10, (250, 250, 240))
        pen.ellipse(458, 430, 10, 10, (250, 250, 240))
    if who == "rider":
        pen.rect(380, 420, 420, 436, (240, 220, 200))  # a plaster on the cheek
        pen.rect(392, 408, 408, 448, (240, 220, 200))


def portrait(who):
    img = Image(600, 900, alpha=True)
    person(Pen(img, 0, 0, 1.0), who)
    return img


def select_card(who, top, bottom, motif):
    img = Image(600, 600)
    img.vgradient([(0, top), (1, bottom)])
    img.circle(300, 300, 250, mix(top, (255, 255, 255), 0.15))
    if motif == "melon":
        melon(img, 470, 470, 90)
        melon_slice(img, 120, 560, 70)
    else:
        peach(img, 120, 500, 50)
        peach(img, 190, 540, 44)
        scale_hanging(img, 200, 100, 0.8)
    person(Pen(img, 90, 40, 0.7), who)
    return img


# ---------------------------------------------------------------------------------------------
# Sounds
# ---------------------------------------------------------------------------------------------

RATE = 22050

NOTES = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}


def freq(note):
    """A note name such as "A4", "C#5" or "Bb3" to its frequency."""
    name, rest = note[0], note[1:]
    shift = 0
    if rest.startswith("#"):
        shift, rest = 1, rest[1:]
    elif rest.startswith("b"):
        shift, rest = -1, rest[1:]
    return 440.0 * 2 ** ((NOTES[name] + shift + (int(rest) - 4) * 12) / 12)


def track(seconds):
    return [0.0] * int(seconds * RATE)


def put(buf, at, samples, gain=1.0):
    start = int(at * RATE)
    for i, v in enumerate(samples):
        j = start + i
        if j >= len(buf):
            break
        buf[j] += v * gain


def pluck(f, seconds, decay=3.0, harmonics=(1.0, 0.35, 0.12)):
    """A soft plucked note: a few harmonics under an exponential decay."""
    n = int(seconds * RATE)
    out = []
    attack = int(0.006 * RATE)
    for i in range(n):
        t = i / RATE
        v = sum(a * math.sin(2 * math.pi * f * (k + 1) * t) for k, a in enumerate(harmonics))
        env = math.exp(-decay * t) * min(1.0, i / attack)
        out.append(v * env)
    return out


def pad(f, seconds):
    """A soft held note with a slow swell."""
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        env = math.sin(math.pi * i / n) ** 0.8
        out.append(env * (math.sin(2 * math.pi * f * t) + 0.2 * math.sin(2 * math.pi * 2 * f * t)))
    return out


def noise(rng, seconds):
    return [rng.uniform(-1, 1) for _ in range(int(seconds * RATE))]


def lowpass(samples, cutoff):
    a = 1 - math.exp(-2 * math.pi * cutoff / RATE)
    y, out = 0.0, []
    for v in samples:
        y += a * (v - y)
        out.append(y)
    return out


def highpass(samples, cutoff):
    low = lowpass(samples, cutoff)
    return [v - l for v, l in zip(samples, low)]


def envelope(samples, attack, decay):
    """Exponential decay after a linear attack, both in seconds."""
    a = max(1, int(attack * RATE))
    return [v * min(1.0, i / a) * math.exp(-max(0, i - a) / RATE / decay) for i, v in enumerate(samples)]


def sweep(f0, f1, seconds, shape="sine"):
    n = int(seconds * RATE)
    phase, out = 0.0, []
    for i in range(n):
        f = f0 + (f1 - f0) * i / n
        phase += 2 * math.pi * f / RATE
        if shape == "saw":
            out.append(((phase / (2 * math.pi)) % 1.0) * 2 - 1)
        else:
            out.append(math.sin(phase))
    return out


def finish(buf, peak, fade_in=0.005, fade_out=0.04):
    """Fades both ends and scales the loudest sample to `peak` of full scale."""
    n = len(buf)
    fi, fo = max(1, int(fade_in * RATE)), max(1, int(fade_out * RATE))
    for i in range(min(fi, n)):
        buf[i] *= i / fi
    for i in range(min(fo, n)):
        buf[n - 1 - i] *= i / fo
    top = max(abs(v) for v in buf) or 1.0
    return [v * peak / top for v in buf]


def save_wav(path, buf):
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * 32767))))) for v in buf)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    tmp = path + ".tmp"
    with wave.open(tmp, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    os.replace(tmp, path)


def melody(buf, notes, beat, start=0.0, gain=1.0, decay=3.0):
    """Notes as (name or None, beats); each is plucked at its start."""
    t = start
    for name, beats in notes:
        if name:
            put(buf, t, pluck(freq(name), beats * beat + 0.4, decay), gain)
        t += beats * beat
    return t


def snd_typing():
    rng = random.Random(41)
    buf = track(1.0)
    t = 0.03
    while t < 0.92:
        click = envelope(highpass(noise(rng, 0.03), 1800), 0.0008, 0.004)
        put(buf, t, click, 0.6)
        put(buf, t, envelope(pluck(rng.uniform(1700, 2300), 0.02, 60, (1.0,)), 0.0005, 0.004), 0.25)
        put(buf, t, envelope(pluck(170, 0.03, 40, (1.0,)), 0.001, 0.008), 0.3)
        t += rng.uniform(0.09, 0.16)
    return finish(lowpass(buf, 6000), 0.5)


def snd_button():
    buf = track(0.12)
    put(buf, 0.0, pluck(1320, 0.12, 40, (1.0, 0.2)), 0.8)
    put(buf, 0.0, pluck(660, 0.1, 50, (1.0,)), 0.4)
    return finish(buf, 0.6, fade_out=0.02)


def snd_select():
    buf = track(7.0)
    beat = 0.25
    tune = [("E5", 1), ("G5", 1), ("A5", 2), ("G5", 1), ("E5", 1), ("D5", 2),
            ("C5", 1), ("D5", 1), ("E5", 1), ("G5", 1), ("E5", 4),
            ("A4", 1), ("C5", 1), ("D5", 2), ("E5", 1), ("D5", 1), ("C5", 4)]
    melody(buf, tune, beat, 0.05, 0.8)
    for k, root in enumerate(["C3", "A2", "F2", "G2", "C3", "A2"]):
        put(buf, 0.05 + k * 1.0, pad(freq(root), 1.0), 0.35)
    return finish(buf, 0.89, fade_out=0.5)


def snd_end_warm():
    buf = track(4.0)
    beat = 0.2
    melody(buf, [("C5", 1), ("E5", 1), ("G5", 1), ("C6", 3), ("B5", 1), ("G5", 1), ("A5", 2), ("G5", 6)], beat, 0.03, 0.8, 2.5)
    for k, root in enumerate(["C3", "F3", "G3", "C3"]):
        put(buf, 0.03 + k * 0.95, pad(freq(root), 1.0), 0.35)
    return finish(buf, 0.89, fade_out=0.6)


def snd_end_sad():
    buf = track(4.0)
    beat = 0.25
    melody(buf, [("A4", 1), ("C5", 1), ("E5", 2), ("D5", 1), ("C5", 1), ("B4", 2), ("A4", 6)], beat, 0.03, 0.8, 2.0)
    for k, root in enumerate(["A2", "F2", "E2", "A2"]):
        put(buf, 0.03 + k * 0.95, pad(freq(root), 1.0), 0.35)
    return finish(buf, 0.89, fade_out=0.6)


def snd_market():
    rng = random.Random(42)
    buf = track(8.0)
    murmur = lowpass(lowpass(noise(rng, 8.0), 500), 500)
    for i, v in enumerate(murmur):
        buf[i] += v * 1.5 * (0.7 + 0.3 * math.sin(i / RATE * 1.3))
    beat = 0.3
    tune = [("G4", 1), ("A4", 1), ("C5", 1), ("D5", 1), ("E5", 2), ("D5", 1), ("C5", 1),
            ("A4", 2), ("G4", 2), ("C5", 1), ("D5", 1), ("E5", 1), ("G5", 1), ("E5", 2), ("D5", 2),
            ("C5", 4)]
    melody(buf, tune, beat, 0.2, 0.6)
    for k in range(26):  # light percussion on the beat
        hit = envelope(highpass(noise(rng, 0.05), 3000), 0.001, 0.012)
        put(buf, 0.2 + k * beat, hit, 0.25)
    return finish(buf, 0.89, fade_in=0.3, fade_out=0.8)


def snd_rain():
    rng = random.Random(43)
    buf = lowpass(highpass(noise(rng, 8.0), 400), 3500)
    buf = [v * 0.5 for v in buf]
    for _ in range(260):  # drops
        drop = envelope(pluck(rng.uniform(900, 2400), 0.04, 80, (1.0,)), 0.001, 0.01)
        put(buf, rng.uniform(0, 7.9), drop, rng.uniform(0.1, 0.35))
    return finish(buf, 0.89, fade_in=0.5, fade_out=0.8)


def snd_snow():
    rng = random.Random(44)
    wind = lowpass(lowpass(noise(rng, 6.0), 300), 300)
    buf = [v * (0.5 + 0.5 * math.sin(i / RATE * 0.9) ** 2) for i, v in enumerate(wind)]
    for k, note in enumerate(["E6", "B5", "G6", "E6"]):
        put(buf, 0.8 + k * 1.3, pluck(freq(note), 1.2, 3.0, (1.0,)), 0.05)
    return finish(buf, 0.89, fade_in=0.8, fade_out=1.0)


def snd_payment():
    buf = track(1.6)
    put(buf, 0.02, pluck(freq("E6"), 0.8, 5, (1.0, 0.3)), 0.8)
    put(buf, 0.28, pluck(freq("C6"), 1.2, 4, (1.0, 0.3)), 0.8)
    put(buf, 0.28, pluck(freq("G5"), 1.2, 4, (1.0,)), 0.4)
    return finish(buf, 0.89, fade_out=0.2)


def snd_chop():
    rng = random.Random(45)
    buf = track(0.9)
    put(buf, 0.01, envelope(sweep(180, 60, 0.3), 0.002, 0.08), 1.0)
    put(buf, 0.01, envelope(highpass(noise(rng, 0.2), 1200), 0.001, 0.03), 0.6)
    put(buf, 0.12, envelope(lowpass(noise(rng, 0.5), 1500), 0.01, 0.12), 0.35)  # the melon splitting
    return finish(buf, 0.89, fade_out=0.1)


def snd_motorbike():
    rng = random.Random(46)
    seconds = 4.0
    n = int(seconds * RATE)
    engine = sweep(105, 78, seconds, "saw")  # the pitch falls as it passes
    hum = lowpass(engine, 900)
    rough = lowpass(noise(rng, seconds), 700)
    buf = []
    for i in range(n):
        t = i / n
        loud = math.exp(-((t - 0.45) / 0.2) ** 2)
        buf.append((hum[i] + 0.3 * rough[i]) * loud * (1 + 0.25 * math.sin(2 * math.pi * 23 * i / RATE)))
    return finish(buf, 0.89, fade_in=0.2, fade_out=0.3)


def snd_scale():
    rng = random.Random(47)
    buf = track(1.3)
    for at in (0.02, 0.18):
        for f, g in ((620, 1.0), (1430, 0.6), (2270, 0.4), (3150, 0.25)):  # a metal pan's uneven partials
            put(buf, at, pluck(f, 1.0, 6, (1.0,)), g)
        put(buf, at, envelope(highpass(noise(rng, 0.05), 2000), 0.001, 0.01), 0.5)
    return finish(buf, 0.89, fade_out=0.2)


def snd_fight():
    rng = random.Random(48)
    buf = track(2.2)
    for k, at in enumerate((0.05, 0.42, 0.6, 1.05, 1.5)):
        put(buf, at, envelope(sweep(140, 50, 0.2), 0.002, 0.05), 1.0)
        put(buf, at, envelope(lowpass(noise(rng, 0.15), 1800), 0.002, 0.03), 0.7)
        if k % 2 == 0:
            put(buf, at + 0.1, envelope(highpass(noise(rng, 0.25), 800), 0.02, 0.08), 0.3)  # scuffle
    return finish(buf, 0.89, fade_out=0.2)


def snd_eating():
    rng = random.Random(49)
    buf = track(1.6)
    for at in (0.05, 0.55, 1.0):
        for j in range(6):  # a bite is a run of small crunches
            put(buf, at + j * 0.025, envelope(highpass(lowpass(noise(rng, 0.06), 4000), 900), 0.002, 0.015), rng.uniform(0.4, 0.8))
        put(buf, at + 0.2, envelope(lowpass(noise(rng, 0.2), 700), 0.02, 0.06), 0.3)  # juice
    return finish(buf, 0.89, fade_out=0.15)


def snd_ambulance():
    seconds = 4.0
    n = int(seconds * RATE)
    phase, buf = 0.0, []
    for i in range(n):
        t = i / RATE
        f = 960 if int(t / 0.5) % 2 == 0 else 770
        phase += 2 * math.pi * f / RATE
        v = math.sin(phase) + 0.3 * math.sin(2 * phase)
        buf.append(v * (0.3 + 0.7 * i / n))  # coming closer
    return finish(lowpass(buf, 3000), 0.89, fade_in=0.1, fade_out=0.3)


# ---------------------------------------------------------------------------------------------

SPRITES = {
    "Sprites/UI/title.png": title_background,
    "Sprites/Backgrounds/market_night.png": bg_market_night,
    "Sprites/Backgrounds/melon_stall.png": bg_melon_stall,
    "Sprites/Backgrounds/fruit_stall.png": bg_fruit_stall,
    "Sprites/Backgrounds/late_night.png": bg_late_night,
    "Sprites/Backgrounds/rain_night.png": bg_rain_night,
    "Sprites/Endings/sweet.png": end_sweet,
    "Sprites/Endings/quiet.png": end_quiet,
    "Sprites/Endings/broken.png": end_broken,
    "Sprites/Endings/rain_lights.png": end_rain_lights,
    "Sprites/Endings/last_night.png": end_last_night,
    "Sprites/Select/ajie.png": lambda: select_card("ajie", (230, 96, 70), (120, 40, 60), "melon"),
    "Sprites/Select/zhou.png": lambda: select_card("zhou", (60, 140, 110), (24, 60, 70), "scale"),
}
for _who in PEOPLE:
    SPRITES["Sprites/Characters/%s.png" % _who] = (lambda w: lambda: portrait(w))(_who)

SOUNDS = {
    "Music/敲键盘.wav": snd_typing,
    "Music/按钮.wav": snd_button,
    "Music/选择角色.wav": snd_select,
    "Music/结局-温暖.wav": snd_end_warm,
    "Music/结局-遗憾.wav": snd_end_sad,
    "Music/市场背景乐.wav": snd_market,
    "Music/下雨的音效.wav": snd_rain,
    "Music/下雪.wav": snd_snow,
    "Music/支付宝到账100元.wav": snd_payment,
    "Music/劈西瓜.wav": snd_chop,
    "Music/摩托车开过.wav": snd_motorbike,
    "Music/翻秤的声音.wav": snd_scale,
    "Music/打架的音效.wav": snd_fight,
    "Music/吃西瓜的声音.wav": snd_eating,
    "Music/救护车.wav": snd_ambulance,
}


def main(argv):
    here = os.path.dirname(os.path.abspath(__file__))
    parser = argparse.ArgumentParser(description="Writes the game's generated pictures and sounds.")
    parser.add_argument("--out", default=os.path.join(here, "..", "content"), help="the content folder to write into")
    parser.add_argument("--only", default="", help="write only the files whose path contains this text")
    args = parser.parse_args(argv)
    out = os.path.abspath(args.out)
    if not os.path.isdir(out):
        print("make_assets: the content folder '%s' does not exist" % out, file=sys.stderr)
        return 2
    for rel, make in list(SPRITES.items()) + list(SOUNDS.items()):
        if args.only not in rel:
            continue
        path = os.path.join(out, *rel.split("/"))
        made = make()
        if isinstance(made, Image):
            made.save(path)
        else:
            save_wav(path, made)
        print("%8d  %s" % (os.path.getsize(path), rel))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
