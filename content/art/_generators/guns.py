# Generates the hand-and-gun pictures. Each gun is drawn in a local frame: barrel along -x, the grip's
# top-back corner near the origin, y down. The picture rotates it so the muzzle points up and inward.
import math
import os
ART = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))  # content/art
O = '#1e1a2b'
SKIN, SKIN_D = '#f3c49d', '#dca47c'
SLEEVE, SLEEVE_D, CUFF = '#7d5538', '#63432c', '#4a3222'
PW, PH = 420, 520

def sausage(x1, y1, x2, y2, w, col):
    return (f'<path d="M {x1},{y1} L {x2},{y2}" stroke="{O}" stroke-width="{w+16}" stroke-linecap="round" fill="none"/>'
            f'<path d="M {x1},{y1} L {x2},{y2}" stroke="{col}" stroke-width="{w}" stroke-linecap="round" fill="none"/>')

def forearm():
    # the forearm runs back from the fist towards the bottom corner of the screen
    return (sausage(24, 78, 110, 84, 72, SKIN)
            + f'<path d="M 100,28 L 740,-10 L 740,150 L 100,142 C 90,110 90,60 100,28 Z" fill="{SLEEVE}" stroke="{O}" stroke-width="8" stroke-linejoin="round"/>'
            + f'<path d="M 180,52 L 740,26" stroke="{SLEEVE_D}" stroke-width="16" stroke-linecap="round" fill="none"/>'
            + f'<path d="M 100,28 C 90,60 90,110 100,142 L 136,141 C 126,108 126,62 136,27 Z" fill="{CUFF}" stroke="{O}" stroke-width="8" stroke-linejoin="round"/>')

def fist(gx=0, gy=0, rake=10):
    """Fist round a grip whose top is at (gx, gy); rake tilts the grip backwards (degrees)."""
    fingers = ''
    for i, y in enumerate((34, 66, 98)):
        fingers += f'<rect x="-58" y="{y-16}" width="64" height="32" rx="16" fill="{SKIN}" stroke="{O}" stroke-width="8"/>'
    return f'''<g transform="translate({gx},{gy}) rotate({rake})">
      <path d="M -46,8 C -50,-6 -30,-14 0,-12 L 44,-8 C 66,-4 72,40 62,84 C 56,112 40,124 14,124 L -30,122 Z" fill="{SKIN}" stroke="{O}" stroke-width="8" stroke-linejoin="round"/>
      <path d="M 40,20 C 50,50 48,80 36,104" fill="none" stroke="{SKIN_D}" stroke-width="8" stroke-linecap="round"/>
      {fingers}
      <path d="M -52,22 L -52,114" stroke="{SKIN_D}" stroke-width="6" stroke-linecap="round"/>
    </g>'''

def index_finger(tx, ty, gx=0, gy=0):
    # from the top front of the fist to the trigger
    return sausage(gx - 30, gy + 10, tx, ty, 26, SKIN)

def thumb(x1, y1, x2, y2):
    return sausage(x1, y1, x2, y2, 28, SKIN) + f'<path d="M {x2+8},{y2-6} L {x2+2},{y2+6}" stroke="{SKIN_D}" stroke-width="5" stroke-linecap="round"/>'

def flash(mx, my, big=1.0, colours=('#ff8a2a', '#ffd23f', '#fff6c8')):
    n = 16
    def star(rx, ry, col, stroke=True):
        cx = mx - 72 * big
        pts = []
        for i in range(n):
            a = 2 * math.pi * i / n
            r = 1.0 if i % 2 == 0 else 0.55
            if i in (0, 8): r *= 1.15
            pts.append(f'{cx + math.cos(a) * r * rx:.1f},{my + math.sin(a) * r * ry:.1f}')
        d = 'M ' + ' L '.join(pts) + ' Z'
        return f'<path d="{d}" fill="{col}"' + (f' stroke="{O}" stroke-width="8" stroke-linejoin="round"' if stroke else '') + '/>'
    return star(96 * big, 70 * big, colours[0]) + star(70 * big, 50 * big, colours[1], False) + star(40 * big, 28 * big, colours[2], False)

# ---------------------------------------------------------------- guns
GUNS = {}

def gun(name, **kw):
    def deco(fn):
        GUNS[name] = (fn, kw)
        return fn
    return deco

@gun('beretta', muzzle=(-236, -36), trigger=(-72, 30), thumb=((34, -2), (-40, -6)), rake=10, title='BERETTA')
def beretta():
    return f'''
    <path d="M -40,8 L 30,8 L 58,150 C 40,160 10,162 -6,156 Z" fill="#34384a" stroke="{O}" stroke-width="8" stroke-linejoin="round"/>
    <path d="M -22,26 L 22,26 L 44,140 L 4,144 Z" fill="#7a5138" stroke="{O}" stroke-width="6" stroke-linejoin="round"/>
    <path d="M -14,50 L 26,48 M -8,80 L 32,78 M -2,110 L 38,108" stroke="#5e3d2a" stroke-width="6"/>
    <path d="M -44,14 C -44,62 -112,62 -112,14" fill="none" stroke="{O}" stroke-width="24"/>
    <path d="M -44,14 C -44,62 -112,62 -112,14" fill="none" stroke="#34384a" stroke-width="9"/>
    <path d="M -70,10 C -66,22 -68,34 -78,42" fill="none" stroke="{O}" stroke-width="9" stroke-linecap="round"/>
    <path d="M -214,-14 L 34,-14 L 34,16 L -120,16 C -150,16 -170,6 -214,0 Z" fill="#34384a" stroke="{O}" stroke-width="8" stroke-linejoin="round"/>
    <rect x="-238" y="-52" width="110" height="16" fill="#9aa1b2" stroke="{O}" stroke-width="8"/>
    <path d="M -238,-36 L -136,-36 L -122,-58 L 30,-58 L 38,-14 L -238,-14 Z" fill="#4a4f63" stroke="{O}" stroke-width="8" stroke-linejoin="round"/>
    <path d="M -116,-50 L 24,-50" stroke="#7d8498" stroke-width="7" stroke-linecap="round"/>
    <path d="M -2,-50 L -2,-22 M 10,-50 L 10,-22 M 22,-50 L 22,-22" stroke="{O}" stroke-width="5"/>
    <path d="M -80,-28 L -40,-28" stroke="{O}" stroke-width="6" stroke-linecap="round"/>
    <rect x="-232" y="-68" width="12" height="12" fill="{O}"/>
    <rect x="8" y="-70" width="18" height="14" fill="{O}"/>
    <path d="M 36,-50 L 52,-46 L 48,-24 L 36,-22 Z" fill="#34384a" stroke="{O}" stroke-width="6" stroke-linejoin="round"/>
    '''

def guard(x1, x2, y=12, depth=46, col='#34384a'):
    d = f'M {x1},{y} C {x1},{y+depth} {x2},{y+depth} {x2},{y}'
    return (f'<path d="{d}" fill="none" stroke="{O}" stroke-width="24"/>'
            f'<path d="{d}" fill="none" stroke="{col}" stroke-width="9"/>')

def trig(x, y):
    return f'<path d="M {x},{y} C {x+4},{y+12} {x+2},{y+24} {x-8},{y+32}" fill="none" stroke="{O}" stroke-width="9" stroke-linecap="round"/>'

def S(**a):  # outlined shape attributes
    return f'stroke="{O}" stroke-width="{a.get("w", 8)}" stroke-linejoin="round"'

@gun('coltDetective', muzzle=(-162, -38), trigger=(-50, 30), thumb=((36, -4), (-8, -14)), rake=14, title='COLT DETECTIVE')
def coltDetective():
    st, hi, sh = '#3f4d6e', '#7688b0', '#2e3a55'
    return f'''
    <path d="M -22,4 L 32,-2 C 66,36 70,110 40,144 C 22,156 -2,150 -6,128 Z" fill="#9b6235" {S()}/>
    <path d="M 6,30 L 40,26 M 10,60 L 48,56 M 12,90 L 48,88 M 14,118 L 40,118" stroke="#7a4a26" stroke-width="6"/>
    {guard(-22, -84, 10, 44, st)}{trig(-52, 8)}
    <path d="M -160,-52 L -80,-52 L -80,-22 L -160,-22 Z" fill="{st}" {S()}/>
    <path d="M -156,-44 L -86,-44" stroke="{hi}" stroke-width="6" stroke-linecap="round"/>
    <rect x="-160" y="-66" width="16" height="14" fill="{O}"/>
    <path d="M -96,-58 L -24,-58 C -14,-58 -14,4 -24,4 L -96,4 C -106,4 -106,-58 -96,-58 Z" fill="{st}" {S()}/>
    <path d="M -84,-46 L -36,-46 M -84,-28 L -36,-28 M -84,-10 L -36,-10" stroke="{sh}" stroke-width="8" stroke-linecap="round"/>
    <path d="M -26,-60 L 22,-60 C 34,-50 36,-20 34,6 L -26,8 Z" fill="{st}" {S()}/>
    <path d="M 22,-56 L 40,-70 L 50,-62 L 34,-42 Z" fill="{sh}" {S(w=6)}/>
    <path d="M -18,-50 L 16,-50" stroke="{hi}" stroke-width="6" stroke-linecap="round"/>
    '''

@gun('luger', muzzle=(-262, -30), trigger=(-44, 26), thumb=((40, -10), (-14, -16)), rake=26, title='LUGER')
def luger():
    st, hi, sh = '#5a5f6e', '#9aa1b4', '#40444f'
    return f'''
    <path d="M -34,-2 L 30,-8 L 96,128 C 80,148 50,152 34,146 Z" fill="{sh}" {S()}/>
    <path d="M -10,16 L 26,12 L 82,124 L 44,134 Z" fill="#8a5a34" {S(w=6)}/>
    <path d="M 6,40 L 42,36 M 20,70 L 56,66 M 34,100 L 68,96" stroke="#6b4325" stroke-width="5"/>
    {guard(-24, -80, 6, 44, st)}{trig(-48, 4)}
    <path d="M -264,-40 L -110,-40 L -110,-20 L -264,-20 Z" fill="{st}" {S()}/>
    <path d="M -260,-34 L -116,-34" stroke="{hi}" stroke-width="5" stroke-linecap="round"/>
    <path d="M -262,-40 L -256,-54 L -246,-54 L -244,-40 Z" fill="{O}"/>
    <path d="M -120,-46 L 34,-46 L 34,-4 L -40,4 L -120,-10 Z" fill="{st}" {S()}/>
    <path d="M -110,-36 L 20,-36" stroke="{hi}" stroke-width="6" stroke-linecap="round"/>
    <!-- toggle lock -->
    <path d="M -30,-46 L 8,-60 L 40,-50" fill="none" stroke="{O}" stroke-width="26" stroke-linecap="round" stroke-linejoin="round"/>
    <path d="M -30,-46 L 8,-60 L 40,-50" fill="none" stroke="{st}" stroke-width="12" stroke-linecap="round" stroke-linejoin="round"/>
    <circle cx="8" cy="-60" r="13" fill="{hi}" {S(w=7)}/>
    <circle cx="44" cy="-52" r="16" fill="{st}" {S(w=7)}/>
    <path d="M 36,-58 L 52,-46 M 36,-46 L 52,-58" stroke="{sh}" stroke-width="4"/>
    '''

@gun('thompson', muzzle=(-366, -32), trigger=(-44, 26), thumb=((40, -8), (-20, -14)), rake=10, gunscale=0.74, flash=0.85, at=(330, 346), title='THOMPSON')
def thompson():
    st, hi, sh, wd, wdd = '#3c4150', '#6f778c', '#2b2f3b', '#9a5e2e', '#74451f'
    fins = ' '.join(f'M {x},-46 L {x},-18' for x in range(-320, -180, 14))
    return f'''
    <path d="M -34,-2 L 32,-2 L 58,140 C 40,152 10,154 -6,146 Z" fill="{wd}" {S()}/>
    <path d="M -8,30 L 34,28 M -2,64 L 42,62 M 4,98 L 48,96" stroke="{wdd}" stroke-width="6"/>
    {guard(-22, -78, 8, 44, st)}{trig(-48, 6)}
    <!-- wooden foregrip -->
    <path d="M -262,-16 L -206,-16 L -200,80 C -214,96 -250,96 -262,80 Z" fill="{wd}" {S()}/>
    <path d="M -258,20 C -244,28 -226,28 -204,20 M -258,50 C -244,58 -226,58 -202,50" fill="none" stroke="{wdd}" stroke-width="6"/>
    <!-- finned barrel and compensator -->
    <path d="M -330,-46 L -176,-46 L -176,-18 L -330,-18 Z" fill="{st}" {S()}/>
    <path d="{fins}" stroke="{sh}" stroke-width="6"/>
    <path d="M -372,-54 L -332,-54 L -332,-10 L -372,-10 Z" fill="{sh}" {S()}/>
    <path d="M -362,-54 L -362,-42 M -350,-54 L -350,-42" stroke="{O}" stroke-width="5"/>
    <!-- receiver -->
    <path d="M -186,-60 L 50,-60 L 56,-6 L -186,-4 Z" fill="{st}" {S()}/>
    <path d="M -176,-50 L 40,-50" stroke="{hi}" stroke-width="7" stroke-linecap="round"/>
    <path d="M -110,-66 L -80,-66 L -80,-60" fill="none" stroke="{O}" stroke-width="8"/>
    <rect x="28" y="-72" width="16" height="12" fill="{O}"/>
    <!-- drum magazine -->
    <circle cx="-118" cy="46" r="66" fill="{st}" {S()}/>
    <circle cx="-118" cy="46" r="46" fill="{sh}" {S(w=6)}/>
    <circle cx="-118" cy="46" r="16" fill="{hi}" {S(w=6)}/>
    <path d="M -150,-6 L -86,-6" stroke="{O}" stroke-width="8"/>
    '''

@gun('deagle', muzzle=(-252, -44), trigger=(-54, 32), thumb=((40, -4), (-24, -10)), rake=8, flash=0.95, title='DESERT EAGLE')
def deagle():
    g, gh, gs_, grip = '#f2b632', '#ffe48a', '#c98a12', '#2d2a33'
    return f'''
    <path d="M -42,8 L 34,8 L 60,152 C 40,164 8,166 -10,158 Z" fill="{grip}" {S()}/>
    <path d="M -18,36 L 28,34 M -12,66 L 36,64 M -6,96 L 42,94 M 0,126 L 46,124" stroke="#45414d" stroke-width="6"/>
    <path d="M -40,14 L -40,48 C -40,60 -50,64 -64,64 L -100,64 C -112,64 -116,56 -116,46 L -116,14" fill="none" stroke="{O}" stroke-width="26" stroke-linejoin="round"/>
    <path d="M -40,14 L -40,48 C -40,60 -50,64 -64,64 L -100,64 C -112,64 -116,56 -116,46 L -116,14" fill="none" stroke="{gs_}" stroke-width="11" stroke-linejoin="round"/>
    {trig(-72, 10)}
    <path d="M -232,-16 L 40,-16 L 40,18 L -150,18 C -190,16 -214,8 -232,-4 Z" fill="{gs_}" {S()}/>
    <!-- big slide with the triangular barrel -->
    <path d="M -256,-70 L 38,-70 L 44,-16 L -256,-16 Z" fill="{g}" {S()}/>
    <path d="M -256,-70 L -150,-70 L -160,-44 L -256,-44 Z" fill="{gh}" {S()}/>
    <path d="M -140,-58 L 28,-58" stroke="{gh}" stroke-width="9" stroke-linecap="round"/>
    <path d="M -130,-30 L -60,-30" stroke="{gs_}" stroke-width="8" stroke-linecap="round"/>
    <path d="M 0,-62 L 0,-24 M 12,-62 L 12,-24 M 24,-62 L 24,-24" stroke="{O}" stroke-width="5"/>
    <rect x="-250" y="-82" width="14" height="12" fill="{O}"/>
    <rect x="14" y="-84" width="20" height="14" fill="{O}"/>
    <circle cx="-236" cy="-44" r="8" fill="{O}"/>
    '''

@gun('colt', muzzle=(-300, -37), trigger=(-48, 28), thumb=((36, -4), (-8, -14)), rake=16, at=(336, 346), flash=0.75, title='COLT')
def colt():
    st, hi, sh = '#b9c0cc', '#eef1f6', '#8a93a3'
    return f'''
    <path d="M -20,2 L 32,-4 C 70,36 74,112 42,146 C 22,158 -2,152 -6,130 Z" fill="#efe6cf" {S()}/>
    <path d="M 30,20 C 50,50 52,100 34,130" fill="none" stroke="#d8ccaa" stroke-width="8" stroke-linecap="round"/>
    <circle cx="20" cy="70" r="7" fill="{sh}" {S(w=5)}/>
    <path d="M -22,10 C -22,46 -72,46 -72,10" fill="none" stroke="{O}" stroke-width="22"/>
    <path d="M -22,10 C -22,46 -72,46 -72,10" fill="none" stroke="#c8a24a" stroke-width="8"/>
    {trig(-44, 8)}
    <path d="M -300,-46 L -86,-46 L -86,-28 L -300,-28 Z" fill="{st}" {S()}/>
    <path d="M -294,-40 L -92,-40" stroke="{hi}" stroke-width="5" stroke-linecap="round"/>
    <path d="M -260,-28 L -96,-28 L -96,-14 L -260,-14 Z" fill="{sh}" {S()}/>
    <path d="M -298,-46 L -294,-58 L -284,-58 L -282,-46 Z" fill="{O}"/>
    <path d="M -100,-58 L -22,-58 C -12,-58 -12,2 -22,2 L -100,2 C -110,2 -110,-58 -100,-58 Z" fill="{st}" {S()}/>
    <path d="M -88,-46 L -34,-46 M -88,-28 L -34,-28 M -88,-10 L -34,-10" stroke="{sh}" stroke-width="8" stroke-linecap="round"/>
    <path d="M -26,-58 L 22,-58 C 32,-46 34,-20 32,4 L -26,8 Z" fill="{st}" {S()}/>
    <path d="M 18,-54 L 40,-76 L 54,-70 L 34,-40 Z" fill="{sh}" {S(w=6)}/>
    <path d="M -18,-48 L 14,-48" stroke="{hi}" stroke-width="6" stroke-linecap="round"/>
    '''

@gun('blaster', muzzle=(-262, -34), trigger=(-46, 30), thumb=((40, -6), (-20, -10)), rake=12,
     flashColours=('#21c4b0', '#5ef2d6', '#e6fffb'), title='BLASTER')
def blaster():
    r, rh, rs, t, th = '#e2404f', '#ff8a94', '#b52a3a', '#2fb7a6', '#8ff5e6'
    return f'''
    <path d="M -36,0 L 30,0 L 54,138 C 36,152 6,152 -8,144 Z" fill="{t}" {S()}/>
    <path d="M -14,24 L 32,24 M -8,56 L 38,56 M -2,88 L 44,88 M 4,120 L 48,120" stroke="#1f8c7e" stroke-width="8" stroke-linecap="round"/>
    {guard(-24, -80, 8, 44, rs)}{trig(-50, 6)}
    <!-- ringed cone barrel -->
    <path d="M -250,-50 L -130,-64 L -130,-4 L -250,-18 Z" fill="{r}" {S()}/>
    <path d="M -220,-58 L -220,-10 M -190,-62 L -190,-8 M -160,-66 L -160,-4" stroke="{O}" stroke-width="14" stroke-linecap="round"/>
    <path d="M -220,-58 L -220,-10 M -190,-62 L -190,-8 M -160,-66 L -160,-4" stroke="#f2c14e" stroke-width="6" stroke-linecap="round"/>
    <ellipse cx="-256" cy="-34" rx="14" ry="26" fill="{th}" {S()}/>
    <!-- bulb body with fins -->
    <path d="M 20,-50 L 50,-82 L 58,-74 L 44,-30 Z" fill="{t}" {S()}/>
    <path d="M -140,-34 C -140,-94 40,-94 40,-34 C 40,20 -140,20 -140,-34 Z" fill="{r}" {S()}/>
    <path d="M -120,-58 C -90,-80 -30,-80 0,-66" fill="none" stroke="{rh}" stroke-width="10" stroke-linecap="round"/>
    <circle cx="-50" cy="-30" r="22" fill="{th}" {S(w=7)}/>
    <circle cx="-56" cy="-36" r="7" fill="#ffffff"/>
    '''

@gun('zombieHunter', muzzle=(-256, -40), trigger=(-48, 28), thumb=((38, -6), (-20, -12)), rake=12, flash=0.9, at=(326, 340),
     flashColours=('#ff5a2a', '#ffb23f', '#fff0c0'), title='ZOMBIE HUNTER')
def zombieHunter():
    st, hi, sh, wd, wdd, bl = '#3f4452', '#737b90', '#2b2f3b', '#8b5a2b', '#6b421c', '#dfe4ea'
    spikes = ''.join(f'<path d="M {x},-64 L {x+10},-84 L {x+20},-64 Z" fill="{bl}" {S(w=6)}/>' for x in (-230, -190, -150))
    return f'''
    <path d="M -34,0 L 30,-4 C 60,40 66,110 42,146 C 22,158 -4,152 -8,130 Z" fill="{wd}" {S()}/>
    <path d="M 0,30 L 40,26 M 6,62 L 48,58 M 10,94 L 50,92" stroke="{wdd}" stroke-width="6"/>
    {guard(-22, -78, 8, 44, st)}{trig(-48, 6)}
    <!-- machete blade under the barrels -->
    <path d="M -70,-18 L -262,-18 C -270,-2 -250,18 -210,20 L -70,14 Z" fill="{bl}" {S()}/>
    <path d="M -240,8 L -90,6" stroke="#ffffff" stroke-width="5" stroke-linecap="round"/>
    {spikes}
    <!-- double barrel -->
    <path d="M -262,-64 L -60,-64 L -60,-40 L -262,-40 Z" fill="{st}" {S()}/>
    <path d="M -262,-40 L -60,-40 L -60,-16 L -262,-16 Z" fill="{st}" {S()}/>
    <path d="M -254,-56 L -70,-56" stroke="{hi}" stroke-width="5" stroke-linecap="round"/>
    <ellipse cx="-262" cy="-52" rx="5" ry="9" fill="{O}"/>
    <ellipse cx="-262" cy="-28" rx="5" ry="9" fill="{O}"/>
    <!-- duct tape -->
    <path d="M -208,-70 L -184,-70 L -180,-10 L -204,-10 Z" fill="#a9acb4" {S(w=6)}/>
    <path d="M -130,-70 L -106,-70 L -104,-10 L -128,-10 Z" fill="#a9acb4" {S(w=6)}/>
    <!-- wooden body with a hazard stripe -->
    <path d="M -70,-68 L 34,-68 C 44,-50 44,-16 34,4 L -70,6 Z" fill="{wd}" {S()}/>
    <path d="M -56,-52 L -30,-52 L -44,-22 L -70,-22 Z M -10,-52 L 16,-52 L 2,-22 L -24,-22 Z" fill="#9bd84a"/>
    <path d="M 32,-62 L 50,-74 L 58,-66 L 40,-48 Z" fill="{sh}" {S(w=6)}/>
    '''


def picture(name, fire, left):
    fn, kw = GUNS[name]
    mx, my = kw['muzzle']
    tx, ty = kw['trigger']
    (t1x, t1y), (t2x, t2y) = kw['thumb']
    sc = kw.get('scale', 1.0)
    hx, hy = kw.get('at', (312, 334))
    ang = kw.get('angle', 40)
    gs = kw.get('gunscale', 1.0)
    mx, my, tx, ty = mx * gs, my * gs, tx * gs, ty * gs
    body = forearm() + f'<g transform="scale({gs})">' + fn() + '</g>' + fist(0, 6, kw['rake']) + index_finger(tx, ty) + thumb(t1x, t1y, t2x, t2y)
    if fire:
        body = flash(mx, my, kw.get('flash', 0.8), kw.get('flashColours', ('#ff8a2a', '#ffd23f', '#fff6c8'))) + body
    g = f'<g transform="translate({hx},{hy}) rotate({ang}) scale({sc})">{body}</g>'
    if left:
        g = f'<g transform="translate({PW},0) scale(-1,1)">{g}</g>'
    side = 'left' if left else 'right'
    what = 'firing' if fire else 'aimed'
    pivot = f'0,{PH}' if left else f'{PW},{PH}'  # the corner the arm comes from: recoil turns about it
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{PW}" height="{PH}" viewBox="0 0 {PW} {PH}" data-pivot="{pivot}">\n'
            f'  <!-- {name}: {side} hand, {what}; the arm comes in from the bottom {side} corner. -->\n  {g}\n</svg>\n')

import os, sys
only = sys.argv[1:] or list(GUNS)
for name in only:
    d = ART + f'/_guns/{name}'
    os.makedirs(d, exist_ok=True)
    for fire in (False, True):
        for left in (False, True):
            fn = ('left' if left else 'right') + ('_fire' if fire else '')
            open(f'{d}/{fn}.svg', 'w').write(picture(name, fire, left))
