import lettering as L
import os
ART = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))  # content/art
O='#1e1a2b'
l1 = L.fmt(L.path('SKYLINE','bebas',178,450,154,tracking=26,rot=[-3,2,-2,3,-2,2,-3],dy=[3,-3,2,-2,3,-2,2],skew=7))
l2, c2 = L.path('STANDOFF','bebas',204,450,318,tracking=24,rot=[2,-2,2,-2,2,-2,2,-2],dy=[-2,2,-2,2,-2,2,-2,2],skew=7,want_centres=True)
l2 = L.fmt(l2)
def drip(x, y, l, w=14):
    return f'M {x-w},{y} C {x-w},{y+l*0.6} {x-w*0.9},{y+l} {x},{y+l} C {x+w*0.9},{y+l} {x+w},{y+l*0.6} {x+w},{y} Z'
drips = ' '.join([drip(c2[0]-6,300,40,16), drip(c2[2]-24,300,30,13), drip(c2[3]+6,300,46,17), drip(c2[5]-10,300,34,14), drip(c2[7]-16,300,42,16)])
_, c1 = L.path('SKYLINE','bebas',178,450,154,tracking=26,rot=[-3,2,-2,3,-2,2,-3],dy=[3,-3,2,-2,3,-2,2],skew=7,want_centres=True)
svg = f'''<svg xmlns="http://www.w3.org/2000/svg" width="900" height="380" viewBox="0 0 900 380">
  <!-- Title lettering, already turned into paths (no font needed to render). -->
  <defs>
    <path id="l1" d="{l1}"/>
    <path id="l2" d="{l2}"/>
    <path id="dr" d="{drips}"/>
    <clipPath id="c1"><use href="#l1"/></clipPath>
    <clipPath id="c2"><use href="#l2"/><use href="#dr"/></clipPath>
  </defs>
  <g stroke-linejoin="round" stroke-linecap="round">
    <!-- deep shadow, then the outline -->
    <g transform="translate(9,11)" fill="{O}" stroke="{O}" stroke-width="30">
      <use href="#l1"/><use href="#l2"/><use href="#dr"/>
    </g>
    <g fill="{O}" stroke="{O}" stroke-width="24">
      <use href="#l1"/><use href="#l2"/><use href="#dr"/>
    </g>
    <!-- SKYLINE: sunset yellow to orange -->
    <use href="#l1" fill="#ffd23f"/>
    <g clip-path="url(#c1)">
      <rect x="0" y="104" width="900" height="70" fill="#ff9b2f"/>
      <rect x="0" y="36" width="900" height="14" fill="#fff3b0"/>
    </g>
    <!-- STANDOFF: toxic green with slime drips -->
    <use href="#l2" fill="#8fe04f"/><use href="#dr" fill="#8fe04f"/>
    <g clip-path="url(#c2)">
      <rect x="0" y="258" width="900" height="120" fill="#4cb33c"/>
      <rect x="0" y="190" width="900" height="14" fill="#d4f7a8"/>
    </g>
    <!-- a couple of bullet holes -->
    <g fill="{O}">
      <circle cx="{c1[2]+4:.0f}" cy="86" r="10"/>
      <circle cx="{c2[5]:.0f}" cy="246" r="11"/>
    </g>
    <g fill="none" stroke="{O}" stroke-width="5">
      <path d="M {c1[2]+4:.0f},86 l -16,-12 M {c1[2]+4:.0f},86 l 16,-8 M {c1[2]+4:.0f},86 l 4,20"/>
      <path d="M {c2[5]:.0f},246 l -18,-12 M {c2[5]:.0f},246 l 18,-14 M {c2[5]:.0f},246 l -8,20 M {c2[5]:.0f},246 l 20,8"/>
    </g>
  </g>
</svg>
'''
open(ART + '/logo.svg','w').write(svg)
