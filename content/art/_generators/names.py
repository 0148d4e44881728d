import lettering as L
import os
ART = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))  # content/art
O = '#1e1a2b'
NAMES = {'beretta': 'BERETTA', 'coltDetective': 'COLT DETECTIVE', 'luger': 'LUGER', 'thompson': 'THOMPSON',
         'deagle': 'DESERT EAGLE', 'colt': 'COLT', 'blaster': 'BLASTER', 'zombieHunter': 'ZOMBIE HUNTER'}
W, H = 500, 120
for gid, text in NAMES.items():
    size = 96
    _, w = L.letters(text, 'bebas', size, 6)
    sx = min(1.0, 440 / w)
    d = L.fmt(L.path(text, 'bebas', size, W / 2, 92, tracking=6, skew=6, sx=sx))
    svg = f'''<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">
  <!-- Name of the gun for the locker, as paths. -->
  <defs><path id="t" d="{d}"/><clipPath id="c"><use href="#t"/></clipPath></defs>
  <g stroke-linejoin="round">
    <use href="#t" transform="translate(5,6)" fill="{O}" stroke="{O}" stroke-width="18"/>
    <use href="#t" fill="{O}" stroke="{O}" stroke-width="14"/>
    <use href="#t" fill="#ffffff"/>
    <g clip-path="url(#c)"><rect x="0" y="64" width="{W}" height="40" fill="#d8d2ea"/></g>
  </g>
</svg>
'''
    open(ART + f'/_guns/{gid}/name.svg', 'w').write(svg)
