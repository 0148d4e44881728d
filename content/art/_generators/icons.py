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
# The main menu's shop buttons and the menus' controls.
icons['guns'] = ('Gun locker: a pistol.', f'''    <path d="M 8,30 L 82,30 L 86,26 L 92,26 L 92,46 L 62,46 L 56,52 L 46,52 L 40,88 L 20,88 L 26,52 L 8,46 Z" fill="#ffffff"/>
    <path d="M 46,52 C 46,66 56,66 62,58" fill="none" stroke-width="7"/>
    <path d="M 16,38 L 74,38" fill="none" stroke="#8d86a3" stroke-width="5"/>''')
icons['upgrades'] = ('Upgrades: a double chevron up.', f'''    <path d="M 50,8 L 88,46 L 68,46 L 68,92 L 32,92 L 32,46 L 12,46 Z" fill="#ffffff"/>
    <path d="M 40,62 L 60,62 M 40,76 L 60,76" fill="none" stroke="#8d86a3" stroke-width="6"/>''')
icons['powers'] = ('Powers: a lightning bolt.', f'''    <path d="M 60,4 L 18,56 L 46,56 L 36,96 L 82,40 L 54,40 Z" fill="#ffe14d"/>
    <path d="M 52,16 L 32,44" fill="none" stroke="#fff7c2" stroke-width="6"/>''')
icons['trophy'] = ('Leaderboards: a trophy.', f'''    <path d="M 26,10 L 74,10 L 72,40 C 70,56 60,64 50,64 C 40,64 30,56 28,40 Z" fill="#ffc933"/>
    <path d="M 26,18 C 8,18 8,42 30,44 M 74,18 C 92,18 92,42 70,44" fill="none" stroke-width="7"/>
    <path d="M 44,64 L 56,64 L 58,78 L 42,78 Z" fill="#d99a1e"/>
    <rect x="28" y="78" width="44" height="14" rx="3" fill="#8d5a2b"/>
    <path d="M 38,20 L 38,38" fill="none" stroke="#fff3b0" stroke-width="6"/>''')
icons['medal'] = ('Achievements: a medal on a ribbon.', f'''    <path d="M 24,6 L 44,6 L 56,40 L 40,46 Z" fill="#e8344e"/>
    <path d="M 76,6 L 56,6 L 44,40 L 60,46 Z" fill="#4f8fe0"/>
    <circle cx="50" cy="64" r="28" fill="#ffc933"/>
    <path d="M 50,48 L 55,59 L 67,60 L 58,68 L 61,80 L 50,74 L 39,80 L 42,68 L 33,60 L 45,59 Z" fill="#fff3b0" stroke-width="5"/>''')
icons['book'] = ('Survival guide: a book with a skull.', f'''    <path d="M 14,12 L 78,12 L 78,86 L 14,86 Z" fill="#7a4fd0"/>
    <path d="M 78,86 L 86,80 L 86,8 L 22,8 L 14,12" fill="#5a3aa0"/>
    <path d="M 22,12 L 22,86" fill="none" stroke-width="6"/>
    <circle cx="50" cy="42" r="15" fill="#ffffff" stroke-width="6"/>
    <rect x="42" y="52" width="16" height="12" rx="2" fill="#ffffff" stroke-width="6"/>
    <circle cx="44" cy="42" r="4" fill="#1e1a2b" stroke="none"/>
    <circle cx="56" cy="42" r="4" fill="#1e1a2b" stroke="none"/>''')
icons['arrow'] = ('A chevron pointing right (flipped for left).', f'''    <path d="M 30,12 L 72,50 L 30,88 L 22,70 L 46,50 L 22,30 Z" fill="#ffffff"/>''')
icons['info'] = ('Info: an i in a disc.', f'''    <circle cx="50" cy="50" r="40" fill="#4f8fe0"/>
    <circle cx="50" cy="28" r="7" fill="#ffffff" stroke="none"/>
    <path d="M 42,42 L 56,42 L 56,74 L 62,74 L 62,80 L 38,80 L 38,74 L 44,74 L 44,48 L 42,48 Z" fill="#ffffff" stroke-width="4"/>''')
icons['close'] = ('Close: a cross.', f'''    <path d="M 22,10 L 50,38 L 78,10 L 90,22 L 62,50 L 90,78 L 78,90 L 50,62 L 22,90 L 10,78 L 38,50 L 10,22 Z" fill="#ffffff"/>''')
icons['check'] = ('A tick: the equipped mark.', f'''    <path d="M 8,52 L 22,38 L 40,56 L 78,14 L 92,28 L 40,86 Z" fill="#7cf29c"/>''')
icons['back'] = ('Back: an arrow pointing left.', f'''    <path d="M 8,50 L 44,14 L 44,36 L 92,36 L 92,64 L 44,64 L 44,86 Z" fill="#ffffff"/>''')
icons['badge'] = ('A bright dot: something new to buy.', f'''    <circle cx="50" cy="50" r="40" fill="#ff3b3b" stroke="#ffffff" stroke-width="10"/>
    <path d="M 30,36 C 34,28 42,24 50,24" fill="none" stroke="#ffb3b3" stroke-width="8"/>''')
icons['dot'] = ('A level dot of the upgrades, for the game to tint.', f'''    <circle cx="50" cy="50" r="40" fill="#ffffff"/>
    <path d="M 28,40 C 32,30 40,26 48,26" fill="none" stroke="#ffffff" stroke-width="8" opacity="0.6"/>''')
for k, (note, body) in icons.items():
    open(ART + f'/icon/{k}.svg', 'w').write(svg(body, note=note))
open(ART + '/white.svg','w').write('<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4" viewBox="0 0 4 4">\n  <!-- Solid white for flashes and tints (8 x 8 pixels). -->\n  <rect width="4" height="4" fill="#ffffff"/>\n</svg>\n')
