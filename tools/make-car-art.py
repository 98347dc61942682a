# Draws the body stage's car (body, cabin, doors, windows, engine, seat, torch) from one world layout, so the welds land on
# the part just fitted. Units are world units at 100 SVG px each. Prints the slot positions the scene data needs.
import math, os, re
ART = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'src', 'CarWorkshop.Game', 'Art')
INK = '#2b2d42'; WELL = '#464a68'; DASH = '#ffe6c7'

class Frame:
    def __init__(s, x0, x1, y0, y1): s.x0, s.x1, s.y0, s.y1 = x0, x1, y0, y1
    def X(s, x): return round((x - s.x0) * 100, 1)
    def Y(s, y): return round((s.y1 - y) * 100, 1)
    def P(s, x, y): return f'{s.X(x)},{s.Y(y)}'
    def w(s): return round((s.x1 - s.x0) * 100)
    def h(s): return round((s.y1 - s.y0) * 100)
    def head(s, defs=''):
        return f'<svg xmlns="http://www.w3.org/2000/svg" width="{s.w()}" height="{s.h()}" viewBox="0 0 {s.w()} {s.h()}">\n' + (f'<defs>{defs}</defs>\n' if defs else '')

def rrect(f, x0, y0, x1, y1, r, rbr=None):
    """Rounded rectangle path in world coords; rbr: a larger bottom-right radius."""
    r = r * 100; rb = (rbr or r / 100) * 100
    X0, X1, Ya, Yb = f.X(x0), f.X(x1), f.Y(y1), f.Y(y0)  # Ya top, Yb bottom
    return (f'M {X0 + r},{Ya} H {X1 - r} Q {X1},{Ya} {X1},{Ya + r} V {Yb - rb} Q {X1},{Yb} {X1 - rb},{Yb} '
            f'H {X0 + r} Q {X0},{Yb} {X0},{Yb - r} V {Ya + r} Q {X0},{Ya} {X0 + r},{Ya} Z')

def poly(f, pts, r=0.06):
    """Closed polygon with rounded corners (quadratic), world coords."""
    out = []
    n = len(pts)
    for i in range(n):
        p0, p1, p2 = pts[i - 1], pts[i], pts[(i + 1) % n]
        def towards(a, b, d):
            dx, dy = b[0] - a[0], b[1] - a[1]; L = math.hypot(dx, dy); d = min(d, L / 2)
            return (a[0] + dx / L * d, a[1] + dy / L * d)
        a = towards(p1, p0, r); b = towards(p1, p2, r)
        out.append(('L' if out else 'M') + f' {f.P(*a)} Q {f.P(*p1)} {f.P(*b)}')
    return ' '.join(out) + ' Z'

def well(f, d):
    return (f'<path d="{d}" fill="{WELL}" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>\n')

def dashed(f, d):
    return f'<path d="{d}" fill="none" stroke="{DASH}" stroke-width="3" stroke-dasharray="9 7" stroke-linecap="round"/>\n'

# ---- layout (world) ----
FDOOR = (-0.345, -1.16, 1.62, 0.0)
SDOOR = (-2.12, -1.16, -0.365, 0.0)
SMIRROR = [(-2.02, 0.07), (-0.52, 0.07), (-0.52, 0.73), (-1.58, 0.73)]
FMIRROR = [(-0.18, 0.07), (1.45, 0.07), (0.86, 0.73), (-0.18, 0.73)]
SLAB = (-0.72, -1.52, 1.66, -1.22)
TOWER = (1.64, -1.52, 2.3, -0.2)
RED = (-3.8, 0.02, 0.4, 0.65)
WHITE = (4.36, -0.3, 0.5, 0.45)
T1 = (-2.86, -1.42); T2 = (3.27, -1.42); ARCH = 0.76
SEAT = (0.3, -1.22, 1.42, 0.62)

def door_path(f, box, rear):
    x0, y0, x1, y1 = box
    # the front door's lower front corner and the rear door's lower rear corner follow the wheel arches
    if rear:
        pts = [(x0, y1), (x1, y1), (x1, y0), (x0 + 0.28, y0), (x0, y0 + 0.3)]
    else:
        pts = [(x0, y1), (x1, y1), (x1, y0 + 0.26), (x1 - 0.26, y0), (x0, y0)]
    return poly(f, pts, 0.1)

# ---- body ----
def body():
    f = Frame(-4.2, 4.86, -1.56, 1.07)
    def arch(cx, cy):
        dx = math.sqrt(ARCH ** 2 - (cy - -1.5) ** 2)
        return (cx + dx, cx - dx)
    a2r, a2l = arch(*T2); a1r, a1l = arch(*T1)
    outline = (f'M {f.P(-4.02, -1.5)} Q {f.P(-4.15, -1.5)} {f.P(-4.15, -1.37)} V {f.Y(0.36)} Q {f.P(-4.15, 0.5)} {f.P(-4.0, 0.5)} '
               f'L {f.P(-2.5, 0.5)} C {f.P(-2.2, 0.5)} {f.P(-2.05, 0.95)} {f.P(-1.72, 1.02)} L {f.P(0.8, 1.02)} '
               f'C {f.P(1.0, 1.02)} {f.P(1.6, 0.3)} {f.P(1.85, 0.08)} Q {f.P(1.95, 0.02)} {f.P(2.1, 0.02)} L {f.P(4.4, -0.02)} '
               f'Q {f.P(4.85, -0.02)} {f.P(4.85, -0.4)} V {f.Y(-1.38)} Q {f.P(4.85, -1.5)} {f.P(4.72, -1.5)} '
               f'L {f.P(a2r, -1.5)} A 76 76 0 1 0 {f.P(a2l, -1.5)} L {f.P(a1r, -1.5)} A 76 76 0 1 0 {f.P(a1l, -1.5)} Z')
    defs = ('<linearGradient id="paint" gradientUnits="userSpaceOnUse" x1="0" y1="0" x2="0" y2="263"><stop offset="0" stop-color="#ffa862"/>'
            '<stop offset="0.45" stop-color="#ff8a3d"/><stop offset="1" stop-color="#e9622a"/></linearGradient>'
            '<linearGradient id="well" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#2f3248"/><stop offset="1" stop-color="#4a4e6b"/></linearGradient>')
    s = f.head(defs)
    # wheel wells, behind the paint
    for (cx, cy) in (T1, T2):
        s += f'<circle cx="{f.X(cx)}" cy="{f.Y(cy)}" r="{ARCH * 100 - 2}" fill="url(#well)" stroke="{INK}" stroke-width="5"/>\n'
        s += f'<circle cx="{f.X(cx)}" cy="{f.Y(cy)}" r="{ARCH * 100 - 18}" fill="none" stroke="{DASH}" stroke-width="3" stroke-dasharray="9 7" stroke-linecap="round"/>\n'
    holes = ' '.join([door_path(f, SDOOR, True), door_path(f, FDOOR, False), poly(f, SMIRROR, 0.08), poly(f, FMIRROR, 0.08)])
    # The door and window openings are holes: the cabin behind shows through them, and a seat sits between the two.
    s += f'<path d="{outline} {holes}" fill="url(#paint)" fill-rule="evenodd"/>\n'
    # shading: a darker skirt along the sill and a crease along the flank
    s += f'<path d="M {f.P(-2.1, -1.5)} H {f.X(2.52)} V {f.Y(-1.3)} H {f.X(-2.1)} Z" fill="#d4541f"/>\n'
    s += f'<path d="M {f.P(-4.1, -0.62)} H {f.X(-2.2)} M {f.P(2.4, -0.62)} H {f.X(4.8)}" stroke="#e0642b" stroke-width="4" stroke-linecap="round"/>\n'
    s += f'<path d="M {f.P(-1.6, 0.95)} H {f.X(0.7)} M {f.P(-4.0, 0.42)} H {f.X(-2.6)} M {f.P(2.2, -0.06)} L {f.P(4.2, -0.1)}" stroke="#ffd2a8" stroke-width="6" stroke-linecap="round" opacity="0.9"/>\n'
    # places of the parts: dark wells with a dashed outline
    for box, rear in ((SDOOR, True), (FDOOR, False)):
        s += f'<path d="{door_path(f, box, rear)}" fill="none" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>\n'
    for pts in (SMIRROR, FMIRROR):
        s += f'<path d="{poly(f, pts, 0.08)}" fill="none" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>\n'
    # engine bay: the battery under the floor and the motor in front of the front door
    s += well(f, rrect(f, SLAB[0] - 0.03, SLAB[1] + 0.02, SLAB[2] + 0.03, SLAB[3] + 0.03, 0.08))
    s += well(f, rrect(f, TOWER[0] - 0.03, TOWER[1] + 0.02, TOWER[2] + 0.04, TOWER[3] + 0.04, 0.1))
    s += dashed(f, rrect(f, SLAB[0] + 0.06, SLAB[1] + 0.09, SLAB[2] - 0.06, SLAB[3] - 0.05, 0.05))
    s += dashed(f, rrect(f, TOWER[0] + 0.08, TOWER[1] + 0.09, TOWER[2] - 0.07, TOWER[3] - 0.08, 0.06))
    # lamp wells
    for (cx, cy, w, h) in (RED, WHITE):
        s += well(f, rrect(f, cx - w / 2 - 0.02, cy - h / 2 - 0.02, cx + w / 2 + 0.02, cy + h / 2 + 0.02, 0.12))
        s += dashed(f, rrect(f, cx - w / 2 + 0.08, cy - h / 2 + 0.08, cx + w / 2 - 0.08, cy + h / 2 - 0.08, 0.06))
    # fuel cap and the outline on top
    s += f'<circle cx="{f.X(-3.3)}" cy="{f.Y(-0.15)}" r="11" fill="#ff9b52" stroke="{INK}" stroke-width="3.5"/><circle cx="{f.X(-3.3)}" cy="{f.Y(-0.15)}" r="4" fill="{INK}"/>\n'
    s += f'<path d="{outline}" fill="none" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>\n'
    # bumpers
    s += f'<rect x="{f.X(-4.2)}" y="{f.Y(-0.95)}" width="60" height="52" rx="14" fill="#8d99ae" stroke="{INK}" stroke-width="5"/>\n'
    s += f'<path d="M {f.P(-4.08, -1.07)} H {f.X(-3.72)}" stroke="#c9d1dd" stroke-width="5" stroke-linecap="round"/>\n'
    s += f'<rect x="{f.X(4.27)}" y="{f.Y(-0.95)}" width="58" height="52" rx="14" fill="#8d99ae" stroke="{INK}" stroke-width="5"/>\n'
    s += f'<path d="M {f.P(4.39, -1.07)} H {f.X(4.73)}" stroke="#c9d1dd" stroke-width="5" stroke-linecap="round"/>\n'
    s += '</svg>\n'
    return f, s

def cabin():
    """The inside of the car, behind the body: dark, with the dashed places of the doors and windows."""
    f = Frame(-4.2, 4.86, -1.56, 1.07)
    defs = '<linearGradient id="inside" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#2f3248"/><stop offset="1" stop-color="#4a4e6b"/></linearGradient>'
    s = f.head(defs)
    s += f'<path d="{poly(f, [(-2.3, -1.25), (1.7, -1.25), (1.7, 0.1), (0.9, 0.95), (-1.7, 0.95), (-2.3, 0.1)], 0.1)}" fill="url(#inside)"/>\n'
    for box, rear in ((SDOOR, True), (FDOOR, False)):
        x0, y0, x1, y1 = box
        s += dashed(f, door_path(f, (x0 + 0.09, y0 + 0.09, x1 - 0.09, y1 - 0.09), rear))
    for pts in (SMIRROR, FMIRROR):
        cx = sum(p[0] for p in pts) / 4; cy = sum(p[1] for p in pts) / 4
        s += dashed(f, poly(f, [(cx + (x - cx) * 0.86, cy + (y - cy) * 0.78) for x, y in pts], 0.06))
    s += '</svg>\n'
    return f, s

def door(box, rear):
    x0, y0, x1, y1 = box
    f = Frame(x0 - 0.03, x1 + 0.03, y0 - 0.03, y1 + 0.03)
    d = door_path(f, box, rear)
    defs = (f'<linearGradient id="paint" gradientUnits="userSpaceOnUse" x1="0" y1="{f.Y(1.07)}" x2="0" y2="{f.Y(-1.56)}"><stop offset="0" stop-color="#ffa862"/>'
            '<stop offset="0.45" stop-color="#ff8a3d"/><stop offset="1" stop-color="#e9622a"/></linearGradient>')
    s = f.head(defs)
    s += f'<path d="{d}" fill="url(#paint)"/>\n'
    s += f'<path d="M {f.P(x0 + 0.03, -0.62)} H {f.X(x1 - 0.03)}" stroke="#e0642b" stroke-width="4"/>\n'
    s += f'<path d="M {f.P(x0 + 0.15, y1 - 0.09)} H {f.X(x1 - 0.15)}" stroke="#ffd2a8" stroke-width="5" stroke-linecap="round" opacity="0.9"/>\n'
    s += f'<path d="M {f.P(x0 + 0.2, y0 + 0.13)} H {f.X(x1 - 0.3)}" stroke="#d4541f" stroke-width="5" stroke-linecap="round" opacity="0.7"/>\n'
    # handle near the rear edge of each door
    hx = x0 + 0.2 if not rear else x0 + 0.22
    s += f'<rect x="{f.X(hx)}" y="{f.Y(-0.2)}" width="38" height="13" rx="6.5" fill="#dfe4ea" stroke="{INK}" stroke-width="4"/>\n'
    s += f'<path d="M {f.P(hx + 0.08, -0.265)} H {f.X(hx + 0.3)}" stroke="#8d99ae" stroke-width="3" stroke-linecap="round"/>\n'
    if not rear:
        cx, cy = 0.82, -0.6
        s += (f'<circle cx="{f.X(cx)}" cy="{f.Y(cy)}" r="25" fill="#fff8ee" stroke="{INK}" stroke-width="4"/>'
              f'<path d="M {f.P(cx + 0.04, cy + 0.19)} L {f.P(cx - 0.11, cy - 0.04)} H {f.X(cx)} L {f.P(cx - 0.05, cy - 0.19)} L {f.P(cx + 0.12, cy + 0.06)} H {f.X(cx + 0.01)} Z" '
              f'fill="#2ec4b6" stroke="{INK}" stroke-width="3" stroke-linejoin="round"/>\n')
    s += f'<path d="{d}" fill="none" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>\n</svg>\n'
    return f, s

def window(pts):
    xs = [p[0] for p in pts]; ys = [p[1] for p in pts]
    f = Frame(min(xs) - 0.03, max(xs) + 0.03, min(ys) - 0.03, max(ys) + 0.03)
    d = poly(f, pts, 0.08)
    # The glass lets the cabin show through: a seat fitted behind it stays in sight.
    defs = '<linearGradient id="glass" x1="0" y1="0" x2="0.35" y2="1"><stop offset="0" stop-color="#e6f7ff" stop-opacity="0.5"/><stop offset="1" stop-color="#8fd0f2" stop-opacity="0.32"/></linearGradient>'
    defs += f'<clipPath id="inside"><path d="{d}"/></clipPath>'
    s = f.head(defs)
    s += f'<path d="{d}" fill="url(#glass)"/>\n'
    # a rubber seal inside the frame hides the body's dashed marking under the glass
    s += f'<path d="{d}" fill="none" stroke="#3d4160" stroke-width="28" clip-path="url(#inside)"/>\n'
    cx = (min(xs) + max(xs)) / 2 + 0.3
    s += f'<path d="M {f.P(cx - 0.35, 0.66)} L {f.P(cx - 0.12, 0.66)} L {f.P(cx - 0.42, 0.14)} L {f.P(cx - 0.65, 0.14)} Z" fill="#ffffff" opacity="0.75"/>\n'
    s += f'<path d="M {f.P(cx - 0.02, 0.66)} L {f.P(cx + 0.07, 0.66)} L {f.P(cx - 0.23, 0.14)} L {f.P(cx - 0.32, 0.14)} Z" fill="#ffffff" opacity="0.75"/>\n'
    s += f'<path d="{d}" fill="none" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>\n</svg>\n'
    return f, s

def engine():
    f = Frame(SLAB[0] - 0.03, TOWER[2] + 0.03, SLAB[1] - 0.03, TOWER[3] + 0.03)
    defs = ('<linearGradient id="steel" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#f5f7fa"/><stop offset="0.55" stop-color="#cfd6df"/><stop offset="1" stop-color="#9aa5b4"/></linearGradient>'
            '<linearGradient id="motor" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#7b8499"/><stop offset="0.5" stop-color="#aab3c4"/><stop offset="1" stop-color="#6c7589"/></linearGradient>')
    s = f.head(defs)
    # motor: a tall housing bolted to the body by a bracket on top (where it is welded)
    tx0, ty0, tx1, ty1 = TOWER
    s += f'<path d="{rrect(f, tx0, ty0, tx1, ty1 - 0.12, 0.1)}" fill="url(#motor)" stroke="{INK}" stroke-width="5"/>\n'
    for yy in (-0.78, -0.95, -1.12):
        s += f'<path d="M {f.P(tx0 + 0.1, yy)} H {f.X(tx1 - 0.1)}" stroke="#5c667a" stroke-width="4" stroke-linecap="round"/>\n'
    s += f'<path d="{rrect(f, tx0 - 0.02, ty1 - 0.34, tx1 + 0.02, ty1, 0.06)}" fill="#ffd23f" stroke="{INK}" stroke-width="4.5"/>\n'
    for bx in (tx0 + 0.1, tx1 - 0.1):
        s += f'<circle cx="{f.X(bx)}" cy="{f.Y(ty1 - 0.17)}" r="6" fill="#8d99ae" stroke="{INK}" stroke-width="3"/>\n'
    # orange cable from the battery to the motor
    s += f'<path d="M {f.P(1.45, -1.25)} C {f.P(1.55, -1.1)} {f.P(1.62, -1.1)} {f.P(1.72, -1.2)}" fill="none" stroke="{INK}" stroke-width="10" stroke-linecap="round"/>'
    s += f'<path d="M {f.P(1.45, -1.25)} C {f.P(1.55, -1.1)} {f.P(1.62, -1.1)} {f.P(1.72, -1.2)}" fill="none" stroke="#ff8a3d" stroke-width="5" stroke-linecap="round"/>\n'
    # battery slab under the floor
    x0, y0, x1, y1 = SLAB
    s += f'<path d="{rrect(f, x0, y0, x1, y1, 0.08)}" fill="url(#steel)" stroke="{INK}" stroke-width="5"/>\n'
    for i in range(6):
        xx = x0 + 0.16 + i * 0.13
        s += f'<path d="M {f.P(xx, y0 + 0.07)} V {f.Y(y1 - 0.07)}" stroke="#6c7789" stroke-width="4.5" stroke-linecap="round"/>\n'
    s += f'<path d="{rrect(f, 0.3, y0 + 0.05, 1.1, y1 - 0.05, 0.05)}" fill="#2ec4b6" stroke="{INK}" stroke-width="3.5"/>\n'
    cx, cy = 0.7, (y0 + y1) / 2
    s += (f'<path d="M {f.P(cx + 0.05, cy + 0.11)} L {f.P(cx - 0.08, cy - 0.02)} H {f.X(cx + 0.01)} L {f.P(cx - 0.04, cy - 0.11)} L {f.P(cx + 0.09, cy + 0.03)} H {f.X(cx)} Z" '
          f'fill="#ffd23f" stroke="{INK}" stroke-width="2.5" stroke-linejoin="round"/>\n')
    s += f'<path d="M {f.P(x0 + 0.1, y1 - 0.05)} H {f.X(x1 - 0.1)}" stroke="#ffffff" stroke-width="3.5" stroke-linecap="round" opacity="0.9"/>\n'
    s += '</svg>\n'
    return f, s

def seat():
    x0, y0, x1, y1 = SEAT
    f = Frame(x0 - 0.03, x1 + 0.03, y0 - 0.0, y1 + 0.03)
    s = f.head()
    # rail standing on the floor, then the cushion (welded to the rail) and the backrest with its headrest
    s += f'<path d="{rrect(f, 0.5, -1.22, 1.3, -1.1, 0.04)}" fill="#5c677d" stroke="{INK}" stroke-width="3.5"/>\n'
    s += f'<path d="M {f.P(0.65, -1.1)} V {f.Y(-0.92)} M {f.P(1.15, -1.1)} V {f.Y(-0.92)}" stroke="{INK}" stroke-width="6"/>\n'
    s += f'<path d="M {f.P(0.42, 0.2)} V {f.Y(0.34)} M {f.P(0.52, 0.2)} V {f.Y(0.34)}" stroke="{INK}" stroke-width="4"/>\n'
    s += f'<path d="{rrect(f, 0.3, 0.32, 0.66, 0.62, 0.09)}" fill="#3a86ff" stroke="{INK}" stroke-width="4"/>\n'
    s += f'<path d="M {f.P(0.38, 0.53)} H {f.X(0.56)}" stroke="#9cc4ff" stroke-width="3.5" stroke-linecap="round"/>\n'
    s += (f'<path d="M {f.P(0.34, 0.16)} Q {f.P(0.34, 0.24)} {f.P(0.43, 0.24)} H {f.X(0.57)} Q {f.P(0.66, 0.24)} {f.P(0.67, 0.16)} '
          f'L {f.P(0.72, -0.7)} Q {f.P(0.73, -0.8)} {f.P(0.63, -0.8)} H {f.X(0.46)} Q {f.P(0.38, -0.8)} {f.P(0.38, -0.72)} Z" fill="#3a86ff" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>\n')
    s += f'<path d="{rrect(f, 0.4, -0.92, 1.42, -0.56, 0.09)}" fill="#2f74e0" stroke="{INK}" stroke-width="4"/>\n'
    s += f'<path d="M {f.P(0.47, 0.14)} L {f.P(0.55, -0.64)}" stroke="#9cc4ff" stroke-width="3.5" stroke-linecap="round"/>\n'
    s += f'<path d="M {f.P(0.52, -0.66)} H {f.X(1.3)}" stroke="#9cc4ff" stroke-width="3" stroke-linecap="round" stroke-dasharray="5 4"/>\n'
    s += '</svg>\n'
    return f, s

def welder():
    # 62 x 100; the object's position is the foot of the handle (36, 100); the nozzle's tip is at (26, 12): 0.1 left, 0.88 up.
    return ('<svg xmlns="http://www.w3.org/2000/svg" width="62" height="100" viewBox="0 0 62 100">\n'
            '<defs><linearGradient id="brass" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#ffcf7a"/><stop offset="0.5" stop-color="#f4a340"/><stop offset="1" stop-color="#c8752a"/></linearGradient>'
            '<linearGradient id="grip" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#4cc9f0"/><stop offset="1" stop-color="#1f7fc4"/></linearGradient></defs>\n'
            '<path d="M 36,58 C 36,44 26,44 26,32" fill="none" stroke="#2b2d42" stroke-width="11" stroke-linecap="round"/>\n'
            '<path d="M 36,58 C 36,44 26,44 26,32" fill="none" stroke="#c9d1dd" stroke-width="4.5" stroke-linecap="round"/>\n'
            '<path d="M 22,12 H 30 L 34,28 H 18 Z" fill="url(#brass)" stroke="#2b2d42" stroke-width="3.5" stroke-linejoin="round"/>\n'
            '<rect x="15" y="26" width="22" height="8" rx="3" fill="#8d99ae" stroke="#2b2d42" stroke-width="3"/>\n'
            '<path d="M 24.5,15 L 23.5,23" stroke="#fff1d0" stroke-width="2.5" stroke-linecap="round"/>\n'
            '<rect x="40" y="50" width="13" height="9" rx="3.5" fill="#ffd23f" stroke="#2b2d42" stroke-width="3"/>\n'
            '<rect x="25" y="57" width="22" height="41" rx="8" fill="url(#grip)" stroke="#2b2d42" stroke-width="4"/>\n'
            '<path d="M 30,70 H 42 M 30,80 H 42 M 30,90 H 42" stroke="#176aa8" stroke-width="3" stroke-linecap="round"/>\n'
            '<path d="M 30,62 V 65" stroke="#bdefff" stroke-width="3" stroke-linecap="round"/>\n'
            '</svg>\n')

out = {}
fb, out['car-body.svg'] = body()
fc, out['car-cabin.svg'] = cabin()
ff, out['car-fdoor.svg'] = door(FDOOR, False)
fs, out['car-sdoor.svg'] = door(SDOOR, True)
fsm, out['car-smirror.svg'] = window(SMIRROR)
ffm, out['car-fmirror.svg'] = window(FMIRROR)
fe, out['car-engine.svg'] = engine()
fse, out['car-seat.svg'] = seat()
out['torch.svg'] = welder()

def framed(text):
    """Clips a picture to its own frame: the wheel wells and edge strokes that reach past it are cut there on screen anyway."""
    w, h = re.search(r'width="(\d+)" height="(\d+)"', text).groups()
    head, rest = text.split('>\n', 1)
    body = rest[:rest.rindex('</svg>')]
    return f'{head}>\n<defs><clipPath id="frame"><rect width="{w}" height="{h}"/></clipPath></defs>\n<g clip-path="url(#frame)">\n{body}</g>\n</svg>\n'

for name in ('car-body.svg', 'car-engine.svg', 'car-seat.svg'):
    out[name] = framed(out[name])
for name, text in out.items():
    open(os.path.join(ART, name), 'w').write(text)

def centre(f): return (round((f.x0 + f.x1) / 2, 4), round((f.y0 + f.y1) / 2, 4))
print('body', centre(fb), 'fdoor', centre(ff), 'sdoor', centre(fs), 'smirror', centre(fsm), 'fmirror', centre(ffm), 'seat', centre(fse))
# engine pivot at world (0, -1.3)
px = (0 - fe.x0) / (fe.x1 - fe.x0); py = (-1.3 - fe.y0) / (fe.y1 - fe.y0)
print('engine box', fe.x0, fe.x1, fe.y0, fe.y1, 'pivot', round(px, 4), round(py, 4))
