import random, math
import os
ART = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))  # content/art
W = 1400
LAYERS = {
  # name: height, min/max building height, min/max width, window w,h, spacing x,y, seed, detail
  'far':  (500, 200, 470, 60, 140, 8, 12, 18, 26, 11, 0),
  'mid':  (650, 260, 620, 100, 200, 14, 20, 30, 42, 23, 1),
  'near': (800, 300, 780, 150, 280, 22, 30, 46, 60, 37, 2),
}
def f(v): return ('%.1f' % v).rstrip('0').rstrip('.')

def layer(name):
    H, hmin, hmax, wmin, wmax, ww, wh, sx, sy, seed, detail = LAYERS[name]
    rnd = random.Random(seed)
    shapes = []     # silhouette pieces (rects / paths), all white
    shade = []      # greyer faces
    dark = []       # unlit windows and details
    lit = []        # lit windows
    x = -30
    while x < W + 30:
        bw = rnd.uniform(wmin, wmax)
        bh = rnd.uniform(hmin, hmax)
        top = H - bh
        room = top - 6  # roof features must stay inside the picture
        shapes.append(f'<rect x="{f(x)}" y="{f(top)}" width="{f(bw)}" height="{f(bh)}"/>')
        # right face, a little darker, for depth
        shade.append(f'<rect x="{f(x + bw * 0.82)}" y="{f(top)}" width="{f(bw * 0.18)}" height="{f(bh)}"/>')
        kind = rnd.choice(['flat', 'step', 'antenna', 'tower', 'spire', 'flat', 'step', 'slant'])
        cx = x + bw / 2
        if kind == 'step':
            sw = bw * rnd.uniform(0.45, 0.7); shh = min(bh * rnd.uniform(0.06, 0.12), room / 1.8)
            shapes.append(f'<rect x="{f(cx - sw/2)}" y="{f(top - shh)}" width="{f(sw)}" height="{f(shh + 1)}"/>')
            if rnd.random() < 0.5:
                s2 = sw * 0.5
                shapes.append(f'<rect x="{f(cx - s2/2)}" y="{f(top - shh*1.8)}" width="{f(s2)}" height="{f(shh*0.8 + 1)}"/>')
        elif kind == 'antenna':
            ah = min(bh * rnd.uniform(0.12, 0.22), room); aw = max(3, bw * 0.04)
            shapes.append(f'<rect x="{f(cx - aw/2)}" y="{f(top - ah)}" width="{f(aw)}" height="{f(ah + 1)}"/>')
            shapes.append(f'<rect x="{f(cx - bw*0.15)}" y="{f(top - bh*0.03)}" width="{f(bw*0.3)}" height="{f(bh*0.03 + 1)}"/>')
            lit.append(f'<circle cx="{f(cx)}" cy="{f(top - ah)}" r="{f(aw*1.3)}"/>')
        elif kind == 'tower' and detail > 0 and room > bw * 0.5:
            tw = bw * 0.26; tx = x + bw * rnd.uniform(0.15, 0.55); th = tw * 0.9
            ty = top - th - tw * 0.5
            shapes.append(f'<path d="M {f(tx)},{f(ty + th)} L {f(tx)},{f(ty + tw*0.15)} Q {f(tx + tw/2)},{f(ty - tw*0.25)} {f(tx + tw)},{f(ty + tw*0.15)} L {f(tx + tw)},{f(ty + th)} Z"/>')
            lw = max(2.5, tw * 0.08)
            shapes.append(f'<path d="M {f(tx + lw)},{f(ty + th)} L {f(tx + lw*0.5)},{f(top + 1)} M {f(tx + tw - lw)},{f(ty + th)} L {f(tx + tw - lw*0.5)},{f(top + 1)}" fill="none" stroke="#ffffff" stroke-width="{f(lw)}"/>')
            dark.append(f'<rect x="{f(tx)}" y="{f(ty + th*0.45)}" width="{f(tw)}" height="{f(max(2, th*0.08))}"/>')
        elif kind == 'spire':
            sw = bw * 0.5; sh = min(bh * rnd.uniform(0.15, 0.3), room)
            shapes.append(f'<path d="M {f(cx - sw/2)},{f(top + 1)} L {f(cx)},{f(top - sh)} L {f(cx + sw/2)},{f(top + 1)} Z"/>')
        elif kind == 'slant':
            sh = min(bh * rnd.uniform(0.06, 0.14), room)
            if rnd.random() < 0.5:
                shapes.append(f'<path d="M {f(x)},{f(top + 1)} L {f(x)},{f(top - sh)} L {f(x + bw)},{f(top + 1)} Z"/>')
            else:
                shapes.append(f'<path d="M {f(x)},{f(top + 1)} L {f(x + bw)},{f(top - sh)} L {f(x + bw)},{f(top + 1)} Z"/>')
        # roof ledge
        dark.append(f'<rect x="{f(x)}" y="{f(top + max(3, bh*0.015))}" width="{f(bw)}" height="{f(max(2, bh*0.012))}"/>')
        # windows
        cols = int((bw * 0.82 - sx * 0.4) // sx)
        rows = int((bh - sy * 1.2) // sy)
        if cols >= 1:
            gx0 = x + (bw * 0.82 - cols * sx) / 2 + (sx - ww) / 2
            style = rnd.random()
            for r in range(rows):
                wy = top + sy * 0.9 + r * sy
                if wy + wh > H - sy * 0.4: break
                for c in range(cols):
                    wx = gx0 + c * sx
                    rect = f'<rect x="{f(wx)}" y="{f(wy)}" width="{f(ww)}" height="{f(wh)}"/>'
                    if rnd.random() < 0.3: lit.append(rect)
                    else: dark.append(rect)
        x += bw * rnd.uniform(0.86, 0.985)
    head = f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">\n'
    body = (head + f'  <!-- {name.capitalize()} skyline, white and grey so the game can tint it by the hour. -->\n'
        + '  <g fill="#ffffff">\n    ' + '\n    '.join(shapes) + '\n  </g>\n'
        + '  <g fill="#e4e4e4">\n    ' + '\n    '.join(shade) + '\n  </g>\n'
        + '  <g fill="#c4c4c4">\n    ' + '\n    '.join(dark) + '\n  </g>\n</svg>\n')
    wins = (head + f'  <!-- Lit windows of the {name} skyline; drawn over it at night. -->\n'
        + '  <g fill="#ffffff">\n    ' + '\n    '.join(lit) + '\n  </g>\n</svg>\n')
    clip = '\n      '.join(s for s in shapes if 'stroke=' not in s)
    fog = (head + f'  <!-- Lower, fogged part of the {name} skyline: the same outline fading out upward. -->\n'
        + '  <defs>\n    <linearGradient id="fade" x1="0" y1="0" x2="0" y2="1">\n'
        + '      <stop offset="0.35" stop-color="#ffffff" stop-opacity="0"/>\n'
        + '      <stop offset="1" stop-color="#ffffff" stop-opacity="1"/>\n    </linearGradient>\n'
        + f'    <clipPath id="sil">\n      {clip}\n    </clipPath>\n  </defs>\n'
        + f'  <rect x="0" y="0" width="{W}" height="{H}" fill="url(#fade)" clip-path="url(#sil)"/>\n</svg>\n')
    open(ART + f'/bg/buildings_{name}.svg', 'w').write(body)
    open(ART + f'/bg/buildings_{name}_windows.svg', 'w').write(wins)
    open(ART + f'/bg/buildings_{name}_fog.svg', 'w').write(fog)
for n in LAYERS: layer(n)
