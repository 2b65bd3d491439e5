#!/usr/bin/env python3
"""Draws the UI skin of the game: buttons, panels, plates and backdrops, as PNG files.

A summer-evening street market: deep night blue panels, lantern orange, watermelon red and green
buttons, every shape with the same corner radius, the same thin light border and the same soft
shadow. The image element stretches its picture over its rectangle, so every picture is drawn at
exactly the size of the element that shows it on the 1920 x 1080 reference; the table SKIN below
names them with that size, and the content tests compare it with the templates.

    python3 content-src/make_ui_skin.py [--out CONTENT_DIR]

Python's standard library only; it writes the same bytes on every run.
"""

import argparse
import math
import os
import random
import struct
import zlib
from array import array

# one shape for everything
RADIUS = 18.0       # corner radius of every panel and button
BORDER = 2.0        # the thin light border
MARGIN = 12         # room around a shape for its shadow, inside the picture
SHADOW_DY = 4.0     # the shadow falls a little down
SHADOW_BLUR = 8.0
SHADOW_ALPHA = 0.55

LIGHT_EDGE = (255, 228, 184, 150)   # the border: warm lantern light on the edge

# colour pairs, top and bottom of the vertical gradient
NIGHT = ((36, 47, 88), (20, 27, 56))
NIGHT_LIGHT = ((44, 57, 104), (26, 34, 68))
ORANGE = ((255, 186, 86), (232, 132, 38))
# green and red are deep enough that the light label text keeps 4.5 : 1 on every part of a button
GREEN = ((30, 110, 70), (18, 78, 46))
RED = ((188, 48, 58), (156, 32, 44))
# the lanterns and the awnings of the backdrops keep the brighter colours of the market
LANTERN_RED = (186, 46, 58)
AWNING_GREEN = (44, 136, 88)
CREAM = ((255, 246, 228), (246, 222, 184))

SKY_TOP = (9, 13, 32)
SKY_BOTTOM = (27, 30, 66)


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def smoothstep(a, b, x):
    t = clamp((x - a) / (b - a))
    return t * t * (3.0 - 2.0 * t)


def lerp(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def rounded_sdf(px, py, cx, cy, hw, hh, r):
    """Signed distance from a point to a rounded rectangle (negative inside)."""
    qx = abs(px - cx) - (hw - r)
    qy = abs(py - cy) - (hh - r)
    ox, oy = max(qx, 0.0), max(qy, 0.0)
    return math.hypot(ox, oy) + min(max(qx, qy), 0.0) - r


class Canvas:
    """Straight-alpha RGBA pixels, floats 0..1 in four flat planes, composited with "over"."""

    def __init__(self, w, h):
        self.w, self.h = w, h
        n = w * h
        self.r = array("f", bytes(4 * n))
        self.g = array("f", bytes(4 * n))
        self.b = array("f", bytes(4 * n))
        self.a = array("f", bytes(4 * n))

    def fill_row(self, y, r, g, b, a):
        base, w = y * self.w, self.w
        self.r[base:base + w] = array("f", [r]) * w
        self.g[base:base + w] = array("f", [g]) * w
        self.b[base:base + w] = array("f", [b]) * w
        self.a[base:base + w] = array("f", [a]) * w

    def over(self, x, y, r, g, b, a):
        if a <= 0.0:
            return
        i = y * self.w + x
        da = self.a[i]
        k = da * (1.0 - a)
        oa = a + k
        if oa <= 0.0:
            return
        self.r[i] = (r * a + self.r[i] * k) / oa
        self.g[i] = (g * a + self.g[i] * k) / oa
        self.b[i] = (b * a + self.b[i] * k) / oa
        self.a[i] = oa

    def png(self):
        def byte(v):
            return 0 if v <= 0.0 else 255 if v >= 1.0 else int(v * 255 + 0.5)

        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            base = y * self.w
            for i in range(base, base + self.w):
                a = byte(self.a[i])
                if a == 0:
                    raw += b"\0\0\0\0"
                else:
                    raw += bytes((byte(self.r[i]), byte(self.g[i]), byte(self.b[i]), a))

        def chunk(tag, data):
            return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

        return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b""))


def c01(rgb, a=255):
    return (rgb[0] / 255.0, rgb[1] / 255.0, rgb[2] / 255.0, a / 255.0)


def draw_shape(cv, x0, y0, x1, y1, colours, alpha=1.0, shadow=True, lip=False, tab=None, gloss=False):
    """
    One rounded shape over [x0, x1) x [y0, y1): its shadow, its gradient fill, a darker lip along the
    bottom for a button that looks pressable, an optional coloured tab on the left, and the light border.
    """
    cx, cy = (x0 + x1) / 2.0, (y0 + y1) / 2.0
    hw, hh = (x1 - x0) / 2.0, (y1 - y0) / 2.0
    r = min(RADIUS, hw, hh)
    top, bottom = colours
    edge = c01(LIGHT_EDGE[:3], LIGHT_EDGE[3])
    reach = SHADOW_BLUR + SHADOW_DY + 1.0
    ya, yb = max(0, int(y0 - reach)), min(cv.h, int(math.ceil(y1 + reach)))
    xa, xb = max(0, int(x0 - reach)), min(cv.w, int(math.ceil(x1 + reach)))
    for y in range(ya, yb):
        py = y + 0.5
        t = clamp((py - y0) / max(1.0, (y1 - y0)))
        fill = lerp(top, bottom, t)
        if gloss and t < 0.5:
            # the upper half catches a little more light
            fill = lerp(fill, (255, 255, 255), 0.06 * (1.0 - t * 2.0))
        if lip and py > y1 - 7.0:
            fill = lerp(fill, (0, 0, 0), 0.22)
        fr, fg, fb = fill[0] / 255.0, fill[1] / 255.0, fill[2] / 255.0
        for x in range(xa, xb):
            px = x + 0.5
            if shadow:
                ds = rounded_sdf(px, py, cx, cy + SHADOW_DY, hw, hh, r)
                sa = SHADOW_ALPHA * (1.0 - smoothstep(-SHADOW_BLUR * 0.5, SHADOW_BLUR, ds)) * alpha
                if sa > 0.002:
                    cv.over(x, y, 0.0, 0.0, 0.02, sa)
            d = rounded_sdf(px, py, cx, cy, hw, hh, r)
            cover = clamp(0.5 - d)
            if cover <= 0.0:
                continue
            rr, gg, bb = fr, fg, fb
            if tab is not None and px < x0 + tab[1]:
                rr, gg, bb = tab[0][0] / 255.0, tab[0][1] / 255.0, tab[0][2] / 255.0
            cv.over(x, y, rr, gg, bb, cover * alpha)
            inner = clamp(0.5 - (d + BORDER))
            ring = cover - inner
            if ring > 0.0:
                cv.over(x, y, edge[0], edge[1], edge[2], ring * edge[3])


def shape_picture(w, h, colours, **kw):
    cv = Canvas(w, h)
    draw_shape(cv, MARGIN, MARGIN, w - MARGIN, h - MARGIN, colours, **kw)
    return cv


def button(w, h, colours):
    return shape_picture(w, h, colours, lip=True, gloss=True)


def panel(w, h, alpha=1.0, colours=NIGHT):
    return shape_picture(w, h, colours, alpha=alpha)


def choice(w, h):
    # a paper tag with a lantern-orange stripe on its left edge
    return shape_picture(w, h, CREAM, lip=True, tab=(ORANGE[1], 16.0))


def badge(w, h):
    # a small night-blue tag with a lantern-orange stripe: the track's badge, unlike any speaker's plate
    return shape_picture(w, h, NIGHT_LIGHT, tab=(ORANGE[1], 10.0))


def progress_track(w, h):
    cv = Canvas(w, h)
    draw_shape(cv, 0, 0, w, h, ((12, 16, 34), (24, 30, 58)), shadow=False)
    return cv


def settings_row(w, h):
    # a row of the settings panel: a lighter band on the panel, flat, so the focus ring around it reads clearly
    cv = Canvas(w, h)
    draw_shape(cv, 4, 4, w - 4, h - 4, NIGHT_LIGHT, alpha=0.9, shadow=False)
    return cv


def wait_mark(w, h):
    """A small lantern-orange triangle pointing down, with the light border: "go on when you are ready"."""
    cv = Canvas(w, h)
    inset = 4.0
    # the three corners, clockwise from the top left
    pts = ((inset, inset), (w - inset, inset), (w / 2.0, h - inset))
    edges = []
    for i in range(3):
        (ax, ay), (bx, by) = pts[i], pts[(i + 1) % 3]
        nx, ny = by - ay, ax - bx
        n = math.hypot(nx, ny)
        edges.append((nx / n, ny / n, ax, ay))
    top, bottom = ORANGE
    edge = c01(LIGHT_EDGE[:3], LIGHT_EDGE[3])
    for y in range(h):
        py = y + 0.5
        fill = lerp(top, bottom, clamp((py - inset) / (h - 2 * inset)))
        for x in range(w):
            px = x + 0.5
            # the signed distance to the triangle: the farthest of its three edges (negative inside)
            d = max((px - ax) * nx + (py - ay) * ny for nx, ny, ax, ay in edges)
            cover = clamp(0.5 - d)
            if cover <= 0.0:
                continue
            cv.over(x, y, fill[0] / 255.0, fill[1] / 255.0, fill[2] / 255.0, cover)
            ring = cover - clamp(0.5 - (d + 1.5))
            if ring > 0.0:
                cv.over(x, y, edge[0], edge[1], edge[2], ring * edge[3])
    return cv


# ---- backdrops: the night sky over the market, at the full reference size

def backdrop(seed, lanterns_clear=None):
    w, h = 1920, 1080
    cv = Canvas(w, h)
    glow = (255, 150, 60)
    for y in range(h):
        t = y / (h - 1)
        sky = lerp(SKY_TOP, SKY_BOTTOM, t)
        # the market's lights warm the bottom of the sky
        g = smoothstep(0.6, 1.0, t) * 0.22
        col = lerp(sky, glow, g)
        cv.fill_row(y, col[0] / 255.0, col[1] / 255.0, col[2] / 255.0, 1.0)
    rnd = random.Random(seed)
    for _ in range(260):
        x, y = rnd.randrange(w), rnd.randrange(int(h * 0.7))
        a = rnd.uniform(0.25, 0.8) * (1.0 - y / (h * 0.8))
        cv.over(x, y, 1.0, 0.97, 0.88, a)
        if rnd.random() < 0.15:
            for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)):
                if 0 <= x + dx < w and 0 <= y + dy < h:
                    cv.over(x + dx, y + dy, 1.0, 0.97, 0.88, a * 0.4)
    garland(cv, lanterns_clear)
    awning(cv)
    return cv


PAUSE_BUTTON = (1710, 1890)  # the story panel's pause button in the top right corner


def garland(cv, clear):
    """A string of lanterns along the top edge; none under the pause button, nor in the span `clear` (x0, x1) where a title sits."""
    w = cv.w
    sag = 34.0
    for x in range(w):
        u = x / (w - 1)
        y = 14.0 + sag * 4.0 * u * (1.0 - u)
        iy = int(y)
        frac = y - iy
        cv.over(x, iy, 0.42, 0.34, 0.27, 0.8 * (1.0 - frac))
        cv.over(x, iy + 1, 0.42, 0.34, 0.27, 0.8 * frac)
    colours = (ORANGE[1], LANTERN_RED)
    for k, lx in enumerate(range(60, w, 150)):
        if clear is not None and clear[0] - 40 <= lx <= clear[1] + 40:
            continue
        if PAUSE_BUTTON[0] - 40 <= lx <= PAUSE_BUTTON[1] + 40:
            continue
        u = lx / (w - 1)
        ly = 14.0 + sag * 4.0 * u * (1.0 - u) + 4.0
        lantern(cv, lx, ly, colours[k % 2])


def lantern(cv, cx, top, colour):
    rw, rh = 15.0, 19.0
    cy = top + 6 + rh
    lit = (min(255, colour[0] + 25), min(255, colour[1] + 60), min(255, colour[2] + 30))
    for y in range(int(cy - rh - 40), int(cy + rh + 40)):
        for x in range(int(cx - rw - 40), int(cx + rw + 40)):
            if not (0 <= x < cv.w and 0 <= y < cv.h):
                continue
            px, py = x + 0.5, y + 0.5
            e = math.hypot((px - cx) / rw, (py - cy) / rh)
            halo = 0.35 * (1.0 - smoothstep(0.6, 2.6, e))
            if halo > 0.003:
                cv.over(x, y, 1.0, 0.62, 0.25, halo)
            d = (e - 1.0) * min(rw, rh)
            cover = clamp(0.5 - d)
            if cover > 0.0:
                shade = clamp(1.0 - 0.5 * abs(px - cx) / rw)
                col = lerp(colour, lit, 0.8 * shade * (1.0 - abs(py - cy) / rh))
                cv.over(x, y, col[0] / 255.0, col[1] / 255.0, col[2] / 255.0, cover)
            # the caps top and bottom
            if abs(px - cx) < rw * 0.55 and (top + 3 <= py < top + 8 or cy + rh - 2 <= py < cy + rh + 3):
                cv.over(x, y, 0.12, 0.09, 0.08, 1.0)
    for y in range(int(top) - 2, int(top + 4)):
        cv.over(int(cx), y, 0.42, 0.34, 0.27, 1.0)


def awning(cv):
    """The scalloped awnings of the stalls along the bottom edge: watermelon red, cream and green."""
    w, h = cv.w, cv.h
    top, depth, width = h - 44, 30.0, 96
    stripes = (LANTERN_RED, CREAM[1], AWNING_GREEN, CREAM[1])
    for y in range(int(top), h):
        py = y + 0.5
        for x in range(w):
            px = x + 0.5
            k = int(px // width)
            u = (px - k * width) / width
            # each stripe ends in a half round
            edge = top + depth * 0.5 + math.sqrt(max(0.0, 0.25 - (u - 0.5) ** 2)) * depth
            cover = clamp(edge - py + 0.5)
            if cover <= 0.0:
                continue
            col = stripes[k % len(stripes)]
            dark = 0.1 + 0.3 * (py - top) / depth
            col = lerp(col, SKY_BOTTOM, clamp(dark, 0.0, 0.75))
            cv.over(x, y, col[0] / 255.0, col[1] / 255.0, col[2] / 255.0, cover)


def card(cv, x0, y0, x1, y1, colours=NIGHT_LIGHT, alpha=0.94):
    draw_shape(cv, x0, y0, x1, y1, colours, alpha=alpha)


def backdrop_select():
    # the title "选择你的角色" is centred at the top; the two columns stand at a quarter and three quarters
    cv = backdrop(11, lanterns_clear=(460, 1460))
    for cx in (480, 1440):
        card(cv, cx - 350, 124, cx + 350, 892)
    return cv


def backdrop_interlude():
    cv = backdrop(23)
    # around the narration, whose element is 1400 x 420 centred 80 above the middle
    card(cv, 960 - 740, 460 - 250, 960 + 740, 460 + 250, alpha=0.9)
    return cv


def backdrop_load():
    cv = backdrop(37)
    # around the title, the bar and the percentage
    card(cv, 960 - 580, 540 - 210, 960 + 580, 540 + 190, alpha=0.9)
    return cv


# name -> (width, height, how it is drawn); the size is the size of the element that shows it
SKIN = {
    # title panel
    "button_orange_480x120": (480, 120, lambda w, h: button(w, h, ORANGE)),
    "button_night_480x120": (480, 120, lambda w, h: button(w, h, NIGHT_LIGHT)),
    "button_green_480x120": (480, 120, lambda w, h: button(w, h, GREEN)),
    # selection
    "backdrop_select": (1920, 1080, lambda w, h: backdrop_select()),
    "button_orange_440x110": (440, 110, lambda w, h: button(w, h, ORANGE)),
    # the ad offers of the selection and the ending
    "panel_960x480": (960, 480, lambda w, h: panel(w, h)),
    "button_orange_320x100": (320, 100, lambda w, h: button(w, h, ORANGE)),
    "button_green_320x100": (320, 100, lambda w, h: button(w, h, GREEN)),
    # dialog
    "panel_dialog_1800x330": (1800, 330, lambda w, h: panel(w, h, alpha=0.92)),
    "plate_380x92": (380, 92, lambda w, h: button(w, h, RED)),
    "badge_220x72": (220, 72, lambda w, h: badge(w, h)),
    "choice_660x100": (660, 100, lambda w, h: choice(w, h)),
    # interlude
    "backdrop_interlude": (1920, 1080, lambda w, h: backdrop_interlude()),
    "button_orange_360x110": (360, 110, lambda w, h: button(w, h, ORANGE)),
    # ending
    "panel_ending_1140x640": (1140, 640, lambda w, h: panel(w, h, alpha=0.88)),
    "button_orange_400x110": (400, 110, lambda w, h: button(w, h, ORANGE)),
    "button_green_400x110": (400, 110, lambda w, h: button(w, h, GREEN)),
    "button_red_400x110": (400, 110, lambda w, h: button(w, h, RED)),
    # pause button and pause menu
    "button_night_180x80": (180, 80, lambda w, h: button(w, h, NIGHT_LIGHT)),
    "panel_720x660": (720, 660, lambda w, h: panel(w, h)),
    "button_orange_420x110": (420, 110, lambda w, h: button(w, h, ORANGE)),
    "button_night_420x110": (420, 110, lambda w, h: button(w, h, NIGHT_LIGHT)),
    "button_green_420x110": (420, 110, lambda w, h: button(w, h, GREEN)),
    # settings panel (its close button is the interlude's orange 360 x 110)
    "panel_1200x900": (1200, 900, lambda w, h: panel(w, h)),
    "row_1040x100": (1040, 100, lambda w, h: settings_row(w, h)),
    "button_orange_90x80": (90, 80, lambda w, h: button(w, h, ORANGE)),
    "track_200x28": (200, 28, lambda w, h: progress_track(w, h)),
    # loading panel
    "backdrop_load": (1920, 1080, lambda w, h: backdrop_load()),
    "progress_1000x40": (1000, 40, lambda w, h: progress_track(w, h)),
    # the reader's wait mark on the dialog box, and the backlog's box
    "wait_mark_40x28": (40, 28, lambda w, h: wait_mark(w, h)),
    "panel_backlog_1640x940": (1640, 940, lambda w, h: panel(w, h, alpha=0.97)),
}


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    here = os.path.dirname(os.path.abspath(__file__))
    ap.add_argument("--out", default=os.path.join(here, "..", "content"), help="the content folder")
    ap.add_argument("--only", default="", help="draw only the pictures whose name holds this text")
    args = ap.parse_args()
    folder = os.path.join(args.out, "Sprites", "UI", "Skin")
    os.makedirs(folder, exist_ok=True)
    for name, (w, h, draw) in SKIN.items():
        if args.only and args.only not in name:
            continue
        cv = draw(w, h)
        assert (cv.w, cv.h) == (w, h), name
        path = os.path.join(folder, name + ".png")
        with open(path, "wb") as f:
            f.write(cv.png())
        print(f"{path}: {w} x {h}")


if __name__ == "__main__":
    main()
