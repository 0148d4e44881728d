import math
import os
ART = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))  # content/art
O = '#1e1a2b'
def svg(body, w=100, h=100, note=''):
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n  <!-- {note} -->\n  <g stroke="{O}" stroke-width="8" stroke-linejoin="round" stroke-linecap="round">\n{body}\n  </g>\n</svg>\n'
icons = {}
heart = 'M 50,88 C 22,68 8,52 8,34 C 8,20 19,10 31,10 C 40,10 46,15 50,22 C 54,15 60,10 69,10 C 81,10 92,20 92,34 C 92,52 78,68 50,88 Z'
icons['heart'] = ('Health.', f'''    <path d="{heart}" fill="#e8344e"/>
    <path d="M 20,32 C 20,24 26,20 32,20" fill="none" stroke="#ff9aa8" stroke-width="8"/>''')
icons['humanity'] = ('Humanity: a person holding a heart.', f'''    <circle cx="50" cy="24" r="15" fill="#f3c49d"/>
    <path d="M 18,92 C 16,60 28,44 50,44 C 72,44 84,60 82,92 Z" fill="#4f8fe0"/>
    <path d="M 50,84 C 36,74 30,67 30,59 C 30,53 35,49 40,49 C 45,49 48,52 50,55 C 52,52 55,49 60,49 C 65,49 70,53 70,59 C 70,67 64,74 50,84 Z" fill="#ff6b86" stroke-width="6"/>''')
icons['zoin'] = ('Zoin coin.', f'''    <circle cx="50" cy="52" r="42" fill="#d99a1e"/>
    <circle cx="50" cy="48" r="42" fill="#ffc933"/>
    <circle cx="50" cy="48" r="30" fill="#f2b21f" stroke="#c98a12" stroke-width="6"/>
    <path d="M 34,28 L 66,28 L 66,38 L 46,58 L 66,58 L 66,68 L 34,68 L 34,58 L 54,38 L 34,38 Z" fill="#fff3b0" stroke-width="6"/>''')
icons['gem'] = ('Gem.', f'''    <path d="M 28,14 L 72,14 L 92,38 L 50,92 L 8,38 Z" fill="#3fa9f5"/>
    <path d="M 8,38 L 92,38 M 28,14 L 38,38 L 50,92 M 72,14 L 62,38 L 50,92 M 38,38 L 50,14 L 62,38" fill="none" stroke-width="5"/>
    <path d="M 14,38 L 38,38 L 50,88 Z" fill="#7cc8ff" stroke="none"/>
    <path d="M 30,20 L 44,20" fill="none" stroke="#e6f6ff" stroke-width="6"/>''')
icons['bullet'] = ('Bullet.', f'''    <path d="M 36,46 C 36,22 44,10 50,6 C 56,10 64,22 64,46 Z" fill="#c9863b"/>
    <rect x="34" y="44" width="32" height="40" rx="3" fill="#f2c14e"/>
    <rect x="29" y="80" width="42" height="14" rx="4" fill="#d9a13a"/>
    <path d="M 42,52 L 42,78" fill="none" stroke="#fff0b8" stroke-width="6"/>''')
icons['pause'] = ('Pause.', f'''    <rect x="22" y="16" width="20" height="68" rx="5" fill="#ffffff"/>
    <rect x="58" y="16" width="20" height="68" rx="5" fill="#ffffff"/>''')
# gear outline from teeth
pts = []
n = 8
for i in range(n):
    a0 = 2*math.pi*i/n
    for da, r in ((-0.26, 33), (-0.16, 44), (0.16, 44), (0.26, 33)):
        a = a0 + da
        pts.append((50 + r*math.cos(a), 50 + r*math.sin(a)))
gear = 'M ' + ' L '.join(f'{x:.1f},{y:.1f}' for x, y in pts) + ' Z'
icons['gear'] = ('Settings gear.', f'''    <path d="{gear}" fill="#ffffff"/>
    <circle cx="50" cy="50" r="12" fill="#8d86a3"/>''')
icons['home'] = ('Home.', f'''    <path d="M 8,48 L 50,12 L 92,48 L 80,48 L 80,88 L 20,88 L 20,48 Z" fill="#ffffff"/>
    <path d="M 40,88 L 40,64 L 60,64 L 60,88" fill="#8d86a3"/>''')
arc = 'M 22.4,49.1 A 28,28 0 1 0 52,26'
icons['replay'] = ('Replay.', f'''    <path d="{arc}" fill="none" stroke-width="30"/>
    <path d="{arc}" fill="none" stroke="#ffffff" stroke-width="14"/>
    <path d="M 30,26 L 56,7 L 56,45 Z" fill="#ffffff"/>''')
for k, (note, body) in icons.items():
    open(ART + f'/icon/{k}.svg', 'w').write(svg(body, note=note))
open(ART + '/white.svg','w').write('<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4" viewBox="0 0 4 4">\n  <!-- Solid white for flashes and tints (8 x 8 pixels). -->\n  <rect width="4" height="4" fill="#ffffff"/>\n</svg>\n')
