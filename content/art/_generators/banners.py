import lettering as L, math
import os
ART = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))  # content/art
O = '#1e1a2b'
W, H = 800, 300
B = [('1', 'WELL DONE!', ('#ffd23f', '#ff9b2f', '#fff3b0'), '#e8344e'),
     ('2', 'NICE!', ('#8fe04f', '#4cb33c', '#d4f7a8'), '#3fa9f5'),
     ('3', 'CLEARED!', ('#7cc8ff', '#3f8fe0', '#e6f6ff'), '#ffd23f')]
def burst(cx, cy, r1, r2, n, k=1.9):
    pts = []
    for i in range(2 * n):
        a = math.pi * i / n - math.pi / 2
        r = r1 if i % 2 == 0 else r2
        pts.append(f'{cx + math.cos(a) * r * k:.1f},{cy + math.sin(a) * r:.1f}')
    return 'M ' + ' L '.join(pts) + ' Z'
for idx, text, (top, bot, hi), back in B:
    n = len(text)
    rot = [(-3 if i % 2 else 3) for i in range(n)]
    dy = [(-4 if i % 2 else 4) for i in range(n)]
    size = 190
    _, w = L.letters(text, 'bebas', size, 14)
    sx = min(1.0, 640 / w)
    k = max(1.9, (min(w * sx, 640) + 90) / 276)
    d = L.fmt(L.path(text, 'bebas', size, W / 2, 212, tracking=14, rot=rot, dy=dy, skew=8, sx=sx))
    svg = f'''<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">
  <!-- Level-cleared banner "{text}", lettering as paths over a comic burst. -->
  <defs><path id="t" d="{d}"/><clipPath id="c"><use href="#t"/></clipPath></defs>
  <g stroke-linejoin="round">
    <path d="{burst(400, 150, 138, 104, 14, k)}" fill="{back}" stroke="{O}" stroke-width="8"/>
    <path d="{burst(400, 150, 112, 92, 14, k)}" fill="#ffffff" fill-opacity="0.25"/>
    <use href="#t" transform="translate(8,10)" fill="{O}" stroke="{O}" stroke-width="28"/>
    <use href="#t" fill="{O}" stroke="{O}" stroke-width="22"/>
    <use href="#t" fill="{top}"/>
    <g clip-path="url(#c)">
      <rect x="0" y="150" width="{W}" height="80" fill="{bot}"/>
      <rect x="0" y="92" width="{W}" height="14" fill="{hi}"/>
    </g>
  </g>
</svg>
'''
    open(ART + f'/_banners/wellDone{idx}.svg', 'w').write(svg)
open(ART + '/confetti.svg', 'w').write('<svg xmlns="http://www.w3.org/2000/svg" width="14" height="22" viewBox="0 0 14 22">\n  <!-- One confetti scrap; the game tints and spins it. -->\n  <rect x="0" y="0" width="14" height="22" rx="2" fill="#ffffff"/>\n</svg>\n')
