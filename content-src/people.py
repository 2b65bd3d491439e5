"""The characters: friendly stylised figures drawn from the waist up, with a face that changes per expression.

Every figure is drawn on a 600 x 900 frame (head near the top, hands at the waist, so the face stays clear of
the dialog box that covers the lowest fifth of a portrait). Each character keeps its build, hair, clothes and
prop across its expressions; only brows, eyes, mouth and small marks change.
"""

from svgkit import Svg, d_path, mix

INK = "#3a2630"

# who: skin, hair colour, hair style, top colour, top style, second colour, prop, age, scale
PEOPLE = {
    "ajie": dict(skin="#e8b48a", hair="#2a2230", style="messy", top="#f4efe4", top2="#3f8f5a", wear="apron", prop="melon", age="young", mood="calm"),
    "zhou": dict(skin="#eebf98", hair="#b9b4ae", style="receding", top="#8fb8d8", top2="#5d86a8", wear="shirt", prop="scale", age="old", mood="calm", glasses=True, moustache=True),
    "xiaoyu": dict(skin="#f4c9a6", hair="#30242c", style="pigtails", top="#f6c445", top2="#e0574f", wear="dress", prop="bag", age="child", mood="calm"),
    "nainai": dict(skin="#ecbd98", hair="#d9d6d2", style="bun", top="#9a6fa8", top2="#f0d7e6", wear="floral", prop="fan", age="old", mood="calm"),
    "wangayi": dict(skin="#eab793", hair="#4a2a2a", style="perm", top="#e98a9a", top2="#f6e7c8", wear="apron", prop="bag", age="middle", mood="calm", earrings=True),
    "huangmao": dict(skin="#e4ae86", hair="#f2cd3c", style="spiky", top="#2d2b38", top2="#c9c5bd", wear="tank", prop="fist", age="young", mood="smirk"),
    "rider": dict(skin="#dfa982", hair="#23202a", style="helmet", top="#f2b632", top2="#2f6fb5", wear="jacket", prop="phone", age="young", mood="calm"),
    "laoliu": dict(skin="#e6b38c", hair="#3a3236", style="bald", top="#36506e", top2="#d8443c", wear="polo", prop="clipboard", age="middle", mood="calm"),
}

# expression file name to mood
EXPRESSIONS = {
    "ajie": {"ajie": "calm", "ajie_smile": "smile", "ajie_worried": "worried", "ajie_angry": "angry"},
    "zhou": {"zhou": "calm", "zhou_smile": "smile", "zhou_worried": "worried", "zhou_angry": "angry"},
    "xiaoyu": {"xiaoyu": "calm", "xiaoyu_smile": "smile", "xiaoyu_sad": "sad"},
    "nainai": {"nainai": "calm", "nainai_smile": "smile"},
    "wangayi": {"wangayi": "calm", "wangayi_smile": "smile", "wangayi_angry": "angry"},
    "huangmao": {"huangmao": "smirk", "huangmao_angry": "angry"},
    "rider": {"rider": "calm", "rider_hurt": "hurt"},
    "laoliu": {"laoliu": "calm", "laoliu_stern": "stern"},
}


def shade(c, t=0.22):
    return mix(c, "#3b2440", t)


def light(c, t=0.25):
    return mix(c, "#fff6e6", t)


def figure(s: Svg, who, mood, x=0, y=0, k=1.0, lit=None):
    """Draws a character at (x, y) scaled by k on a 600 x 900 frame; lit adds a warm rim light of that colour."""
    p = PEOPLE[who]
    if p["age"] == "child":  # a child stands lower and smaller in the same frame
        x, y, k = x + 60 * k, y + 150 * k, k * 0.8
    s.open(transform="translate(%s %s) scale(%s)" % (round(x, 1), round(y, 1), round(k, 4)))
    _body(s, p)
    _head(s, p, mood, who)
    _hands(s, p, mood)
    if lit:
        s.glow(300, 330, 380, lit, 0.16)
    s.close()


# -- body ---------------------------------------------------------------------------------------

def _body(s, p):
    skin, top, top2 = p["skin"], p["top"], p["top2"]
    wide = {"old": 8, "middle": 22, "young": 0, "child": -10}[p["age"]]
    l, r = 92 - wide, 508 + wide
    # hair that falls behind the shoulders
    if p["style"] == "pigtails":
        for cx in (150, 450):
            s.ellipse(cx, 420, 46, 90, p["hair"])
    # neck
    s.path(d_path("M", 262, 400, "L", 262, 500, "Q", 300, 522, 338, 500, "L", 338, 400, "Z"), shade(skin, 0.18))
    # torso
    torso = d_path("M", l, 1000, "L", l + 8, 610, "Q", l + 14, 520, 196, 494, "Q", 300, 470, 404, 494,
                   "Q", r - 14, 520, r - 8, 610, "L", r, 1000, "Z")
    s.path(torso, s.lin([(0, light(top, 0.12)), (1, shade(top, 0.18))], 0, 0, 1, 0))
    wear = p["wear"]
    if wear == "apron":
        s.path(d_path("M", 196, 1000, "L", 204, 600, "Q", 300, 586, 396, 600, "L", 404, 1000, "Z"), top2)
        s.path(d_path("M", 204, 604, "L", 226, 492), stroke=top2, stroke_width=16)
        s.path(d_path("M", 396, 604, "L", 374, 492), stroke=top2, stroke_width=16)
        s.rect(250, 700, 100, 70, shade(top2, 0.15), rx=10)
    elif wear == "shirt":
        s.path(d_path("M", 250, 492, "L", 300, 560, "L", 350, 492, "L", 338, 484, "L", 300, 530, "L", 262, 484, "Z"), light(top, 0.45))
        s.line(300, 560, 300, 1000, shade(top, 0.2), 4)
        for by in (600, 660, 720, 780):
            s.circle(300, by, 6, light(top, 0.5))
        s.rect(352, 590, 70, 64, shade(top, 0.1), rx=6)
        s.rect(372, 570, 8, 40, "#2a4d7a", rx=3)  # a pen in the pocket
    elif wear == "dress":
        s.path(d_path("M", l + 30, 1000, "L", 180, 560, "Q", 300, 540, 420, 560, "L", r - 30, 1000, "Z"), top)
        s.path(d_path("M", 232, 496, "Q", 300, 540, 368, 496), stroke=top2, stroke_width=14)
        for cx, cy in ((230, 640), (360, 620), (300, 720), (200, 790), (410, 760), (300, 850)):
            s.circle(cx, cy, 12, "#fff6e6", opacity=0.8)
    elif wear == "floral":
        for cx, cy in ((170, 600), (260, 650), (360, 590), (430, 680), (200, 760), (320, 780), (440, 830), (150, 860), (280, 880)):
            for a in range(5):
                import math
                ang = a * 2 * math.pi / 5
                s.circle(cx + 11 * math.cos(ang), cy + 11 * math.sin(ang), 8, top2, opacity=0.75)
            s.circle(cx, cy, 5, "#f2c14e")
        s.path(d_path("M", 244, 488, "L", 300, 552, "L", 356, 488), stroke=shade(top, 0.25), stroke_width=8)
    elif wear == "tank":
        s.path(d_path("M", l, 1000, "L", l + 8, 610, "Q", l + 14, 520, 196, 494, "L", 226, 494, "Q", 236, 600, 300, 606,
                      "Q", 364, 600, 374, 494, "L", 404, 494, "Q", r - 14, 520, r - 8, 610, "L", r, 1000, "Z"), top)
        s.path(d_path("M", 226, 494, "Q", 236, 600, 300, 606, "Q", 364, 600, 374, 494, "Z"), skin)
        s.path(d_path("M", 250, 500, "Q", 300, 590, 350, 500), stroke=top2, stroke_width=6, stroke_dasharray="10 6")
        s.path(d_path("M", 196, 494, "L", 226, 494, "L", 234, 1000, "L", 200, 1000, "Z"), skin)  # bare shoulders
        s.path(d_path("M", 404, 494, "L", 374, 494, "L", 366, 1000, "L", 400, 1000, "Z"), skin)
    elif wear == "jacket":
        s.path(d_path("M", 300, 520, "L", 300, 1000), stroke=shade(top, 0.35), stroke_width=6)
        s.path(d_path("M", l + 8, 640, "L", r - 8, 640, "L", r - 4, 690, "L", l + 4, 690, "Z"), top2)
        s.path(d_path("M", 236, 486, "L", 300, 530, "L", 364, 486, "L", 372, 520, "L", 300, 560, "L", 228, 520, "Z"), shade(top, 0.2))
    elif wear == "polo":
        s.path(d_path("M", 244, 486, "L", 300, 540, "L", 356, 486, "L", 372, 514, "L", 300, 556, "L", 228, 514, "Z"), light(top, 0.2))
        s.line(300, 540, 300, 620, light(top, 0.2), 5)
        s.rect(l + 20, 560, 80, 40, top2, rx=4)  # the manager's armband
        s.rect(l + 20, 574, 80, 8, "#f2d16b")
        s.path(d_path("M", 262, 492, "L", 300, 640, "L", 338, 492), stroke="#d8443c", stroke_width=5)
        s.rect(282, 640, 36, 48, "#f6f1e6", rx=4, stroke="#9aa6b8", stroke_width=2)
    if p["style"] == "messy":  # a towel round the neck
        s.path(d_path("M", 232, 480, "Q", 300, 530, 368, 480, "L", 380, 500, "Q", 300, 560, 220, 500, "Z"), "#fbfbf6")
        s.path(d_path("M", 226, 496, "L", 214, 610, "L", 246, 612, "L", 250, 506, "Z"), "#fbfbf6")
        s.rect(214, 590, 32, 8, "#4f8fd0")


# -- head ---------------------------------------------------------------------------------------

def _head(s, p, mood, who):
    skin, hair, style = p["skin"], p["hair"], p["style"]
    old = p["age"] == "old"
    # hair behind the head
    if style == "messy":
        s.ellipse(300, 250, 136, 124, hair)
    elif style == "pigtails":
        s.ellipse(300, 258, 134, 128, hair)
        for cx in (150, 450):
            s.circle(cx, 330, 22, p["top2"])
    elif style == "bun":
        s.circle(300, 128, 56, hair)
        s.circle(300, 128, 56, "none", stroke=shade(hair, 0.15), stroke_width=4)
        s.ellipse(300, 250, 132, 118, hair)
        s.rect(250, 150, 100, 10, "#c08040", rx=5)  # a hairpin
    elif style == "perm":
        for cx, cy, r in ((180, 230, 56), (230, 180, 60), (300, 164, 62), (370, 180, 60), (420, 230, 56),
                          (168, 300, 50), (432, 300, 50), (176, 370, 44), (424, 370, 44)):
            s.circle(cx, cy, r, hair)
    elif style == "spiky":
        s.ellipse(300, 250, 130, 118, mix(hair, "#b08020", 0.25))
    elif style == "receding":
        s.ellipse(300, 290, 128, 120, hair)
    elif style == "bald":
        s.ellipse(300, 300, 126, 108, hair)
    # ears
    for ex in (180, 420):
        s.ellipse(ex, 318, 24, 34, shade(skin, 0.08))
        s.ellipse(ex, 318, 12, 20, shade(skin, 0.22))
    if p.get("earrings"):
        for ex in (176, 424):
            s.circle(ex, 360, 9, "#f6f1e0", stroke="#c9a25a", stroke_width=2)
    # the face, lit from the upper left with a shaded crescent on the lower right
    head = '<ellipse cx="300" cy="300" rx="122" ry="140"/>'
    clip = s.clip(head)
    s.ellipse(300, 300, 122, 140, shade(skin, 0.2))
    s.ellipse(290, 290, 118, 136, skin, clip_path=clip)
    s.ellipse(262, 236, 60, 40, light(skin, 0.35), opacity=0.5, clip_path=clip)
    # hair in front
    if style == "messy":
        s.path(d_path("M", 172, 290, "Q", 160, 170, 260, 140, "Q", 360, 120, 420, 190, "Q", 440, 240, 428, 292,
                      "L", 404, 230, "L", 380, 262, "L", 356, 214, "L", 318, 252, "L", 300, 206, "L", 262, 250,
                      "L", 240, 208, "L", 206, 258, "L", 196, 222, "Z"), hair)
        s.path(d_path("M", 250, 160, "Q", 300, 146, 350, 164), stroke=mix(hair, "#8088a8", 0.4), stroke_width=6, stroke_linecap="round")
    elif style == "receding":
        s.path(d_path("M", 176, 330, "Q", 170, 230, 214, 196, "L", 226, 290, "Z"), hair)
        s.path(d_path("M", 424, 330, "Q", 430, 230, 386, 196, "L", 374, 290, "Z"), hair)
        for k in range(5):
            s.path(d_path("M", 240 + k * 30, 178 + abs(k - 2) * 4, "q", 10, -12, 22, -4), stroke=hair, stroke_width=5, stroke_linecap="round")
    elif style == "pigtails":
        s.path(d_path("M", 176, 300, "Q", 166, 160, 300, 150, "Q", 434, 160, 424, 300, "L", 410, 240,
                      "Q", 360, 226, 330, 214, "L", 300, 244, "L", 276, 214, "Q", 230, 226, 190, 240, "Z"), hair)
    elif style == "bun":
        s.path(d_path("M", 178, 300, "Q", 170, 170, 300, 164, "Q", 430, 170, 422, 300, "Q", 400, 222, 300, 214,
                      "Q", 200, 222, 178, 300, "Z"), hair)
        s.path(d_path("M", 220, 200, "Q", 300, 180, 380, 200), stroke=shade(hair, 0.18), stroke_width=4)
    elif style == "perm":
        for cx, cy, r in ((214, 206, 40), (262, 184, 40), (314, 180, 42), (366, 196, 40), (404, 232, 34), (192, 246, 32)):
            s.circle(cx, cy, r, hair)
            s.circle(cx - r * 0.3, cy - r * 0.3, r * 0.35, light(hair, 0.18), opacity=0.6)
    elif style == "spiky":
        s.poly([(170, 300), (150, 190), (196, 214), (186, 120), (246, 172), (262, 84), (304, 160), (346, 90),
                (360, 170), (420, 120), (408, 212), (456, 196), (430, 300), (404, 232), (372, 254), (346, 214),
                (314, 248), (284, 212), (252, 250), (224, 216), (198, 256)], hair)
        s.poly([(262, 96), (284, 170), (252, 176)], light(hair, 0.4), opacity=0.6)
    elif style == "bald":
        s.path(d_path("M", 176, 340, "Q", 172, 260, 202, 236, "L", 214, 320, "Z"), hair)
        s.path(d_path("M", 424, 340, "Q", 428, 260, 398, 236, "L", 386, 320, "Z"), hair)
        s.path(d_path("M", 220, 206, "Q", 300, 168, 390, 212), stroke=hair, stroke_width=6, stroke_linecap="round")
        s.ellipse(262, 206, 40, 18, "#fff6e6", opacity=0.35)
    elif style == "helmet":
        s.path(d_path("M", 164, 300, "Q", 160, 130, 300, 122, "Q", 440, 130, 436, 300, "L", 436, 318, "L", 164, 318, "Z"), p["top"])
        s.path(d_path("M", 164, 300, "L", 436, 300, "L", 436, 318, "L", 164, 318, "Z"), shade(p["top"], 0.3))
        s.path(d_path("M", 212, 160, "Q", 300, 128, 388, 160), stroke=p["top2"], stroke_width=22, stroke_linecap="round")
        s.ellipse(236, 180, 30, 14, "#fffbe8", opacity=0.6)
        s.path(d_path("M", 180, 318, "Q", 190, 420, 234, 440), stroke="#2a2a34", stroke_width=7)
        s.path(d_path("M", 420, 318, "Q", 410, 420, 366, 440), stroke="#2a2a34", stroke_width=7)
    _face(s, p, mood, who, old)


def _face(s, p, mood, who, old):
    skin = p["skin"]
    browc = mix(p["hair"], "#2a1a20", 0.45) if p["style"] not in ("helmet", "spiky") else "#3a2a26"
    if old:
        browc = mix(p["hair"], "#6a6060", 0.4)
    eye_y = 322
    lx, rx = 250, 350
    # brows: (inner height, outer height) relative to a line above the eyes
    brows = {"calm": (0, 0), "smile": (-4, 2), "worried": (-16, 8), "angry": (14, -10), "sad": (-14, 8),
             "smirk": (8, -4), "hurt": (-12, 6), "stern": (8, -2)}[mood]
    by = eye_y - 46
    s.path(d_path("M", lx - 34, by + brows[1], "Q", lx - 6, by - 10 + (brows[0] + brows[1]) / 2, lx + 26, by + brows[0]),
           stroke=browc, stroke_width=11, stroke_linecap="round")
    s.path(d_path("M", rx + 34, by + brows[1], "Q", rx + 6, by - 10 + (brows[0] + brows[1]) / 2, rx - 26, by + brows[0]),
           stroke=browc, stroke_width=11, stroke_linecap="round")
    # eyes
    iris = "#2c1e24"
    for ex in (lx, rx):
        if mood == "smile":
            s.path(d_path("M", ex - 22, eye_y + 6, "Q", ex, eye_y - 20, ex + 22, eye_y + 6), stroke=iris, stroke_width=8, stroke_linecap="round")
            continue
        if mood == "hurt" and ex == rx:
            s.path(d_path("M", ex - 20, eye_y, "L", ex + 20, eye_y + 4), stroke=iris, stroke_width=8, stroke_linecap="round")
            continue
        open_ry = {"angry": 15, "stern": 15, "smirk": 15, "sad": 17}.get(mood, 22)
        s.ellipse(ex, eye_y, 19, open_ry, "#fffdf8")
        s.ellipse(ex + (2 if mood != "sad" else 0), eye_y + (3 if mood == "sad" else 1), 13, min(16, open_ry), iris)
        s.circle(ex + 6, eye_y - 6, 5, "#ffffff")
        # eyelids that set the look
        if mood in ("angry", "stern", "smirk"):
            tilt = 10 if ex == lx else -10
            s.path(d_path("M", ex - 24, eye_y - 12 - tilt * 0.5, "L", ex + 24, eye_y - 12 + tilt * 0.5, "L", ex + 24, eye_y - 30, "L", ex - 24, eye_y - 30, "Z"), skin)
            s.path(d_path("M", ex - 22, eye_y - 12 - tilt * 0.5, "L", ex + 22, eye_y - 12 + tilt * 0.5), stroke=iris, stroke_width=5, stroke_linecap="round")
        elif mood in ("sad", "worried", "hurt"):
            tilt = 8 if ex == lx else -8
            s.path(d_path("M", ex - 24, eye_y - 10 + tilt * 0.5, "L", ex + 24, eye_y - 10 - tilt * 0.5, "L", ex + 24, eye_y - 30, "L", ex - 24, eye_y - 30, "Z"), skin)
            s.path(d_path("M", ex - 22, eye_y - 10 + tilt * 0.5, "L", ex + 22, eye_y - 10 - tilt * 0.5), stroke=iris, stroke_width=4, stroke_linecap="round")
        else:
            s.path(d_path("M", ex - 21, eye_y - 8, "Q", ex, eye_y - 28, ex + 21, eye_y - 8), stroke=iris, stroke_width=5, stroke_linecap="round")
    if old:  # laugh lines
        for ex, dx in ((lx - 30, -1), (rx + 30, 1)):
            s.path(d_path("M", ex, eye_y - 4, "l", dx * 12, -6, "M", ex, eye_y + 6, "l", dx * 12, 4), stroke=shade(skin, 0.35), stroke_width=3, stroke_linecap="round")
    if p.get("glasses"):
        for ex in (lx, rx):
            s.circle(ex, eye_y, 38, "#ffffff", fill_opacity=0.14, stroke="#4a3a36", stroke_width=7)
        s.path(d_path("M", lx + 38, eye_y - 4, "Q", 300, eye_y - 16, rx - 38, eye_y - 4), stroke="#4a3a36", stroke_width=6)
    # nose
    s.path(d_path("M", 300, 340, "Q", 292, 372, 306, 378), stroke=shade(skin, 0.35), stroke_width=6, stroke_linecap="round")
    # cheeks
    if p["age"] in ("child", "young") or mood == "smile":
        blush = 0.5 if mood == "smile" else 0.3
        s.ellipse(226, 378, 28, 16, "#f08c8c", opacity=blush)
        s.ellipse(374, 378, 28, 16, "#f08c8c", opacity=blush)
    # mouth
    mc, lip = "#8c3a44", "#e06e6e"
    my = 406
    if mood == "smile":
        s.path(d_path("M", 256, my - 6, "Q", 300, my + 52, 344, my - 6, "Q", 300, my + 6, 256, my - 6, "Z"), mc)
        s.path(d_path("M", 276, my + 22, "Q", 300, my + 36, 324, my + 22, "Q", 300, my + 14, 276, my + 22, "Z"), lip)
    elif mood == "calm":
        s.path(d_path("M", 270, my, "Q", 300, my + 18, 330, my), stroke=mc, stroke_width=7, stroke_linecap="round")
    elif mood == "worried":
        s.path(d_path("M", 268, my + 10, "Q", 284, my, 300, my + 8, "Q", 316, my + 16, 332, my + 6), stroke=mc, stroke_width=7, stroke_linecap="round")
        s.path(d_path("M", 420, 236, "Q", 434, 262, 426, 276, "Q", 410, 276, 412, 258, "Z"), "#bfe4f6")  # a drop of sweat
    elif mood == "angry":
        s.path(d_path("M", 262, my + 20, "Q", 300, my - 14, 338, my + 20, "Z"), mc)
        s.path(d_path("M", 272, my + 12, "Q", 300, my - 6, 328, my + 12, "L", 324, my + 6, "Q", 300, my - 2, 276, my + 6, "Z"), "#fbf6ee")
    elif mood == "sad":
        s.path(d_path("M", 270, my + 14, "Q", 300, my - 6, 330, my + 14), stroke=mc, stroke_width=7, stroke_linecap="round")
        s.path(d_path("M", lx - 8, eye_y + 22, "Q", lx - 18, eye_y + 52, lx - 8, eye_y + 62, "Q", lx + 4, eye_y + 52, lx - 8, eye_y + 22, "Z"), "#bfe4f6")
    elif mood == "smirk":
        s.path(d_path("M", 268, my + 8, "Q", 310, my + 16, 340, my - 8), stroke=mc, stroke_width=7, stroke_linecap="round")
    elif mood == "hurt":
        s.path(d_path("M", 272, my + 12, "Q", 300, my - 2, 328, my + 12), stroke=mc, stroke_width=7, stroke_linecap="round")
        s.ellipse(360, 360, 30, 20, "#9a6a9a", opacity=0.35)  # a bruise
        s.path(d_path("M", 214, 384, "l", 30, -16, "M", 222, 396, "l", 30, -16), stroke="#c0504a", stroke_width=3, opacity=0.7)
        s.rect(330, 210, 62, 22, "#f4dcc0", rx=6, transform="rotate(-18 361 221)")  # a plaster on the brow
        s.rect(352, 204, 16, 34, "#ead0b0", rx=3, transform="rotate(-18 361 221)")
    elif mood == "stern":
        s.path(d_path("M", 272, my + 4, "L", 328, my + 4), stroke=mc, stroke_width=8, stroke_linecap="round")
    if p.get("moustache"):
        s.path(d_path("M", 262, 392, "Q", 300, 372, 338, 392, "Q", 320, 398, 300, 390, "Q", 280, 398, 262, 392, "Z"), p["hair"])
    if p["style"] == "bald":  # a thick short moustache and stubble for the manager
        s.path(d_path("M", 266, 392, "Q", 300, 380, 334, 392, "L", 330, 398, "Q", 300, 390, 270, 398, "Z"), p["hair"])
    if who == "huangmao":
        s.path(d_path("M", 226, 344, "l", 18, 10), stroke=shade(skin, 0.4), stroke_width=4, stroke_linecap="round")  # a scar


# -- hands and props ----------------------------------------------------------------------------

def _hands(s, p, mood):
    skin, top = p["skin"], p["top"]
    sleeve = {"tank": skin, "dress": p["skin"]}.get(p["wear"], shade(top, 0.08))
    wide = {"old": 8, "middle": 22, "young": 0, "child": -10}[p["age"]]
    lsh, rsh = (150 - wide, 540), (450 + wide, 540)
    # arms bent at the elbow, hands meeting in front of the waist
    hl, hr = (252, 676), (348, 676)
    prop = p["prop"]
    if prop == "fist" and mood == "angry":
        hr = (420, 540)
    for sh, hand, elbow_dx in ((lsh, hl, -34), (rsh, hr, 34)):
        ex, ey = sh[0] + elbow_dx, 720
        if hand[1] < 600:
            ex, ey = sh[0] + 40, 700
        s.path(d_path("M", sh[0], sh[1], "Q", ex, ey, hand[0], hand[1]), stroke=sleeve, stroke_width=74, stroke_linecap="round")
    if p["wear"] in ("shirt", "polo", "apron", "floral", "dress"):
        # bare forearms below short sleeves
        for sh, hand, elbow_dx in ((lsh, hl, -34), (rsh, hr, 34)):
            ex, ey = (sh[0] + elbow_dx, 720) if hand[1] >= 600 else (sh[0] + 40, 700)
            s.path(d_path("M", (sh[0] * 0.4 + ex * 0.6), (sh[1] * 0.4 + ey * 0.6), "Q", ex, ey, hand[0], hand[1]), stroke=skin, stroke_width=56, stroke_linecap="round")
    if prop != "melon":
        _prop(s, p, prop, hl, hr, mood)
    for hand in (hl, hr):
        if prop == "fist" and mood == "angry" and hand == hr:
            s.circle(hand[0], hand[1], 40, skin)
            for k in range(4):
                s.path(d_path("M", hand[0] - 30 + k * 18, hand[1] - 20, "l", 0, 16), stroke=shade(skin, 0.35), stroke_width=4, stroke_linecap="round")
            continue
        s.ellipse(hand[0], hand[1], 38, 32, skin)
        s.path(d_path("M", hand[0] - 22, hand[1] + 6, "q", 22, 14, 44, 0), stroke=shade(skin, 0.3), stroke_width=4, stroke_linecap="round")
    if prop == "melon":
        _prop(s, p, prop, hl, (hr[0], hr[1]), mood)
        for hand in (hl, hr):  # thumbs over the rind
            s.ellipse(hand[0] + (14 if hand == hl else -14), hand[1] - 26, 14, 20, skin)


def _prop(s, p, prop, hl, hr, mood):
    cx, cy = (hl[0] + hr[0]) / 2, hl[1]
    if prop == "melon":
        cy -= 34  # a slice of watermelon held in both hands
        s.path(d_path("M", cx - 110, cy - 20, "Q", cx, cy + 70, cx + 110, cy - 20, "Z"), "#3f8f5a")
        s.path(d_path("M", cx - 100, cy - 22, "Q", cx, cy + 54, cx + 100, cy - 22, "Z"), "#e8efc8")
        s.path(d_path("M", cx - 92, cy - 24, "Q", cx, cy + 42, cx + 92, cy - 24, "Z"), "#e8505e")
        for dx, dy in ((-50, -10), (-16, 4), (20, -2), (54, -12), (0, 18)):
            s.ellipse(cx + dx, cy + dy, 4, 7, "#2a1a1a")
    elif prop == "scale":  # a small steelyard beam across the hands
        s.line(cx - 170, cy - 30, cx + 150, cy - 46, "#a0703c", 14, stroke_linecap="round")
        for k in range(8):
            t = k / 7
            s.circle(cx - 150 + 280 * t, cy - 32 - 14 * t, 3, "#f2d16b")
        s.circle(cx + 140, cy - 14, 18, "#6a6a72")
    elif prop == "bag":  # a red and white striped shopping bag
        s.path(d_path("M", cx - 40, cy - 70, "Q", cx, cy - 130, cx + 40, cy - 70), stroke="#e0574f", stroke_width=8)
        s.rect(cx - 70, cy - 70, 140, 110, "#f6efe2", rx=10)
        for k in range(4):
            s.rect(cx - 70 + k * 36, cy - 70, 16, 110, "#e0574f", opacity=0.8)
    elif prop == "fan":  # a round palm-leaf fan
        s.line(cx + 40, cy, cx + 70, cy - 80, "#8a5a2c", 10)
        s.circle(cx + 86, cy - 150, 80, "#e9cf8e")
        for k in range(9):
            import math
            a = math.pi * (0.1 + 0.8 * k / 8)
            s.line(cx + 76, cy - 90, cx + 86 + 76 * math.cos(a), cy - 150 - 76 * math.sin(a) * 0.9 + 50, "#c9a861", 3)
        s.circle(cx + 86, cy - 150, 80, "none", stroke="#b88a45", stroke_width=6)
    elif prop == "phone":
        s.rect(cx - 36, cy - 64, 72, 110, "#2a2a34", rx=10)
        s.rect(cx - 28, cy - 56, 56, 90, "#7ec8e8", rx=4)
        s.rect(cx - 20, cy - 44, 40, 12, "#ffffff", opacity=0.7)
    elif prop == "clipboard":
        s.rect(cx - 80, cy - 130, 160, 190, "#b5834e", rx=8)
        s.rect(cx - 66, cy - 114, 132, 160, "#fbf8f0")
        s.rect(cx - 30, cy - 140, 60, 24, "#8a8a92", rx=5)
        for k in range(5):
            s.line(cx - 50, cy - 90 + k * 26, cx + 50 - (k % 2) * 24, cy - 90 + k * 26, "#9aa6b8", 5)
    elif prop == "fist":
        pass
