# The survival guide's name plates: a ribbon per kind in the kind's own colour, which the kind's name is
# drawn on in the player's language, and the plate of a kind not met yet (dark, taped, padlocked).
import os
ART = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))  # content/art
O = '#1e1a2b'
W, H = 720, 180

# Kind index -> (main colour, darker fold). Taken from each figure's clothes, so page and plate agree.
KINDS = [
    ('#5aa84f', '#3b7a36'),  # 0 regular zombie
    ('#4f86d9', '#345fa3'),  # 1 civilian
    ('#e07a2e', '#a8561c'),  # 2 biker
    ('#43b89a', '#2e8570'),  # 3 friendly
    ('#b5763a', '#825226'),  # 4 cowboy
    ('#8e98cf', '#636c9e'),  # 5 ghost
    ('#d9a83a', '#a07a22'),  # 6 drunk
    ('#e0607a', '#a8425a'),  # 7 nurse
    ('#d88bb0', '#a5607f'),  # 8 bride and groom
    ('#6a4fa8', '#4a3578'),  # 9 thief
    ('#6f8294', '#4d5c6b'),  # 10 tank
    ('#5b6f9a', '#3f4e70'),  # 11 stranger
    ('#9a4fd1', '#6d3496'),  # 12 illusionist
    ('#c2363f', '#8a232b'),  # 13 vengeful
    ('#2f9a6a', '#1f6d4a'),  # 14 gambler
    ('#8f2a35', '#621c24'),  # 15 serial killer
    ('#a8683a', '#784826'),  # 16 hairy
    ('#e8b43a', '#ad8222'),  # 17 superstar
    ('#3fbf5a', '#2a8a3e'),  # 18 dodger
    ('#8a9a3a', '#626e26'),  # 19 impostor
    ('#b8242c', '#7f161c'),  # 20 demon
    ('#e08a4a', '#a8612e'),  # 21 bodybuilder
    None,                    # 22 mood swing: half calm blue, half angry red
    ('#d04f9a', '#97346e'),  # 23 mastermind
]

# The band, and a tail folded behind each end.
BAND = 'M 70,36 L 650,36 L 664,90 L 650,144 L 70,144 L 56,90 Z'
TAIL_L = 'M 84,62 L 14,62 L 40,104 L 14,150 L 84,150 Z'
TAIL_R = 'M 636,62 L 706,62 L 680,104 L 706,150 L 636,150 Z'
FOLD_L = 'M 70,144 L 84,150 L 84,128 Z'
FOLD_R = 'M 650,144 L 636,150 L 636,128 Z'


def plate(fill, fold, comment, band_fill=None, extra=''):
    band_fill = band_fill or f'fill="{fill}"'
    return f'''<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">
  <!-- {comment} -->
  <defs>{extra}<clipPath id="b"><path d="{BAND}"/></clipPath></defs>
  <g stroke="{O}" stroke-width="8" stroke-linejoin="round">
    <path d="{TAIL_L}" fill="{fold}"/>
    <path d="{TAIL_R}" fill="{fold}"/>
    <path d="{FOLD_L}" fill="{O}"/>
    <path d="{FOLD_R}" fill="{O}"/>
    <path d="{BAND}" {band_fill}/>
  </g>
  <g clip-path="url(#b)">
    <rect x="0" y="40" width="{W}" height="16" fill="#ffffff" fill-opacity="0.28"/>
    <rect x="0" y="118" width="{W}" height="30" fill="{O}" fill-opacity="0.18"/>
  </g>
  <path d="{BAND}" fill="none" stroke="{O}" stroke-width="8" stroke-linejoin="round"/>
</svg>
'''


os.makedirs(ART + '/guide', exist_ok=True)
for k, colours in enumerate(KINDS):
    if colours is None:
        grad = ('<linearGradient id="g" x1="0" x2="1" y1="0" y2="0">'
                '<stop offset="0.5" stop-color="#4f86d9"/><stop offset="0.5" stop-color="#d9404f"/></linearGradient>')
        svg = plate('#4f86d9', '#8a3a6a', f'Name plate of kind {k}, the mood swing: calm blue on one side, angry red on the other.',
                    band_fill='fill="url(#g)"', extra=grad)
    else:
        svg = plate(colours[0], colours[1], f'Name plate of kind {k}; the name is drawn on it in the player\'s language.')
    open(ART + f'/guide/name{k}.svg', 'w').write(svg)

# Not met yet: a dark plate taped shut, a padlock at each end.
LOCK = '''<g transform="translate({x},90)" stroke="{o}" stroke-width="6" stroke-linejoin="round" stroke-linecap="round">
      <path d="M -14,-4 L -14,-14 A 14,14 0 0 1 14,-14 L 14,-4" fill="none" stroke-width="13"/>
      <path d="M -14,-4 L -14,-14 A 14,14 0 0 1 14,-14 L 14,-4" fill="none" stroke="#c9cde0" stroke-width="4"/>
      <rect x="-24" y="-6" width="48" height="36" rx="7" fill="#ffc93d"/>
      <circle cx="0" cy="9" r="5" fill="{o}" stroke="none"/>
    </g>'''
tape = ''.join(f'<rect x="{x}" y="20" width="34" height="150" fill="#ffc93d" transform="rotate(28 {x + 17} 95)"/>'
               f'<rect x="{x + 34}" y="20" width="34" height="150" fill="{O}" transform="rotate(28 {x + 17} 95)"/>'
               for x in range(40, 700, 68))
locked = f'''<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">
  <!-- Name plate of a kind not met yet: dark, crossed with warning tape, a padlock at each end. -->
  <defs><clipPath id="b"><path d="{BAND}"/></clipPath></defs>
  <g stroke="{O}" stroke-width="8" stroke-linejoin="round">
    <path d="{TAIL_L}" fill="#2a2d40"/>
    <path d="{TAIL_R}" fill="#2a2d40"/>
    <path d="{FOLD_L}" fill="{O}"/>
    <path d="{FOLD_R}" fill="{O}"/>
    <path d="{BAND}" fill="#3a3e58"/>
  </g>
  <g clip-path="url(#b)">
    <g opacity="0.35">{tape}</g>
    <rect x="0" y="40" width="{W}" height="12" fill="#ffffff" fill-opacity="0.12"/>
  </g>
  <path d="{BAND}" fill="none" stroke="{O}" stroke-width="8" stroke-linejoin="round"/>
  {LOCK.format(x=116, o=O)}
  {LOCK.format(x=604, o=O)}
</svg>
'''
open(ART + '/guide/locked.svg', 'w').write(locked)
