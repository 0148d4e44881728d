# One-off helper: turns lettering into SVG path data so the committed SVGs need no fonts.
import math, sys
from fontTools.ttLib import TTFont
from fontTools.pens.svgPathPen import SVGPathPen
from fontTools.pens.transformPen import TransformPen

FONTS = {
  'bebas': '/usr/share/fonts/opentype/bebas-neue/BebasNeue-Bold.otf',
  'comic': '/usr/share/fonts/opentype/comic-neue/ComicNeue-Bold.otf',
  'dejavu': '/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf',
}
_cache = {}
def font(name):
    if name not in _cache:
        f = TTFont(FONTS[name]); _cache[name] = (f, f.getGlyphSet(), f.getBestCmap(), f['head'].unitsPerEm)
    return _cache[name]

def letters(text, fontname, size, tracking=0.0):
    """-> list of (glyphname, advance_units) and total width in px at size."""
    f, gs, cmap, upm = font(fontname)
    out = []; w = 0
    for ch in text:
        g = cmap[ord(ch)]
        adv = gs[g].width
        out.append((g, adv)); w += adv * size / upm + tracking
    return out, w - tracking

def path(text, fontname, size, cx, baseline, tracking=0.0, rot=None, dy=None, skew=0.0, sx=1.0, want_centres=False):
    """Path data of text centred at cx on baseline. rot/dy: per-letter rotation (deg) / baseline shift.
    skew: horizontal shear (deg, positive leans right). sx: horizontal stretch."""
    f, gs, cmap, upm = font(fontname)
    ls, w = letters(text, fontname, size, tracking)
    w *= sx
    x = cx - w / 2
    s = size / upm
    ds = []; centres = []
    for i, (g, adv) in enumerate(ls):
        if text[i] == ' ':
            x += (adv * s + tracking) * sx; continue
        a = math.radians(rot[i] if rot else 0.0)
        b = dy[i] if dy else 0.0
        lc = x + adv * s * sx / 2; mid = baseline + b - size * 0.35
        k = math.tan(math.radians(skew))
        # glyph units -> px: scale, flip y, shear, then rotate about the letter centre
        def T(u, v):
            px = x + u * s * sx + (v * s) * k; py = baseline + b - v * s
            dx, dy_ = px - lc, py - mid
            return (lc + dx * math.cos(a) - dy_ * math.sin(a), mid + dx * math.sin(a) + dy_ * math.cos(a))
        # TransformPen needs an affine matrix; our map is affine, so derive it from three points
        o = T(0, 0); ex = T(1, 0); ey = T(0, 1)
        m = (ex[0]-o[0], ex[1]-o[1], ey[0]-o[0], ey[1]-o[1], o[0], o[1])
        pen = SVGPathPen(gs)
        gs[g].draw(TransformPen(pen, m))
        ds.append(pen.getCommands()); centres.append(lc)
        x += (adv * s + tracking) * sx
    return (' '.join(ds), centres) if want_centres else ' '.join(ds)

def fmt(d):
    # trim float noise so the SVGs stay readable and stable
    import re
    return re.sub(r'-?\d+\.\d+', lambda m: ('%.1f' % float(m.group())).rstrip('0').rstrip('.'), d)
