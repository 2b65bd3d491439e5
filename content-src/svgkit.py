"""A small writer of SVG scene descriptions: shapes, gradients, soft lights, clipping and groups.

Numbers are written with one decimal so that the same drawing gives the same text on every run.
"""


def hexc(c):
    """A colour as #rrggbb, from a hex string or an (r, g, b) tuple."""
    if isinstance(c, str):
        return c
    return "#%02x%02x%02x" % tuple(max(0, min(255, int(round(v)))) for v in c[:3])


def rgb(c):
    """A colour as an (r, g, b) tuple, from a hex string or a tuple."""
    if isinstance(c, str):
        return tuple(int(c[i:i + 2], 16) for i in (1, 3, 5))
    return tuple(c[:3])


def mix(a, b, t):
    """The colour a part t of the way from a to b."""
    a, b = rgb(a), rgb(b)
    return hexc(tuple(x + (y - x) * t for x, y in zip(a, b)))


def num(v):
    s = "%.1f" % v
    if s.endswith(".0"):
        s = s[:-2]
    return "0" if s == "-0" else s


def pts(points):
    return " ".join("%s,%s" % (num(x), num(y)) for x, y in points)


class Svg:
    """One picture: definitions (gradients, filters, clips) and a body of elements in drawing order."""

    def __init__(self, width, height):
        self.w = width
        self.h = height
        self.defs = []
        self.body = []
        self._n = 0
        self._blurs = {}

    def _id(self, prefix):
        self._n += 1
        return "%s%d" % (prefix, self._n)

    # -- definitions ---------------------------------------------------------------------------

    @staticmethod
    def _stops(stops):
        out = []
        for s in stops:
            off, col = s[0], s[1]
            op = s[2] if len(s) > 2 else 1.0
            extra = "" if op >= 1 else ' stop-opacity="%s"' % ("%.3f" % op).rstrip("0").rstrip(".")
            out.append('<stop offset="%s" stop-color="%s"%s/>' % (("%.3f" % off).rstrip("0").rstrip(".") or "0", hexc(col), extra))
        return "".join(out)

    def lin(self, stops, x1=0, y1=0, x2=0, y2=1, user=False):
        """A linear gradient; stops are (offset, colour[, opacity]); coordinates are of the shape's box unless user."""
        i = self._id("l")
        units = ' gradientUnits="userSpaceOnUse"' if user else ""
        self.defs.append('<linearGradient id="%s" x1="%s" y1="%s" x2="%s" y2="%s"%s>%s</linearGradient>'
                         % (i, num(x1) if user else x1, num(y1) if user else y1, num(x2) if user else x2, num(y2) if user else y2, units, self._stops(stops)))
        return "url(#%s)" % i

    def rad(self, stops, cx=0.5, cy=0.5, r=0.5, fx=None, fy=None):
        """A radial gradient over the shape's box."""
        i = self._id("r")
        focus = "" if fx is None else ' fx="%s" fy="%s"' % (fx, fy)
        self.defs.append('<radialGradient id="%s" cx="%s" cy="%s" r="%s"%s>%s</radialGradient>' % (i, cx, cy, r, focus, self._stops(stops)))
        return "url(#%s)" % i

    def blur(self, sd):
        """A Gaussian blur filter of deviation sd, made once per deviation."""
        if sd not in self._blurs:
            i = self._id("b")
            self.defs.append('<filter id="%s" x="-50%%" y="-50%%" width="200%%" height="200%%"><feGaussianBlur stdDeviation="%s"/></filter>' % (i, num(sd)))
            self._blurs[sd] = "url(#%s)" % i
        return self._blurs[sd]

    def clip(self, inner):
        """A clip path made of the given element text."""
        i = self._id("c")
        self.defs.append('<clipPath id="%s">%s</clipPath>' % (i, inner))
        return "url(#%s)" % i

    # -- elements ------------------------------------------------------------------------------

    @staticmethod
    def _attrs(kw):
        out = []
        for k, v in kw.items():
            if v is None:
                continue
            k = k.rstrip("_").replace("_", "-")
            if isinstance(v, float):
                v = num(v) if k not in ("opacity", "fill-opacity", "stroke-opacity") else ("%.3f" % v).rstrip("0").rstrip(".")
            elif isinstance(v, tuple):
                v = hexc(v)
            out.append('%s="%s"' % (k, v))
        return " ".join(out)

    def el(self, tag, **kw):
        self.body.append("<%s %s/>" % (tag, self._attrs(kw)))

    def open(self, **kw):
        self.body.append("<g %s>" % self._attrs(kw))

    def close(self):
        self.body.append("</g>")

    def rect(self, x, y, w, h, fill, rx=0, **kw):
        self.el("rect", x=float(x), y=float(y), width=float(w), height=float(h), rx=float(rx) if rx else None, fill=fill, **kw)

    def circle(self, cx, cy, r, fill, **kw):
        self.el("circle", cx=float(cx), cy=float(cy), r=float(r), fill=fill, **kw)

    def ellipse(self, cx, cy, rx, ry, fill, **kw):
        self.el("ellipse", cx=float(cx), cy=float(cy), rx=float(rx), ry=float(ry), fill=fill, **kw)

    def poly(self, points, fill, **kw):
        self.el("polygon", points=pts(points), fill=fill, **kw)

    def path(self, d, fill="none", **kw):
        self.el("path", d=d, fill=fill, **kw)

    def line(self, x1, y1, x2, y2, stroke, width, **kw):
        self.el("line", x1=float(x1), y1=float(y1), x2=float(x2), y2=float(y2), stroke=stroke, stroke_width=float(width), **kw)

    def glow(self, cx, cy, r, colour, strength=0.6, ry=None):
        """A soft light: its opacity falls from strength at the centre to nothing at the rim."""
        g = self.rad([(0, colour, strength), (0.35, colour, strength * 0.45), (1, colour, 0)])
        if ry is None:
            self.circle(cx, cy, r, g)
        else:
            self.ellipse(cx, cy, r, ry, g)

    def text(self):
        return ('<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">\n<defs>\n%s\n</defs>\n%s\n</svg>\n'
                % (self.w, self.h, self.w, self.h, "\n".join(self.defs), "\n".join(self.body)))


def d_path(*parts):
    """Path data from commands and numbers: d_path("M", 1, 2, "L", 3, 4, "Z")."""
    return " ".join(p if isinstance(p, str) else num(p) for p in parts)
