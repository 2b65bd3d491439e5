"""The places, ending pictures, title art and selection cards, as SVG scene descriptions.

One street and its stalls are drawn in five moods (day, dusk, night, rain, snow); close-ups and rooms reuse
the same pieces (striped tarps, watermelons, fruit crates, bulbs, lanterns, the old steelyard), so every
picture shares one warm summer-evening style. The lowest third of a background stays calm (ground, soft light)
for the dialog box, and the left side carries nothing sharp where the speaker's portrait stands.
"""

import math
import random

from svgkit import Svg, d_path, mix
from people import figure

W, H = 1920, 1080

MOODS = {
    "day": dict(sky=[(0, "#7fbfe6"), (0.55, "#c6e4ee"), (1, "#fbe3b8")], far="#9fb4c4", near="#c9b7a4",
                ground=[(0, "#cdbba6"), (1, "#a8967f")], win="#dff0f6", lit=0.0),
    "dusk": dict(sky=[(0, "#2e3470"), (0.45, "#9a4f7e"), (0.8, "#f0895a"), (1, "#ffc983")], far="#5a4870", near="#4a3656",
                 ground=[(0, "#5a4058"), (1, "#2e2438")], win="#ffcf7a", lit=0.5),
    "night": dict(sky=[(0, "#0b1130"), (0.6, "#1f2552"), (1, "#3d2f5e")], far="#1c2144", near="#191a34",
                  ground=[(0, "#2d2840"), (1, "#17172a")], win="#ffc970", lit=1.0),
    "rain": dict(sky=[(0, "#141c2c"), (0.6, "#26304a"), (1, "#39405a")], far="#1e2638", near="#1a1f30",
                 ground=[(0, "#262c40"), (1, "#12151f")], win="#e8c274", lit=1.0),
    "snow": dict(sky=[(0, "#2c3556"), (0.6, "#5a6488"), (1, "#9a9cb6")], far="#4a5274", near="#3e4466",
                 ground=[(0, "#e6ebf4"), (1, "#b8c2d8")], win="#ffd98a", lit=0.7),
}

RIND, RIND_DARK, FLESH = "#3b8a52", "#1f5a36", "#e8505e"
WOOD, WOOD_DARK = "#9a6a42", "#6a4630"
TARPS = [("#e0574f", "#f6efe2"), ("#3f7fc0", "#f6efe2"), ("#3f8f5a", "#f2e6c8"), ("#f2a541", "#fbf3e0"), ("#8a5aa8", "#f6efe2")]


# -- sky and town --------------------------------------------------------------------------------

def sky(s, mood, rng, horizon=640):
    m = MOODS[mood]
    s.rect(0, 0, W, H, s.lin(m["sky"], 0, 0, 0, round((horizon + 60) / H, 3)))
    if mood == "day":
        s.glow(1500, 160, 420, "#fff6d8", 0.7)
        s.circle(1500, 160, 70, "#fff8e4")
        for cx, cy, k in ((380, 150, 1.0), (980, 90, 0.8), (1240, 250, 0.6)):
            for dx, dy, r in ((0, 0, 60), (60, -20, 70), (130, 0, 55), (60, 20, 60)):
                s.ellipse(cx + dx * k * 1.6, cy + dy * k, r * k * 1.6, r * k * 0.8, "#ffffff", opacity=0.75)
    elif mood == "dusk":
        s.glow(1380, 560, 700, "#ffd08a", 0.55, ry=300)
        s.circle(1380, 600, 90, "#ffd9a0", opacity=0.9)
        for cx, cy, rx in ((500, 180, 300), (1100, 260, 380), (1650, 140, 260)):
            s.ellipse(cx, cy, rx, 22, "#f4a08a", opacity=0.45)
        stars(s, rng, 40, 220)
    elif mood == "night":
        stars(s, rng, 120, 420)
        s.glow(1560, 150, 260, "#fff2c8", 0.4)
        s.circle(1560, 150, 54, "#fff4d0")
        for dx, dy, r in ((-18, -10, 10), (14, 16, 8), (20, -20, 6)):
            s.circle(1560 + dx, 150 + dy, r, "#eadcb0")
    elif mood == "rain":
        for cx, cy, rx in ((400, 120, 520), (1200, 80, 620), (1700, 200, 420), (800, 260, 600)):
            s.ellipse(cx, cy, rx, 90, "#3a4460", opacity=0.6)
    elif mood == "snow":
        for cx, cy, rx in ((500, 140, 560), (1400, 100, 620)):
            s.ellipse(cx, cy, rx, 110, "#8088a8", opacity=0.4)


def stars(s, rng, n, ymax):
    for _ in range(n):
        x, y = rng.uniform(0, W), rng.uniform(0, ymax)
        r = rng.uniform(1.0, 2.6)
        s.circle(x, y, r, "#fff6dc", opacity=rng.uniform(0.35, 0.9))


def buildings(s, rng, mood, base=640, x0=-20, x1=W + 20, tall=(260, 470), colour=None, windows=True):
    """A row of old residential blocks: flat roofs, water tanks, balconies, air-conditioners, windows."""
    m = MOODS[mood]
    col = colour or m["far"]
    x = x0
    while x < x1:
        bw = rng.randint(170, 300)
        top = base - rng.randint(*tall)
        s.rect(x, top, bw - 8, base - top + 2, s.lin([(0, mix(col, "#ffffff", 0.06)), (1, mix(col, "#000000", 0.12))]))
        if rng.random() < 0.5:  # a water tank on the roof
            s.rect(x + 30, top - 36, 50, 36, mix(col, "#000000", 0.15))
            s.rect(x + 26, top - 40, 58, 8, mix(col, "#000000", 0.25))
        if mood == "snow":
            s.rect(x - 4, top - 8, bw, 12, "#eef2f8", rx=6)
        if windows:
            for wy in range(top + 30, base - 40, 58):
                for wx in range(int(x) + 22, int(x) + bw - 48, 52):
                    on = rng.random() < 0.2 + 0.35 * m["lit"]
                    if m["lit"] > 0 and on:
                        s.rect(wx, wy, 26, 32, m["win"], opacity=rng.uniform(0.55, 0.95))
                    else:
                        s.rect(wx, wy, 26, 32, mix(col, m["win"] if mood == "day" else "#000000", 0.35))
                    if rng.random() < 0.12:  # an air-conditioner under the window
                        s.rect(wx - 2, wy + 36, 30, 14, mix(col, "#ffffff", 0.3 if mood == "day" else 0.1))
                if rng.random() < 0.3:
                    s.rect(x + 10, wy + 36, bw - 28, 6, mix(col, "#000000", 0.2))
        x += bw


def ground(s, mood, top=720):
    m = MOODS[mood]
    s.rect(0, top, W, H - top, s.lin(m["ground"]))
    # a kerb line and a few long paving joints, faint so the dialog box sits on calm ground
    s.rect(0, top, W, 10, mix(m["ground"][0][1], "#000000", 0.18))
    for k, y in enumerate((790, 880, 990)):
        s.rect(0, y, W, 3, mix(m["ground"][0][1], "#000000", 0.1), opacity=0.5)


# -- market pieces -------------------------------------------------------------------------------

def melon(s, cx, cy, r, dark=0.0):
    body = s.rad([(0, mix("#5cb070", "#000000", dark)), (0.7, mix(RIND, "#000000", dark)), (1, mix(RIND_DARK, "#000000", dark))], 0.4, 0.35, 0.7)
    s.ellipse(cx, cy, r * 1.12, r, body)
    for k in range(-3, 4):
        off = k * r * 0.3
        h = math.sqrt(max(0.0, 1 - (off / (r * 1.12)) ** 2)) * r * 0.95
        s.path(d_path("M", cx + off, cy - h, "Q", cx + off * 1.25 + (k % 2) * 6, cy, cx + off, cy + h),
               stroke=mix(RIND_DARK, "#000000", dark), stroke_width=max(2.0, r * 0.12), stroke_linecap="round")
    s.ellipse(cx - r * 0.4, cy - r * 0.45, r * 0.3, r * 0.16, "#ffffff", opacity=0.22)


def melon_half(s, cx, cy, r):
    """A cut half showing its red flesh and seeds."""
    s.ellipse(cx, cy, r * 1.1, r * 0.55, RIND)
    s.ellipse(cx, cy - r * 0.06, r * 1.02, r * 0.46, "#eef2cc")
    s.ellipse(cx, cy - r * 0.08, r * 0.94, r * 0.4, s.rad([(0, "#ff6a70"), (1, FLESH)]))
    rng = random.Random(int(cx * 7 + cy))
    for _ in range(9):
        a, d = rng.uniform(0, 2 * math.pi), rng.uniform(0.2, 0.8)
        s.ellipse(cx + math.cos(a) * d * r * 0.8, cy - r * 0.08 + math.sin(a) * d * r * 0.32, r * 0.04, r * 0.06, "#2a1a1a")


def melon_slice(s, cx, cy, r):
    s.path(d_path("M", cx - r, cy, "Q", cx, cy + r * 0.9, cx + r, cy, "Z"), RIND)
    s.path(d_path("M", cx - r * 0.9, cy - 2, "Q", cx, cy + r * 0.72, cx + r * 0.9, cy - 2, "Z"), "#eef2cc")
    s.path(d_path("M", cx - r * 0.82, cy - 3, "Q", cx, cy + r * 0.6, cx + r * 0.82, cy - 3, "L", cx, cy - r * 0.9, "Z"), FLESH)
    for dx, dy in ((-0.3, 0.1), (0.25, 0.05), (0.0, -0.3), (-0.08, 0.25), (0.1, -0.55)):
        s.ellipse(cx + dx * r, cy + dy * r, r * 0.04, r * 0.07, "#2a1a1a")


def fruit(s, kind, cx, cy, r):
    if kind == "peach":
        s.circle(cx, cy, r, s.rad([(0, "#ffd2b0"), (0.6, "#f59a86"), (1, "#d8606a")], 0.35, 0.35, 0.75))
        s.path(d_path("M", cx, cy - r, "Q", cx - r * 0.2, cy, cx, cy + r * 0.8), stroke="#c85a62", stroke_width=max(1.5, r * 0.08), opacity=0.6)
    elif kind == "orange":
        s.circle(cx, cy, r, s.rad([(0, "#ffd27a"), (0.7, "#f5a03a"), (1, "#d9782a")], 0.35, 0.35, 0.75))
        s.circle(cx + r * 0.2, cy - r * 0.8, r * 0.14, "#4a7a3a")
    elif kind == "lychee":
        s.circle(cx, cy, r, s.rad([(0, "#f07a7a"), (1, "#b02c40")], 0.35, 0.35, 0.75))
        s.circle(cx - r * 0.3, cy - r * 0.3, r * 0.25, "#ffffff", opacity=0.2)
    elif kind == "grape":
        for dx, dy in ((-1, 0), (1, 0), (0, 0), (-0.5, 0.85), (0.5, 0.85), (0, 1.7)):
            s.circle(cx + dx * r * 0.55, cy + dy * r * 0.5, r * 0.34, s.rad([(0, "#a583c8"), (1, "#5a3a80")], 0.35, 0.35, 0.7))
    elif kind == "melon":
        melon(s, cx, cy, r)
    elif kind == "apple":
        s.circle(cx, cy, r, s.rad([(0, "#ff8a7a"), (0.7, "#e04848"), (1, "#a82a36")], 0.35, 0.35, 0.75))
        s.line(cx, cy - r * 0.8, cx + r * 0.1, cy - r * 1.2, "#5a3a20", max(1.5, r * 0.1))


def crate(s, x, y, w, h, kind, rng, wet=False):
    """An open wooden crate of fruit, seen from the front."""
    n = max(3, int(w / 34))
    r = w / n / 2 * 1.05
    for row in range(2):
        for k in range(n - row):
            fruit(s, kind, x + r + k * (w - 2 * r) / max(1, n - 1) + row * r * 0.9, y + r * 0.3 - row * r * 0.9 + rng.uniform(-2, 2), r)
    s.rect(x, y, w, h, s.lin([(0, "#c08a56"), (1, WOOD_DARK)]))
    for k in range(1, 3):
        s.rect(x, y + k * h / 3 - 2, w, 4, WOOD_DARK, opacity=0.7)
    s.rect(x + 8, y, 6, h, WOOD_DARK, opacity=0.5)
    s.rect(x + w - 14, y, 6, h, WOOD_DARK, opacity=0.5)
    if wet:
        for _ in range(int(w / 12)):
            s.ellipse(x + rng.uniform(0, w), y - rng.uniform(-10, r * 1.4), 2.2, 3.6, "#e6f4ff", opacity=0.8)


def bulb(s, x, y, length, on=True, reach=260, strength=0.5):
    s.line(x, y, x, y + length, "#1a1620", 2.5)
    if on:
        s.glow(x, y + length + 14, reach, "#ffcf86", strength)
        s.circle(x, y + length + 14, 13, "#fff4d6")
    else:
        s.circle(x, y + length + 14, 11, "#8a8478", opacity=0.8)


def lantern_string(s, x0, y0, x1, y1, sag, n, lit=1.0, rng=None, colours=("#e0443a", "#e8623a")):
    def at(t):
        return x0 + (x1 - x0) * t, y0 + (y1 - y0) * t + sag * 4 * t * (1 - t)
    s.path(d_path("M", x0, y0, "Q", (x0 + x1) / 2, (y0 + y1) / 2 + sag * 2, x1, y1), stroke="#1a1620", stroke_width=3)
    for k in range(n):
        t = (k + 0.5) / n
        x, y = at(t)
        on = lit >= 1.0 or (rng is not None and rng.random() < lit)
        c = colours[k % len(colours)]
        if on:
            s.glow(x, y + 40, 110, "#ffb060", 0.5)
        s.line(x, y, x, y + 12, "#1a1620", 2)
        body = s.rad([(0, "#ffd890" if on else mix(c, "#ffffff", 0.15)), (0.55, c), (1, mix(c, "#000000", 0.35))], 0.45, 0.4, 0.7)
        s.ellipse(x, y + 40, 26, 30, body)
        for dx in (-12, 0, 12):
            s.path(d_path("M", x + dx * 0.6, y + 12, "Q", x + dx * 1.6, y + 40, x + dx * 0.6, y + 68), stroke=mix(c, "#000000", 0.3), stroke_width=1.5, opacity=0.6)
        s.rect(x - 13, y + 8, 26, 7, "#4a2418", rx=2)
        s.rect(x - 13, y + 65, 26, 7, "#4a2418", rx=2)
        s.line(x, y + 72, x, y + 90, "#f2c14e", 3)


def street_light(s, x, base, height=520, on=True, mood="night", side=1):
    top = base - height
    pole = "#2c2c3a" if mood != "day" else "#5a6070"
    s.rect(x - 7, top, 14, height, pole)
    s.rect(x - 14, base - 30, 28, 30, pole)
    s.path(d_path("M", x, top + 10, "Q", x + side * 20, top - 30, x + side * 90, top - 20), stroke=pole, stroke_width=10)
    hx = x + side * 100
    s.path(d_path("M", hx - 40, top - 10, "Q", hx, top - 44, hx + 40, top - 10, "Z"), pole)
    if on:
        cone = s.lin([(0, "#ffe3a8", 0.35), (1, "#ffe3a8", 0)])
        s.poly([(hx - 30, top - 8), (hx + 30, top - 8), (hx + 210, base), (hx - 210, base)], cone)
        s.glow(hx, top - 4, 160, "#ffe0a0", 0.7)
        s.ellipse(hx, top - 8, 30, 8, "#fff6dc")
        s.glow(hx, base + 10, 260, "#ffd890", 0.25, ry=50)


def steelyard(s, x, y, k=1.0, pan=True):
    """The old hanging steelyard: a wooden beam with brass marks, a hook, a pan on cords and a weight."""
    s.open(transform="translate(%s %s) scale(%s)" % (round(x, 1), round(y, 1), k))
    s.line(0, -60, 0, 0, "#5a4a3a", 4)
    s.circle(0, -64, 8, "none", stroke="#8a7050", stroke_width=4)
    s.line(-60, 6, 360, -8, "#a0703c", 16, stroke_linecap="round")
    s.line(-60, 2, 360, -12, "#c89a60", 4, stroke_linecap="round")
    for m in range(14):
        px = -30 + m * 27
        s.circle(px, 4 - (px + 60) / 420 * 14, 2.6, "#f2d16b")
    s.line(240, -4, 240, 80, "#5a4a3a", 3)
    s.path(d_path("M", 226, 80, "L", 254, 80, "L", 262, 130, "L", 218, 130, "Z"), "#5a5a64")
    s.rect(216, 124, 48, 10, "#3a3a44", rx=3)
    if pan:
        for dx in (-70, -10):
            s.line(-40, 10, -40 + dx, 150, "#5a4a3a", 2.5)
        s.path(d_path("M", -120, 150, "Q", -40, 200, 40, 150, "Z"), s.lin([(0, "#d0a050"), (1, "#8a6430")]))
        s.ellipse(-40, 150, 80, 10, "#e6bd70")
    s.close()


def tarp_roof(s, x, top, w, colours, front_drop=70, overhang=24, snow=False, wet=False):
    """A striped tarp: a sloping roof and a scalloped front edge."""
    n = 7
    bx0, bx1 = x, x + w
    fx0, fx1 = x - overhang, x + w + overhang
    fy = top + front_drop
    for k in range(n):
        t0, t1 = k / n, (k + 1) / n
        c = colours[k % 2]
        s.poly([(bx0 + (bx1 - bx0) * t0, top), (bx0 + (bx1 - bx0) * t1, top),
                (fx0 + (fx1 - fx0) * t1, fy), (fx0 + (fx1 - fx0) * t0, fy)], c)
        sx, ex = fx0 + (fx1 - fx0) * t0, fx0 + (fx1 - fx0) * t1
        s.path(d_path("M", sx, fy, "L", ex, fy, "L", ex, fy + 26, "Q", (sx + ex) / 2, fy + 56, sx, fy + 26, "Z"), c)
    # shading: the roof darkens towards its back, the valance has a fold line
    s.poly([(bx0, top), (bx1, top), (fx1, fy), (fx0, fy)], s.lin([(0, "#000000", 0.28), (1, "#000000", 0)]))
    s.rect(fx0, fy, fx1 - fx0, 5, "#000000", opacity=0.18)
    if snow:
        s.path(d_path("M", bx0 - 6, top + 4, "Q", bx0 + w / 2, top - 26, bx1 + 6, top + 4, "L", fx1 + 4, fy + 2,
                      "Q", (fx0 + fx1) / 2, fy - 20, fx0 - 4, fy + 2, "Z"), "#f2f5fb")
    if wet:
        s.rect(fx0, fy + 20, fx1 - fx0, 6, "#ffffff", opacity=0.18)


def stall(s, rng, x, base, w, colours, goods, lit=True, mood="night", setup=1.0, snow=False, wet=False, scale_on=False):
    """One market stall: poles, tarp, a table with its cloth, goods on top, and a bulb under the tarp."""
    top = base - 420
    pole = "#2a2630" if mood != "day" else "#6a6470"
    s.rect(x + 6, top + 10, 10, 420, pole)
    s.rect(x + w - 16, top + 10, 10, 420, pole)
    # the shade under the tarp
    s.rect(x + 16, top + 60, w - 32, 220, "#000000", opacity=0.22 if mood != "day" else 0.12)
    if lit:
        bulb(s, x + w / 2, top + 60, 40, True, reach=w * 0.9, strength=0.55)
    table_y = base - 160
    if goods == "melon":
        for k in range(6):
            melon(s, x + 40 + k * (w - 80) / 5, table_y - 30, 32)
        for k in range(4):
            melon(s, x + 70 + k * (w - 140) / 3, table_y - 84, 32)
        if setup >= 1:
            melon(s, x + w / 2, table_y - 136, 32)
            melon_half(s, x + w * 0.78, table_y - 8, 40)
    elif goods in ("peach", "orange", "lychee", "grape", "apple"):
        kinds = [goods, "orange", "lychee", "apple"] if goods == "peach" else [goods, "peach", "grape"]
        cw = (w - 40) / 3
        for k in range(3 if setup >= 1 else 2):
            crate(s, x + 20 + k * cw + 4, table_y - 60, cw - 8, 60, kinds[k % len(kinds)], rng, wet)
    elif goods == "veg":
        for k in range(9):
            s.ellipse(x + 40 + k * (w - 80) / 8, table_y - 24, 22, 26, rng.choice(["#5aa04a", "#7ab850", "#d84a3a", "#f2b632"]))
    elif goods == "covered":
        s.path(d_path("M", x + 20, table_y, "Q", x + 40, table_y - 130, x + w / 2, table_y - 140, "Q", x + w - 40, table_y - 130, x + w - 20, table_y, "Z"), colours[0])
        s.path(d_path("M", x + 60, table_y - 60, "Q", x + w / 2, table_y - 120, x + w - 60, table_y - 60), stroke=mix(colours[0], "#000000", 0.3), stroke_width=5)
    if scale_on:
        steelyard(s, x + w * 0.25, top + 110, 0.45)
    # table and its cloth
    s.rect(x - 4, table_y, w + 8, 16, WOOD)
    s.rect(x + 4, table_y + 16, w - 8, 144, s.lin([(0, mix(colours[0], "#000000", 0.1)), (1, mix(colours[0], "#000000", 0.45))]))
    s.rect(x + 4, table_y + 16, w - 8, 12, "#000000", opacity=0.2)
    # a price card
    if goods not in ("covered", "none") and setup >= 1:
        s.rect(x + w * 0.1, table_y - 56, 70, 46, "#fbf6e8", rx=4)
        s.rect(x + w * 0.1 + 10, table_y - 46, 50, 8, "#d84a3a")
        s.rect(x + w * 0.1 + 10, table_y - 32, 34, 8, "#3a3a44")
    tarp_roof(s, x, top, w, colours, snow=snow, wet=wet)
    if snow:
        s.rect(x - 6, table_y - 6, w + 12, 12, "#f2f5fb", rx=6)
    if lit and mood != "day":
        s.glow(x + w / 2, base + 10, w * 0.8, "#ffc870", 0.3, ry=60)


def crowd(s, rng, y, n, x0=620, x1=W):
    """Shoppers from behind, as soft dark figures with a warm rim of stall light, standing on the street at y."""
    for _ in range(n):
        x = rng.uniform(x0, x1)
        k = rng.uniform(0.85, 1.15)
        c = rng.choice(["#2a2440", "#34284a", "#3a2a3a", "#2a3048"])
        legs = mix(c, "#000000", 0.25)
        hip = y - 70 * k  # the coat ends at the hips; the legs carry the figure down to its feet
        s.ellipse(x, y + 4 * k, 62 * k, 12 * k, "#000000", opacity=0.3)
        for side in (-1, 1):
            s.path(d_path("M", x + side * 6 * k, hip - 4 * k, "L", x + side * 34 * k, hip - 4 * k, "L", x + side * 28 * k, y - 8 * k,
                          "L", x + side * 10 * k, y - 8 * k, "Z"), legs)
            s.ellipse(x + side * 20 * k, y - 5 * k, 17 * k, 7 * k, mix(legs, "#000000", 0.3))
        s.path(d_path("M", x - 50 * k, hip, "Q", x - 52 * k, y - 180 * k, x, y - 188 * k, "Q", x + 52 * k, y - 180 * k, x + 50 * k, hip,
                      "Q", x, hip + 10 * k, x - 50 * k, hip, "Z"), c)
        s.circle(x, y - 218 * k, 30 * k, c)
        s.path(d_path("M", x - 26 * k, y - 230 * k, "Q", x, y - 252 * k, x + 26 * k, y - 230 * k), stroke="#ffb060", stroke_width=3, opacity=0.5)
        s.path(d_path("M", x - 46 * k, y - 120 * k, "Q", x - 48 * k, y - 172 * k, x - 10 * k, y - 184 * k), stroke="#ffb060", stroke_width=2.5, opacity=0.3)


def rain(s, rng, n, opacity=0.35, x0=0, x1=W):
    parts = []
    for _ in range(n):
        x, y = rng.uniform(x0 - 80, x1), rng.uniform(-60, H)
        length = rng.uniform(40, 90)
        parts.append(d_path("M", x, y, "l", length * 0.22, length))
    s.path(" ".join(parts), stroke="#cfe0f4", stroke_width=2, opacity=opacity, stroke_linecap="round")


def splashes(s, rng, n, top=740):
    for _ in range(n):
        x, y = rng.uniform(0, W), rng.uniform(top, H)
        r = rng.uniform(8, 22)
        s.ellipse(x, y, r, r * 0.28, "none", stroke="#cfe0f4", stroke_width=1.5, opacity=0.35)


def reflections(s, rng, xs, top=730, colour="#ffc870"):
    """Long soft reflections of lights on a wet street."""
    for x in xs:
        s.rect(x - 30, top, 60, H - top, s.lin([(0, colour, 0.35), (1, colour, 0)]))
        s.rect(x - 8, top, 16, H - top, s.lin([(0, "#fff0c8", 0.4), (1, "#fff0c8", 0)]))


def snowfall(s, rng, n, x0=0, x1=W):
    for _ in range(n):
        x, y = rng.uniform(x0, x1), rng.uniform(0, H)
        r = rng.choice((2.5, 3.5, 4.5, 6))
        s.circle(x, y, r, "#ffffff", opacity=rng.uniform(0.45, 0.95))


def tricycle(s, x, y, k=1.0, load=True, rider=None):
    """A cargo tricycle seen from the side, its box of melons behind the rider; rider is a dict of colours or None."""
    s.open(transform="translate(%s %s) scale(%s)" % (round(x, 1), round(y, 1), k))
    for wx in (0, 300):
        s.circle(wx, 0, 56, "#22202a")
        s.circle(wx, 0, 40, "none", stroke="#8a8a96", stroke_width=4)
        s.circle(wx, 0, 8, "#8a8a96")
    s.rect(-20, -180, 250, 130, "#3f7fc0")
    s.rect(-20, -180, 250, 16, "#5a9ad8")
    if load:
        for k2 in range(4):
            melon(s, 10 + k2 * 62, -196, 30)
        melon(s, 70, -244, 30)
        melon(s, 140, -244, 30)
    s.path(d_path("M", 230, -70, "L", 300, 0, "M", 230, -70, "L", 280, -150, "L", 330, -150), stroke="#2a2a34", stroke_width=10, stroke_linecap="round")
    # the saddle post and the crank the rider pedals
    s.path(d_path("M", 236, -70, "L", 250, -128), stroke="#2a2a34", stroke_width=9, stroke_linecap="round")
    s.rect(226, -138, 50, 12, "#1a1820", rx=6)
    s.circle(262, -40, 12, "#3a3a44")
    if rider:
        skin, shirt, trousers, hair = rider["skin"], rider["shirt"], rider["trousers"], rider["hair"]
        # the far leg down to its pedal, then the near leg bent up to the other
        s.path(d_path("M", 250, -134, "L", 292, -96, "L", 270, -26), stroke=mix(trousers, "#000000", 0.3), stroke_width=24, stroke_linecap="round", stroke_linejoin="round", fill="none")
        s.path(d_path("M", 250, -134, "L", 306, -120, "L", 256, -56), stroke=trousers, stroke_width=26, stroke_linecap="round", stroke_linejoin="round", fill="none")
        s.ellipse(262, -52, 20, 9, "#1a1820")
        s.ellipse(276, -22, 20, 9, "#1a1820")
        # a back leaning forward to the handlebar
        s.path(d_path("M", 224, -140, "Q", 226, -250, 270, -282, "L", 304, -266, "Q", 292, -196, 280, -138, "Z"),
               s.lin([(0, shirt), (1, mix(shirt, "#000000", 0.25))], 0, 0, 1, 0))
        s.path(d_path("M", 292, -258, "L", 318, -196, "L", 330, -152), stroke=shirt, stroke_width=20, stroke_linecap="round", stroke_linejoin="round", fill="none")
        s.circle(330, -152, 10, skin)
        s.rect(270, -300, 26, 24, mix(skin, "#000000", 0.15), rx=6)
        s.circle(292, -328, 34, skin)
        s.path(d_path("M", 258, -330, "Q", 262, -372, 300, -366, "Q", 330, -360, 326, -334, "L", 310, -344, "L", 296, -336, "L", 282, -348, "Z"), hair)
        s.ellipse(318, -322, 4, 5, "#2a2026")
        s.path(d_path("M", 232, -236, "Q", 262, -286, 300, -270), stroke="#ffcf86", stroke_width=3, opacity=0.5)
    s.close()


def window_night(s, x, y, w, h, rng, mood="night"):
    """A window onto the night town: its frame, the sky, far lit windows."""
    s.rect(x - 14, y - 14, w + 28, h + 28, "#6a5038")
    s.rect(x, y, w, h, s.lin(MOODS[mood]["sky"]))
    for _ in range(22):
        bx, by = rng.uniform(x + 10, x + w - 20), rng.uniform(y + h * 0.45, y + h - 20)
        s.rect(bx, by, 8, 10, "#ffc970", opacity=rng.uniform(0.5, 0.9))
    s.rect(x + w / 2 - 5, y, 10, h, "#6a5038")
    s.rect(x, y + h / 2 - 5, w, 10, "#6a5038")


def vignette(s, strength=0.45):
    s.rect(0, 0, W, H, s.rad([(0.55, "#000000", 0), (1, "#000000", strength)], 0.5, 0.5, 0.75))


# -- the street in its five moods ----------------------------------------------------------------

def street(mood, seed):
    rng = random.Random(seed)
    s = Svg(W, H)
    sky(s, mood, rng)
    buildings(s, rng, mood, base=660)
    buildings(s, random.Random(seed + 1), mood, base=700, tall=(160, 300), colour=MOODS[mood]["near"])
    ground(s, mood)
    lit = mood != "day"
    if mood in ("dusk", "night", "snow", "rain"):
        lit_part = {"dusk": 0.5, "night": 1.0, "snow": 1.0, "rain": 1.0}[mood]
        lantern_string(s, -20, 60, 1000, 110, 120, 9, lit_part, random.Random(seed + 2))
        lantern_string(s, 900, 120, 1940, 70, 110, 9, lit_part, random.Random(seed + 3))
    street_light(s, 600, 730, 560, on=mood != "day", mood=mood)
    stalls = [(40, "veg", 0), (740, "melon", 2), (1110, "peach", 1), (1480, "apple", 0)]
    for k, (x, goods, c) in enumerate(stalls):
        setup = 1.0
        on = lit
        if mood == "day":
            setup = 0.5 if k % 2 else 1.0
        if mood == "dusk":
            on = k != 3
        if mood == "snow":
            goods = "covered" if k != 1 else "melon"
            on = k == 1
        stall(s, rng, x, 730, 330, TARPS[c] if mood != "snow" or k == 1 else (mix(TARPS[c][0], "#8088a8", 0.4), "#dfe4ee"),
              goods, on, mood, setup, snow=mood == "snow", wet=mood == "rain", scale_on=k == 2)
    if mood == "day":  # crates still to unpack, a folded tarp
        for k in range(3):
            s.rect(1120 + k * 20, 640 - k * 64, 140, 60, s.lin([(0, "#c08a56"), (1, WOOD_DARK)]), rx=3)
        s.rect(1850, 620, 60, 110, "#3f7fc0", rx=20)
        s.ellipse(1880, 620, 30, 12, "#5a9ad8")
    if mood == "night":
        crowd(s, rng, 800, 7, 760, 1900)
    if mood == "rain":
        reflections(s, rng, [600 + 100, 905, 1275, 1645])
        rain(s, rng, 900, 0.3)
        splashes(s, rng, 60)
    if mood == "snow":
        s.rect(0, 724, W, 24, "#f2f5fb")
        snowfall(s, rng, 420)
    if mood == "dusk":
        s.rect(0, 0, W, H, "#ff9a60", opacity=0.06)
    vignette(s, 0.35 if mood != "day" else 0.15)
    return s


def bg_market_day():
    return street("day", 11)


def bg_market_dusk():
    return street("dusk", 12)


def bg_market_night():
    return street("night", 13)


def bg_market_rain():
    return street("rain", 14)


def bg_market_snow():
    return street("snow", 15)


def closeup(kind, mood="night", seed=20, wet=False, people=()):
    """A stall seen from close by: the goods large across the right two thirds."""
    rng = random.Random(seed)
    s = Svg(W, H)
    sky(s, mood, rng)
    buildings(s, rng, mood, base=560, tall=(200, 380))
    ground(s, mood, 700)
    lantern_string(s, -20, 40, 1940, 60, 90, 12, 1.0 if mood != "day" else 0.0)
    s.open(transform="translate(560 -540) scale(1.9)")
    lit = mood != "day"
    if kind == "melon":
        stall(s, rng, 40, 860, 640, TARPS[2], "melon", lit, mood, 1.0, wet=wet)
    else:
        stall(s, rng, 40, 860, 640, TARPS[1], "peach", lit, mood, 1.0, wet=wet, scale_on=True)
    s.close()
    for who, x, y, k in people:
        figure(s, who, "smile", x, y, k, lit="#ffc870")
    # the front of the counter: plain boards, so the dialog box sits on something calm
    s.rect(0, 820, W, 260, s.lin([(0, WOOD), (1, WOOD_DARK)]))
    s.rect(0, 820, W, 14, "#c08a56")
    for k in range(1, 3):
        s.rect(0, 820 + k * 86, W, 3, WOOD_DARK, opacity=0.6)
    if kind == "melon":
        melon(s, 1720, 760, 70)
        melon_half(s, 1460, 800, 80)
        s.path(d_path("M", 1300, 812, "L", 1180, 796, "L", 1190, 784, "L", 1300, 800, "Z"), "#c8ccd6")  # the knife
        s.rect(1300, 798, 70, 16, "#4a2a1a", rx=4)
    else:
        for k, kind2 in enumerate(("peach", "lychee", "orange")):
            crate(s, 1180 + k * 240, 740, 220, 80, kind2, rng, wet)
    if wet:
        rain(s, rng, 700, 0.28)
    vignette(s, 0.35)
    return s


def bg_melon_stall():
    return closeup("melon", "night", 21)


def bg_fruit_stall():
    return closeup("fruit", "night", 22)


def bg_melon_stall_day():
    return closeup("melon", "day", 23)


def bg_fruit_stall_day():
    return closeup("fruit", "day", 24)


def bg_fruit_stall_rain():
    return closeup("fruit", "rain", 26, wet=True)


def splat(s, rng, cx, cy, r):
    """A smashed watermelon: a pool of red flesh, juice thrown about, shards of rind and seeds."""
    for _ in range(8):
        a, d = rng.uniform(0, 2 * math.pi), rng.uniform(0.5, 1.3)
        s.ellipse(cx + math.cos(a) * r * d, cy + math.sin(a) * r * d * 0.3, r * 0.26, r * 0.08, "#c8384a", opacity=0.75)
    s.ellipse(cx, cy, r, r * 0.28, "#d8404e")
    s.ellipse(cx - r * 0.2, cy - r * 0.05, r * 0.55, r * 0.14, "#ec5a66", opacity=0.8)
    for _ in range(5):
        a = rng.uniform(0, 2 * math.pi)
        px, py = cx + math.cos(a) * r * 0.85, cy + math.sin(a) * r * 0.26
        dx, dy = rng.uniform(30, 70) * r / 110, rng.uniform(10, 34) * r / 110
        s.poly([(px, py), (px + dx, py - dy), (px + dx * 1.3, py + dy * 0.5)], RIND)
        s.poly([(px + dx * 0.2, py), (px + dx * 0.8, py - dy * 0.6), (px + dx, py)], "#eef2cc", opacity=0.8)
    for _ in range(12):
        s.ellipse(cx + rng.uniform(-r, r) * 0.9, cy + rng.uniform(-r * 0.22, r * 0.22), 4, 6, "#2a1a1a")


def bg_melon_stall_smashed():
    """The melon stall of the close-up after the fight: the tarp torn askew, the table tipped, melons smashed."""
    rng = random.Random(25)
    s = Svg(W, H)
    sky(s, "night", rng)
    buildings(s, rng, "night", base=560, tall=(200, 380))
    ground(s, "night", 700)
    # the lantern string is torn down at one end and hangs into the street
    lantern_string(s, -20, 40, 1180, 70, 90, 8, 1.0)
    s.path(d_path("M", 1180, 70, "Q", 1330, 180, 1390, 430), stroke="#1a1620", stroke_width=3)
    s.ellipse(1395, 455, 26, 30, s.rad([(0, "#c85040"), (1, "#7a2a22")]), transform="rotate(-30 1395 455)")
    s.open(transform="translate(560 -540) scale(1.9)")
    x, base, w = 40, 860, 640
    top, table_y = base - 420, base - 160
    s.rect(x + 6, top + 10, 10, 420, "#2a2630")
    # the right pole knocked over, leaning into the stall
    s.poly([(x + w - 16, base), (x + w - 6, base), (x + w - 150, top + 120), (x + w - 160, top + 114)], "#2a2630")
    s.rect(x + 16, top + 60, w - 32, 220, "#000000", opacity=0.3)
    bulb(s, x + w / 2 - 40, top + 60, 70, on=False)
    # the table tipped forward, its cloth half torn off
    s.open(transform="rotate(-7 %s %s)" % (x + w / 2, table_y))
    s.rect(x - 4, table_y, w + 8, 16, WOOD)
    s.rect(x + 4, table_y + 16, w * 0.55, 144, s.lin([(0, mix(TARPS[2][0], "#000000", 0.1)), (1, mix(TARPS[2][0], "#000000", 0.45))]))
    s.poly([(x + 4 + w * 0.55, table_y + 16), (x + w - 4, table_y + 16), (x + w - 40, table_y + 90), (x + w * 0.62, table_y + 130)],
           mix(TARPS[2][0], "#000000", 0.35))
    s.close()
    # the tarp hangs down on the side of the fallen pole
    s.open(transform="rotate(10 %s %s)" % (x, top))
    tarp_roof(s, x, top, w, TARPS[2])
    s.close()
    for k in range(2):  # rags of the torn valance
        sx = x + 380 + k * 110
        s.poly([(sx, top + 146 + k * 12), (sx + 26, top + 150 + k * 12), (sx + 12, top + 196 + k * 14)], TARPS[2][k % 2], opacity=0.95)
    s.close()
    # what was on the table lies smashed on the tipped table and in the street beside it, above the dialog box
    s.poly([(1060, 560), (1240, 530), (1270, 630), (1090, 660)], s.lin([(0, "#c08a56"), (1, WOOD_DARK)]))  # an overturned crate
    s.rect(1080, 600, 170, 8, WOOD_DARK, opacity=0.7, transform="rotate(-9 1160 600)")
    for cx, cy, r in ((960, 670, 110), (1400, 680, 130), (1770, 640, 85), (1190, 600, 60), (1610, 590, 55)):
        splat(s, rng, cx, cy, r)
    melon(s, 1540, 560, 44)
    melon_half(s, 1860, 585, 50)
    # the front of the counter: plain boards, calm for the dialog box, the juice running down its edge
    s.rect(0, 820, W, 260, s.lin([(0, WOOD), (1, WOOD_DARK)]))
    s.rect(0, 820, W, 14, "#c08a56")
    for k in range(1, 3):
        s.rect(0, 820 + k * 86, W, 3, WOOD_DARK, opacity=0.6)
    for dx in (940, 1010, 1360, 1450, 1760):
        s.path(d_path("M", dx - 14, 826, "Q", dx, 826 + rng.uniform(20, 50), dx + 14, 826, "Z"), "#c8384a", opacity=0.8)
    s.rect(0, 0, W, H, "#203060", opacity=0.1)
    vignette(s, 0.45)
    return s


def bg_late_night():
    rng = random.Random(31)
    s = Svg(W, H)
    sky(s, "night", rng)
    buildings(s, rng, "night", base=660)
    ground(s, "night")
    lantern_string(s, -20, 60, 1940, 90, 120, 14, 0.0)
    street_light(s, 1500, 730, 560, on=True, side=-1)
    for k, x in enumerate((700, 1080)):
        stall(s, rng, x, 730, 330, (mix(TARPS[k][0], "#202030", 0.5), "#5a5a6a"), "covered", False, "night")
    for k in range(4):  # empty crates stacked by the kerb
        s.rect(1560 + (k % 2) * 150, 670 - (k // 2) * 70, 140, 62, s.lin([(0, "#8a6a4a"), (1, "#4a3626")]), rx=3)
    s.ellipse(1200, 760, 40, 8, "#000000", opacity=0.3)
    vignette(s, 0.5)
    return s


def bg_rain_night():
    rng = random.Random(32)
    s = Svg(W, H)
    sky(s, "rain", rng)
    buildings(s, rng, "rain", base=700, tall=(300, 560))
    ground(s, "rain")
    # shuttered shop fronts
    for x in range(700, 1920, 300):
        s.rect(x, 480, 280, 240, "#3a4052")
        for y in range(490, 720, 14):
            s.rect(x + 6, y, 268, 5, "#4a5064")
        s.rect(x, 450, 280, 34, "#e0574f" if x % 600 else "#3f7fc0", opacity=0.8)
    for x in (620, 1280, 1900):
        street_light(s, x, 730, 560, on=True, mood="rain", side=-1)
    reflections(s, rng, [520, 1180, 1800], colour="#ffd890")
    rain(s, rng, 1200, 0.32)
    splashes(s, rng, 80)
    vignette(s, 0.5)
    return s


def bg_alley(wet=False):
    rng = random.Random(33)
    s = Svg(W, H)
    vx, vy = 1160, 520  # where the alley's lines meet
    s.rect(0, 0, W, H, s.lin(MOODS["rain" if wet else "night"]["sky"]))
    if not wet:
        stars(s, rng, 40, 200)
    # the two walls
    s.poly([(0, 0), (vx - 120, vy - 300), (vx - 120, vy + 160), (0, H)], s.lin([(0, "#3a3046"), (1, "#221c2e")], 0, 0, 1, 0))
    s.poly([(W, 0), (vx + 120, vy - 300), (vx + 120, vy + 160), (W, H)], s.lin([(0, "#2a2436"), (1, "#453850")], 0, 0, 1, 0))
    s.poly([(0, H), (vx - 120, vy + 160), (vx + 120, vy + 160), (W, H)], s.lin([(0, "#2a2636"), (1, "#16141f")]))
    s.rect(vx - 120, vy - 300, 240, 460, s.lin([(0, "#3a3a60"), (1, "#4a3a50")]))
    s.glow(vx, vy + 60, 260, "#ffcf86", 0.3)
    # brick courses on the walls, converging
    for k in range(1, 14):
        t = k / 14
        s.line(0, H * t, vx - 120, vy - 300 + 460 * t, "#000000", 2, opacity=0.18)
        s.line(W, H * t, vx + 120, vy - 300 + 460 * t, "#000000", 2, opacity=0.18)
    # pipes, an air-conditioner, a back door with its bulb
    s.poly([(300, 0), (330, 0), (1010, vy - 240), (1000, vy - 240)], "#5a5a66")
    s.poly([(1580, 120), (1700, 80), (1700, 300), (1580, 310)], "#8a8e9a")
    s.circle(1640, 200, 44, "#5a5e6a")
    s.poly([(1400, 330), (1500, 300), (1500, 700), (1400, 660)], "#4a3424")
    bulb(s, 1380, 220, 60, True, reach=320, strength=0.6)
    # laundry on a line across
    s.path(d_path("M", 200, 260, "Q", vx, 380, 1750, 250), stroke="#1a1620", stroke_width=3)
    for k, (x, c) in enumerate(((420, "#f2c14e"), (640, "#e98a9a"), (1280, "#8fb8d8"), (1500, "#f6efe2"))):
        t = (x - 200) / 1550
        y = 260 + (380 - 260) * 4 * t * (1 - t) * 0.9
        s.path(d_path("M", x - 40, y, "L", x + 40, y, "L", x + 34, y + 90, "L", x - 34, y + 90, "Z"), c, opacity=0.9)
    # bins and crates at the foot of the right wall
    s.rect(1260, 600, 90, 110, "#3a6a4a", rx=8)
    s.rect(1252, 590, 106, 16, "#2a5038", rx=6)
    for k in range(3):
        s.rect(900 - k * 10, 640 - k * 48, 120, 44, s.lin([(0, "#8a6a4a"), (1, "#4a3626")]), rx=3)
    s.rect(0, 760, W, H - 760, "#000000", opacity=0.25)
    if wet:
        # the storm: its own draws, so the dry alley stays as it is
        wet_rng = random.Random(39)
        s.rect(0, 0, W, H, "#1a2440", opacity=0.25)
        reflections(s, wet_rng, [1380, vx], top=780, colour="#ffd890")
        rain(s, wet_rng, 1100, 0.32)
        splashes(s, wet_rng, 70, 780)
    vignette(s, 0.55)
    return s


def bg_hospital(wet=False):
    rng = random.Random(34)
    s = Svg(W, H)
    # in the storm the sky is clouded over: no moon, no stars
    mood = "rain" if wet else "night"
    sky(s, mood, rng)
    buildings(s, rng, mood, base=640, tall=(200, 320))
    s.rect(560, 200, 1360, 520, s.lin([(0, "#dfe4ee"), (1, "#a8b0c4")]))
    for y in range(240, 440, 90):
        for x in range(600, 1880, 110):
            s.rect(x, y, 70, 56, "#ffe9b0" if rng.random() < 0.5 else "#5a6480", opacity=0.9)
    # the entrance: a lit glass door under a canopy and a red cross sign
    s.rect(900, 470, 420, 250, "#cfe8f4")
    s.glow(1110, 600, 380, "#eaf8ff", 0.5)
    for x in (1004, 1110, 1216):
        s.rect(x - 3, 470, 6, 250, "#8a98ae")
    s.rect(860, 440, 500, 36, "#f6f6f8")
    s.rect(1040, 330, 140, 90, "#f6f6f8", rx=10)
    s.rect(1095, 345, 30, 60, "#e03a3a")
    s.rect(1080, 360, 60, 30, "#e03a3a")
    s.glow(1110, 375, 160, "#ff6060", 0.3)
    ground(s, "night")
    # the ambulance, its light turning red and blue
    s.rect(1380, 540, 420, 170, "#f6f6f8", rx=16)
    s.rect(1700, 580, 120, 130, "#f6f6f8", rx=16)
    s.rect(1720, 596, 80, 56, "#7aa6c8", rx=6)
    s.rect(1380, 620, 440, 24, "#e03a3a")
    s.rect(1560, 560, 24, 60, "#e03a3a")
    s.rect(1542, 578, 60, 24, "#e03a3a")
    for wx in (1470, 1730):
        s.circle(wx, 712, 40, "#22202a")
        s.circle(wx, 712, 16, "#8a8a96")
    s.rect(1560, 516, 60, 24, "#f04040", rx=6)
    s.glow(1575, 528, 360, "#ff3030", 0.55)
    s.rect(1622, 516, 40, 24, "#4060f0", rx=6)
    s.glow(1650, 528, 280, "#4070ff", 0.4)
    s.glow(1600, 760, 500, "#ff4040", 0.22, ry=80)
    reflections(s, rng, [1110], colour="#dff4ff")
    if wet:
        # the storm night: its own draws, so the dry hospital stays as it is
        wet_rng = random.Random(40)
        s.rect(0, 0, W, H, "#1a2440", opacity=0.2)
        reflections(s, wet_rng, [1575, 1650], top=740, colour="#ff7070")
        rain(s, wet_rng, 1100, 0.32)
        splashes(s, wet_rng, 70)
    vignette(s, 0.5)
    return s


def room(s, wall, floor, lamp_x, lamp_y):
    s.rect(0, 0, W, 760, s.lin(wall))
    s.rect(0, 760, W, 320, s.lin(floor))
    s.rect(0, 750, W, 16, mix(floor[0][1], "#000000", 0.3))


def curtains(s, x, y, w, h, colour):
    """Two gathered curtains on a rod, framing a window from x to x + w."""
    s.rect(x - 50, y - 40, w + 100, 10, "#4a3a2e", rx=5)
    for side in (0, 1):
        cx = x - 40 if side == 0 else x + w + 40
        inner = x + 50 if side == 0 else x + w - 50
        s.path(d_path("M", cx, y - 30, "L", inner, y - 30, "Q", (cx + inner) / 2, y + h * 0.5, inner - (20 if side == 0 else -20), y + h + 40,
                      "L", cx, y + h + 40, "Z"), s.lin([(0, colour), (1, mix(colour, "#000000", 0.3))], 0, 0, 1, 0))
        for f in range(1, 4):
            fx = cx + (inner - cx) * f / 4
            s.line(fx, y - 26, fx - (inner - cx) * 0.08, y + h + 36, mix(colour, "#000000", 0.35), 3, opacity=0.5)


def shelf(s, x, y, w, rng, things=("book",) * 7):
    """A wall shelf on two brackets with books and small things standing on it."""
    s.rect(x, y, w, 14, WOOD)
    for bx in (x + 24, x + w - 36):
        s.poly([(bx, y + 14), (bx + 12, y + 14), (bx + 12, y + 50)], WOOD_DARK)
    px = x + 16
    for thing in things:
        if thing == "book":
            bw, bh = rng.uniform(18, 30), rng.uniform(60, 90)
            c = rng.choice(["#c0504a", "#3f7fc0", "#e0a040", "#4a8a5a", "#8a5aa8", "#d8d0c0"])
            s.rect(px, y - bh, bw, bh, c, rx=2)
            s.rect(px + 3, y - bh + 10, bw - 6, 4, "#ffffff", opacity=0.35)
            px += bw + 3
        elif thing == "jar":
            s.rect(px + 4, y - 56, 44, 56, "#cfe0e6", rx=10, opacity=0.75)
            s.rect(px + 8, y - 66, 36, 12, "#c0504a", rx=4)
            px += 56
        elif thing == "plant":
            s.rect(px + 6, y - 40, 40, 40, "#c06a40", rx=4)
            for a in (-0.9, -0.4, 0, 0.45, 0.9):
                s.ellipse(px + 26 + math.sin(a) * 26, y - 60 - math.cos(a) * 16, 12, 24, "#4a8a5a", transform="rotate(%d %s %s)" % (round(a * 50), round(px + 26, 1), y - 40))
            px += 56
        elif thing == "photo":
            s.rect(px, y - 70, 56, 70, "#c89a60")
            s.rect(px + 6, y - 64, 44, 58, "#9ac0d8")
            s.circle(px + 28, y - 40, 12, "#eebf98")
            s.rect(px + 14, y - 28, 28, 22, "#e0574f")
            px += 64


def wall_clock(s, x, y, r):
    s.circle(x, y, r + 6, "#4a3a2e")
    s.circle(x, y, r, "#f6f1e6")
    for m in range(12):
        a = m * math.pi / 6
        s.line(x + math.sin(a) * r * 0.8, y - math.cos(a) * r * 0.8, x + math.sin(a) * r * 0.92, y - math.cos(a) * r * 0.92, "#4a3a2e", 3)
    s.line(x, y, x + r * 0.45, y - r * 0.25, "#2a2226", 5, stroke_linecap="round")  # a quarter to ten
    s.line(x, y, x - r * 0.1, y - r * 0.72, "#2a2226", 3, stroke_linecap="round")
    s.circle(x, y, 5, "#c0504a")


def rug(s, cx, cy, rx, ry, colour, edge):
    s.ellipse(cx, cy, rx, ry, colour, opacity=0.85)
    s.ellipse(cx, cy, rx * 0.82, ry * 0.72, "none", stroke=edge, stroke_width=6, opacity=0.7)
    s.ellipse(cx, cy, rx * 0.5, ry * 0.42, "none", stroke=edge, stroke_width=4, opacity=0.5)


def ceiling_lamp(s, x, length, reach=520, strength=0.45):
    """A lamp on a cord from the ceiling, with a wide enamel shade and its pool of light."""
    s.line(x, 0, x, length, "#1a1620", 3)
    s.glow(x, length + 40, reach, "#ffcf86", strength)
    s.path(d_path("M", x - 70, length + 40, "Q", x, length - 16, x + 70, length + 40, "Z"), "#3f7f6a")
    s.ellipse(x, length + 40, 70, 10, "#2a5a4a")
    s.ellipse(x, length + 44, 26, 8, "#fff4d6")


def stool(s, x, y):
    s.ellipse(x, y, 70, 16, WOOD)
    s.rect(x - 70, y, 140, 14, WOOD_DARK)
    for lx in (-54, 44):
        s.rect(x + lx, y + 14, 10, 110, WOOD_DARK)
    s.rect(x - 54, y + 80, 108, 8, WOOD_DARK)


def teapot_and_cups(s, x, y):
    s.ellipse(x, y - 40, 52, 44, "#e6e0d2")
    s.ellipse(x, y - 84, 24, 8, "#c8c0b0")
    s.circle(x, y - 94, 8, "#c0504a")
    s.path(d_path("M", x + 48, y - 50, "Q", x + 84, y - 66, x + 92, y - 90), stroke="#e6e0d2", stroke_width=12, stroke_linecap="round")
    s.path(d_path("M", x - 50, y - 66, "Q", x - 86, y - 50, x - 48, y - 22), stroke="#c8c0b0", stroke_width=8)
    s.path(d_path("M", x - 36, y - 42, "L", x + 36, y - 42), stroke="#3f7fc0", stroke_width=5, opacity=0.7)
    for cx in (x + 120, x + 180):
        s.path(d_path("M", cx - 20, y - 36, "L", cx + 20, y - 36, "L", cx + 14, y, "L", cx - 14, y, "Z"), "#e6e0d2")
        s.ellipse(cx, y - 36, 20, 5, "#a06a3a")
    s.path(d_path("M", x + 180, y - 48, "Q", x + 170, y - 80, x + 186, y - 110), stroke="#ffffff", stroke_width=3, opacity=0.3)


def bg_home_ajie():
    rng = random.Random(35)
    s = Svg(W, H)
    room(s, [(0, "#6a7088"), (1, "#4a5068")], [(0, "#7a6a5e"), (1, "#4a3e38")], 1300, 300)
    window_night(s, 1180, 160, 420, 320, rng)
    s.rect(1160, 470, 460, 20, "#8a7458")
    # a single bed on the right, a desk with a lamp, a fan, a calendar, a melon on the floor
    s.rect(1380, 600, 520, 170, "#e8e0d0", rx=14)
    s.rect(1380, 560, 180, 70, "#f6f1e6", rx=20)
    s.rect(1560, 580, 340, 100, "#5a8ac0", rx=10)
    s.rect(1380, 760, 520, 30, "#6a5038")
    s.rect(760, 560, 340, 24, WOOD)
    s.rect(780, 584, 20, 180, WOOD_DARK)
    s.rect(1060, 584, 20, 180, WOOD_DARK)
    s.path(d_path("M", 900, 560, "L", 920, 460, "L", 980, 420), stroke="#3a3a44", stroke_width=8)
    s.path(d_path("M", 950, 400, "L", 1020, 380, "L", 1030, 440, "Z"), "#f2a541")
    s.glow(1000, 470, 420, "#ffcf86", 0.55)
    s.rect(820, 520, 60, 40, "#3a3a44", rx=4)  # a phone on its charger
    s.rect(640, 200, 120, 150, "#f6f1e6")
    s.rect(640, 200, 120, 34, "#e0574f")
    for k in range(12):
        s.rect(652 + (k % 4) * 26, 250 + (k // 4) * 30, 16, 16, "#c8c0b0")
    s.circle(1180, 690, 60, "#c8ccd6", opacity=0.9)  # the fan
    s.circle(1180, 690, 50, "none", stroke="#8a8e9a", stroke_width=4)
    s.rect(1172, 750, 16, 60, "#8a8e9a")
    melon(s, 700, 830, 56)
    curtains(s, 1180, 160, 420, 320, "#d8a040")
    shelf(s, 730, 360, 320, rng, ("book", "book", "book", "book", "jar", "plant", "book"))
    # a folding chair pulled up to the desk, the green apron on its hook beside the window
    s.path(d_path("M", 1030, 632, "L", 1046, 500, "M", 944, 632, "L", 930, 770, "M", 1030, 632, "L", 1046, 770), stroke="#3a4a6a", stroke_width=8)
    s.rect(1024, 500, 36, 90, "#5a8ac0", rx=8)
    s.rect(930, 620, 110, 14, "#5a8ac0", rx=6)
    s.circle(1090, 250, 7, "#8a7458")
    s.path(d_path("M", 1060, 262, "L", 1120, 262, "L", 1126, 420, "Q", 1090, 432, 1054, 420, "Z"), "#3f8f5a")
    s.path(d_path("M", 1070, 262, "Q", 1090, 230, 1110, 262), stroke="#3f8f5a", stroke_width=6)
    s.rect(1072, 320, 36, 30, "#f6efe2", rx=4, opacity=0.8)
    # melons for tomorrow in a crate between the fan and the bed
    crate(s, 1230, 690, 140, 70, "melon", rng)
    lantern_string(s, 600, 70, 1900, 90, 40, 10, 1.0, colours=("#f2c14e", "#e8623a"))
    rug(s, 1150, 900, 420, 70, "#7a4a5a", "#d8a040")
    s.rect(0, 820, W, 260, "#000000", opacity=0.18)
    vignette(s, 0.5)
    return s


def bg_home_zhou():
    rng = random.Random(36)
    s = Svg(W, H)
    room(s, [(0, "#7a8a6a"), (1, "#5a6a50")], [(0, "#8a6a4a"), (1, "#5a4030")], 1300, 300)
    for x in range(0, W, 60):  # old striped wallpaper
        s.rect(x, 0, 22, 750, "#ffffff", opacity=0.05)
    s.rect(0, 540, W, 14, "#6a5038")  # a dado rail
    window_night(s, 1440, 140, 360, 300, rng)
    # the old steelyard on the wall, under its own little light
    s.glow(1060, 260, 340, "#ffcf86", 0.35)
    s.rect(880, 170, 380, 8, "#6a5038")
    steelyard(s, 950, 230, 0.9)
    # a cabinet with an old television, a thermos, a calendar, a photo
    s.rect(760, 560, 520, 200, s.lin([(0, "#9a6a42"), (1, "#6a4630")]))
    s.rect(780, 580, 230, 160, "#7a5236")
    s.rect(1030, 580, 230, 160, "#7a5236")
    s.rect(860, 420, 260, 140, "#3a3a44", rx=14)
    s.rect(884, 440, 180, 100, "#4a6a7a", rx=10)
    s.rect(1180, 470, 50, 90, "#e0574f", rx=10)
    s.rect(1190, 450, 30, 24, "#c8ccd6", rx=4)
    s.rect(640, 230, 130, 160, "#f6f1e6")
    s.rect(640, 230, 130, 34, "#e0574f")
    s.rect(1300, 300, 100, 80, "#c89a60")
    s.rect(1310, 310, 80, 60, "#8fb8d8")
    s.circle(1350, 340, 16, "#eebf98")
    # an old armchair on the right
    s.rect(1500, 560, 360, 240, "#8a3a3a", rx=40)
    s.rect(1480, 640, 60, 180, "#7a2e2e", rx=24)
    s.rect(1820, 640, 60, 180, "#7a2e2e", rx=24)
    s.rect(1540, 650, 280, 110, "#9a4a4a", rx=20)
    s.rect(1560, 600, 240, 70, "#e6dccb", rx=14, opacity=0.85)  # a crocheted cover over its back
    curtains(s, 1440, 140, 360, 300, "#c0705a")
    wall_clock(s, 1350, 200, 46)
    shelf(s, 620, 480, 300, rng, ("photo", "book", "book", "jar", "photo"))
    ceiling_lamp(s, 1180, 90, 560, 0.35)
    rug(s, 1200, 900, 520, 80, "#8a4a3a", "#e0b060")
    # a low table by the armchair with the evening's tea
    s.rect(1290, 800, 320, 18, WOOD, rx=6)
    for lx in (1310, 1580):
        s.rect(lx, 818, 14, 70, WOOD_DARK)
    teapot_and_cups(s, 1360, 800)
    s.glow(1200, 300, 900, "#ffcf86", 0.18)
    s.rect(0, 820, W, 260, "#000000", opacity=0.18)
    vignette(s, 0.5)
    return s


# -- endings -----------------------------------------------------------------------------------

def end_sweet():
    s = closeup("melon", "dusk", 41, people=(("nainai", 1060, 300, 0.9), ("xiaoyu", 1380, 300, 0.9)))
    return s


def end_quiet():
    rng = random.Random(42)
    s = Svg(W, H)
    sky(s, "night", rng)
    buildings(s, rng, "night", base=640, tall=(160, 300))
    ground(s, "night", 660)
    for k, x in enumerate(range(140, 1920, 360)):
        street_light(s, x, 680, 440 - k * 10, True)
    s.rect(0, 760, W, 40, "#3a3450")
    for x in range(0, W, 160):
        s.rect(x, 776, 80, 8, "#e6d8a8", opacity=0.5)
    # Ajie rides home in the gap between the ending's text box and its portrait
    tricycle(s, 1000, 740, 1.1, rider=dict(skin="#e8b48e", shirt="#ece6da", trousers="#34405a", hair="#241f2a"))
    s.glow(1200, 760, 420, "#ffcf86", 0.2, ry=60)
    vignette(s, 0.5)
    return s


def end_broken():
    rng = random.Random(43)
    s = Svg(W, H)
    sky(s, "night", rng)
    buildings(s, rng, "night", base=600, tall=(200, 340))
    ground(s, "night", 600)
    stall(s, rng, 280, 640, 360, TARPS[2], "none", False, "night")
    street_light(s, 1700, 640, 500, on=True, side=-1)
    # an overturned crate and smashed melons in red splashes
    s.poly([(1180, 700), (1400, 660), (1440, 780), (1210, 820)], s.lin([(0, "#c08a56"), (1, WOOD_DARK)]))
    for cx, cy, r in ((900, 860, 120), (1300, 930, 150), (1600, 840, 90), (700, 960, 80)):
        for _ in range(7):
            a, d = rng.uniform(0, 2 * math.pi), rng.uniform(0.4, 1.2)
            s.ellipse(cx + math.cos(a) * r * d, cy + math.sin(a) * r * d * 0.35, r * 0.3, r * 0.1, "#c8384a", opacity=0.8)
        s.ellipse(cx, cy, r, r * 0.3, "#d8404e")
        for k in range(5):
            a = rng.uniform(0, 2 * math.pi)
            px, py = cx + math.cos(a) * r * 0.9, cy + math.sin(a) * r * 0.3
            s.poly([(px, py), (px + rng.uniform(30, 70), py - rng.uniform(10, 40)), (px + rng.uniform(40, 90), py + rng.uniform(0, 20))], RIND)
        for _ in range(10):
            s.ellipse(cx + rng.uniform(-r, r), cy + rng.uniform(-r * 0.25, r * 0.25), 4, 6, "#2a1a1a")
    melon(s, 1500, 700, 50)
    s.rect(0, 0, W, H, "#203060", opacity=0.12)
    vignette(s, 0.6)
    return s


def end_snow_return():
    rng = random.Random(44)
    s = closeup("melon", "snow", 45, people=(("ajie", 1000, 320, 0.85), ("xiaoyu", 1360, 320, 0.85)))
    snowfall(s, rng, 380)
    return s


def end_rain_lights():
    rng = random.Random(46)
    s = Svg(W, H)
    sky(s, "rain", rng)
    buildings(s, rng, "rain", base=640)
    ground(s, "rain", 700)
    s.open(transform="translate(300 -360) scale(1.5)")
    stall(s, rng, 200, 720, 600, TARPS[1], "peach", True, "rain", wet=True, scale_on=True)
    for k in range(9):  # every bulb on, strung under the tarp
        bulb(s, 230 + k * 68, 320, 30 + (k % 2) * 20, True, reach=140, strength=0.5)
    s.close()
    reflections(s, rng, [700, 1000, 1300, 1560])
    rain(s, rng, 1100, 0.32)
    splashes(s, rng, 60)
    vignette(s, 0.45)
    return s


def end_soaked():
    rng = random.Random(47)
    s = closeup("fruit", "rain", 48, wet=True, people=(("wangayi", 960, 330, 0.85), ("laoliu", 1340, 330, 0.85)))
    splashes(s, rng, 40, 840)
    return s


def end_last_night():
    rng = random.Random(49)
    s = Svg(W, H)
    room(s, [(0, "#7a6a5a"), (1, "#4a3e36")], [(0, "#6a5040"), (1, "#3a2a22")], 960, 300)
    for x in range(0, W, 60):
        s.rect(x, 0, 22, 750, "#ffffff", opacity=0.04)
    window_night(s, 1500, 150, 300, 260, rng)
    curtains(s, 1500, 150, 300, 260, "#a05a48")
    ceiling_lamp(s, 1060, 40, 640, 0.5)
    s.rect(640, 200, 840, 10, "#5a4030")
    s.line(1060, 120, 1060, 200, "#3a2a22", 4)
    steelyard(s, 860, 300, 1.4)
    wall_clock(s, 1700, 520, 40)
    s.rect(320, 300, 160, 120, "#c89a60")
    s.rect(332, 312, 136, 96, "#8fb8d8")
    # the old counter: a ledger left open, the tea gone cold, the last melons in their crate
    s.rect(560, 600, 1000, 30, s.lin([(0, "#c08a56"), (1, WOOD)]))
    s.rect(580, 630, 960, 130, s.lin([(0, WOOD), (1, WOOD_DARK)]))
    for k in range(1, 4):
        s.rect(580 + k * 240, 630, 6, 130, WOOD_DARK, opacity=0.7)
    s.poly([(760, 598), (900, 590), (910, 600), (770, 606)], "#f6f1e6")
    s.poly([(900, 590), (1040, 598), (1030, 606), (910, 600)], "#ece4d2")
    for k in range(5):
        s.line(790 + k * 4, 596 + k, 880, 593 + k, "#8a8478", 1.5, opacity=0.6)
    teapot_and_cups(s, 1200, 600)
    crate(s, 1620, 690, 200, 80, "melon", rng)
    s.rect(0, 820, W, 260, "#000000", opacity=0.2)
    vignette(s, 0.6)
    return s


def end_new_sign():
    rng = random.Random(50)
    s = Svg(W, H)
    sky(s, "day", rng)
    buildings(s, rng, "day", base=620)
    ground(s, "day", 760)
    # a small shop front with a new sign, red ribbons and flower baskets for its opening
    s.rect(520, 260, 1200, 500, "#e6dccb")
    s.rect(560, 280, 1120, 150, s.lin([(0, "#e0443a"), (1, "#b02c2c")]), rx=12)
    s.rect(576, 296, 1088, 118, "none", rx=8, stroke="#f2c14e", stroke_width=6)
    melon(s, 700, 355, 46)
    melon_slice(s, 1540, 375, 60)
    for k in range(5):
        s.circle(860 + k * 130, 355, 40, "#f2c14e")
        s.circle(860 + k * 130, 355, 30, "#e0443a")
    s.rect(600, 460, 1040, 300, "#3a3a48")
    s.rect(620, 480, 1000, 280, s.lin([(0, "#ffe8b0"), (1, "#e8b870")]))
    stall(s, rng, 700, 760, 380, TARPS[2], "melon", True, "day")
    for k, x in enumerate((1160, 1390)):
        crate(s, x, 700, 200, 60, ("peach", "orange")[k], rng)
    s.path(d_path("M", 560, 430, "Q", 1120, 540, 1680, 430), stroke="#e0443a", stroke_width=14)
    s.circle(1120, 484, 40, "#e0443a")
    for x in (440, 1800):  # flower baskets
        s.rect(x - 50, 560, 100, 200, "#c89a60")
        for k in range(7):
            a = k / 6 * math.pi
            s.circle(x + math.cos(a) * 80, 560 - math.sin(a) * 80, 34, ("#e0443a", "#f2c14e", "#e98a9a")[k % 3])
    for _ in range(40):  # confetti from the firecrackers
        s.rect(rng.uniform(300, 1900), rng.uniform(760, 1060), 12, 6, "#e0443a", opacity=0.6)
    vignette(s, 0.2)
    return s


# -- title and selection cards -------------------------------------------------------------------

def title_background():
    rng = random.Random(60)
    s = Svg(W, H)
    sky(s, "night", rng)
    buildings(s, rng, "night", base=700)
    ground(s, "night", 760)
    lantern_string(s, -20, 20, 1940, 20, 30, 15, 1.0)  # high, clear of the title text
    stall(s, rng, -60, 780, 380, TARPS[0], "peach", True, "night")
    stall(s, rng, 1600, 780, 380, TARPS[2], "melon", True, "night")
    # the centre stays dark and calm for the title and the buttons; a large melon sits at its foot
    s.rect(360, 120, 1200, 760, s.rad([(0, "#0b1130", 0.55), (1, "#0b1130", 0)]))
    # and no lit window shows through the title and the line under it, so every character stands out
    s.ellipse(960, 280, 760, 180, s.rad([(0, "#0b1130", 0.94), (0.72, "#0b1130", 0.88), (1, "#0b1130", 0)]))
    melon(s, 480, 930, 110)
    melon_half(s, 1440, 960, 130)
    melon_slice(s, 1700, 1000, 80)
    for k in range(20):
        s.circle(rng.uniform(380, 1540), rng.uniform(100, 700), rng.uniform(2, 5), "#ffd890", opacity=rng.uniform(0.3, 0.7))  # fireflies
    vignette(s, 0.45)
    return s


def select_card(who, top, bottom, motif):
    rng = random.Random(70 + len(who))
    s = Svg(600, 600)
    s.rect(0, 0, 600, 600, s.lin([(0, top), (1, bottom)]))
    s.glow(300, 260, 320, "#ffe3a8", 0.35)
    if motif == "melon":
        lantern_string(s, -20, 20, 620, 30, 40, 4, 1.0)
        melon(s, 500, 520, 80)
        melon_slice(s, 100, 560, 70)
    else:
        steelyard(s, 120, 110, 0.6)
        fruit(s, "peach", 80, 530, 44)
        fruit(s, "orange", 150, 560, 40)
    figure(s, who, "smile", 90, 40, 0.7, lit="#ffc870")
    s.rect(0, 0, 600, 600, "none", stroke="#000000", stroke_width=0)
    return s


SCENES = {
    "Sprites/UI/title": title_background,
    "Sprites/Backgrounds/market_day": bg_market_day,
    "Sprites/Backgrounds/market_dusk": bg_market_dusk,
    "Sprites/Backgrounds/market_night": bg_market_night,
    "Sprites/Backgrounds/market_rain": bg_market_rain,
    "Sprites/Backgrounds/market_snow": bg_market_snow,
    "Sprites/Backgrounds/melon_stall": bg_melon_stall,
    "Sprites/Backgrounds/fruit_stall": bg_fruit_stall,
    "Sprites/Backgrounds/melon_stall_day": bg_melon_stall_day,
    "Sprites/Backgrounds/fruit_stall_day": bg_fruit_stall_day,
    "Sprites/Backgrounds/fruit_stall_rain": bg_fruit_stall_rain,
    "Sprites/Backgrounds/melon_stall_smashed": bg_melon_stall_smashed,
    "Sprites/Backgrounds/late_night": bg_late_night,
    "Sprites/Backgrounds/rain_night": bg_rain_night,
    "Sprites/Backgrounds/alley": bg_alley,
    "Sprites/Backgrounds/alley_rain": lambda: bg_alley(wet=True),
    "Sprites/Backgrounds/hospital": bg_hospital,
    "Sprites/Backgrounds/hospital_rain": lambda: bg_hospital(wet=True),
    "Sprites/Backgrounds/home_ajie": bg_home_ajie,
    "Sprites/Backgrounds/home_zhou": bg_home_zhou,
    "Sprites/Endings/sweet": end_sweet,
    "Sprites/Endings/quiet": end_quiet,
    "Sprites/Endings/broken": end_broken,
    "Sprites/Endings/snow_return": end_snow_return,
    "Sprites/Endings/rain_lights": end_rain_lights,
    "Sprites/Endings/soaked": end_soaked,
    "Sprites/Endings/last_night": end_last_night,
    "Sprites/Endings/new_sign": end_new_sign,
    "Sprites/Select/ajie": lambda: select_card("ajie", "#e8704e", "#7a2a44", "melon"),
    "Sprites/Select/zhou": lambda: select_card("zhou", "#4a9a80", "#1e4a5a", "scale"),
}
