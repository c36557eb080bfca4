#!/usr/bin/env python3
"""Writes the drawn parts of the cars: the six player cars' bodies, glass, lights, bumpers and wheels
(in assets/prefabs/cars/CarN.json, replacing only those child objects) and the parked-car prefabs
(assets/prefabs/parked/*.json). Physics (colliders, rigid body, wheel colliders) is never touched.

Each body type is a side profile, as (x from the front 0..1, height as a share of the roof), with
the waist, the roof's taper, the pillars and a few extras. The car's own length, wheel positions and
radius come from its prefab, so the shell fits round its physics.

    python3 tools/car-bodies/generate.py          # rewrite the files
    python3 tools/car-bodies/generate.py --check  # only say whether they are up to date
"""
import json, math, os, re, sys

ROOT = os.path.join(os.path.dirname(__file__), '..', '..')
CARS = os.path.join(ROOT, 'assets', 'prefabs', 'cars')
PARKED = os.path.join(ROOT, 'assets', 'prefabs', 'parked')

GLASS = '#1E2A38'
HEAD = '#FFF4D6'
TAIL_OFF = '#8E1111'
TAIL_ON = '#FF2A2A'
GRILLE = '#23272E'

TYPES = {
    'Hatchback': dict(roof=0.37, belt=0.60, taper=0.80, pillars=[0.62],
                      profile=[(0, 0.30), (0.04, 0.52), (0.28, 0.60), (0.43, 1.00), (0.86, 0.98), (0.97, 0.62), (1, 0.30)],
                      head=0.44, tail=0.50),
    'Saloon': dict(roof=0.31, belt=0.58, taper=0.80, pillars=[0.575],
                   profile=[(0, 0.30), (0.05, 0.50), (0.30, 0.56), (0.42, 1.00), (0.72, 1.00), (0.84, 0.62), (1, 0.58), (1, 0.30)],
                   head=0.42, tail=0.48),
    'Estate': dict(roof=0.32, belt=0.58, taper=0.82, pillars=[0.56, 0.79],
                   profile=[(0, 0.30), (0.05, 0.50), (0.29, 0.56), (0.41, 1.00), (0.95, 0.99), (1, 0.60), (1, 0.30)],
                   head=0.42, tail=0.52),
    'Coupe': dict(roof=0.30, belt=0.56, taper=0.78, pillars=[0.66],
                  profile=[(0, 0.28), (0.05, 0.48), (0.33, 0.55), (0.47, 1.00), (0.68, 0.98), (0.92, 0.62), (1, 0.55), (1, 0.28)],
                  head=0.40, tail=0.46),
    'Muscle': dict(roof=0.30, belt=0.63, taper=0.78, pillars=[],
                   profile=[(0, 0.32), (0.04, 0.55), (0.40, 0.62), (0.52, 1.00), (0.74, 0.98), (0.86, 0.66), (1, 0.62), (1, 0.32)],
                   head=0.45, tail=0.52),
    'Supercar': dict(roof=0.28, belt=0.55, taper=0.74, pillars=[],
                     profile=[(0, 0.22), (0.06, 0.38), (0.30, 0.54), (0.40, 1.00), (0.62, 0.96), (0.88, 0.66), (1, 0.62), (1, 0.30)],
                     head=0.34, tail=0.50),
}

# Player car -> body type and its extras.
PLAYER = {1: 'Hatchback', 2: 'Saloon', 3: 'Coupe', 4: 'Estate', 5: 'Muscle', 6: 'Supercar'}


def r3(v):
    return round(v + 0.0, 3)


def top_at(profile, x):
    best = None
    for (ax, ay), (bx, by) in zip(profile, profile[1:]):
        lo, hi = min(ax, bx), max(ax, bx)
        if x < lo - 1e-5 or x > hi + 1e-5:
            continue
        y = max(ay, by) if hi - lo < 1e-5 else ay + (by - ay) * (x - ax) / (bx - ax)
        best = y if best is None else max(best, y)
    return best


def surface_x(profile, share, front):
    """The x share where the profile's top comes down to `share`, searching in from the front or back."""
    steps = [i / 2000 for i in range(2001)]
    if not front:
        steps.reverse()
    for x in steps:
        if top_at(profile, x) >= share:
            return x
    return 0.5


def half_width_at(width, length, corner, x):
    d = min(x, 1 - x) * length
    c = corner * length
    hw = width / 2
    if d < c:
        hw += (max(0.0, c * c - (c - d) ** 2)) ** 0.5 - c
    return hw


def rounded(size, pos, radius=0.03):
    r = min(radius, min(size) * 0.45)
    return {'shape': 'RoundedBox', 'recipe': {'size': [r3(s) for s in size], 'radius': r3(r), 'segments': 2}, 'position': [r3(p) for p in pos]}


def car_parts(kind, length, width, wheel_z, wheel_x, radius, tyre, ground, extras=()):
    t = TYPES[kind]
    profile = t['profile']
    height = max(t['roof'] * length, 1.0)
    corner = 0.08
    recipe = {
        'size': [r3(width), r3(height), r3(length)],
        'offset': [0, r3(ground), 0],
        'profile': [[a, b] for a, b in profile],
        'belt': t['belt'],
        'cabinTaper': t['taper'],
        'arches': [[r3(wheel_z), r3(radius * 1.15)], [r3(-wheel_z), r3(radius * 1.15)]],
        'axle': r3(ground + radius),
    }
    if t['pillars']:
        recipe['pillars'] = t['pillars']
    glass = dict(recipe, glass=True)

    def y(share):
        return ground + share * height

    # Lamps sit on the nose and the tail where the profile passes their height, half sunk in the paint.
    lamps = {}
    for name, share, front in (('head', t['head'], True), ('tail', t['tail'], False)):
        x = surface_x(profile, share + 0.04, front)
        z = length / 2 - x * length
        hw = half_width_at(width, length, corner, x)
        depth = 0.12
        zc = z - depth * 0.3 if front else z + depth * 0.3
        w = 0.34 if kind != 'Supercar' else 0.42
        h = 0.11 if kind != 'Supercar' else 0.07
        lamps[name] = [rounded((w, h, depth), (side * (hw - w / 2 - 0.06), y(share), zc)) for side in (-1, 1)]
    # The grille between the headlights, the bumpers low at each end.
    xg = surface_x(profile, t['head'] - 0.04, True)
    zg = length / 2 - xg * length
    grille_w = max(0.3, half_width_at(width, length, corner, xg) * 2 - 0.34 * 2 - 0.3)
    grille = rounded((grille_w, 0.12, 0.1), (0, y(t['head'] - 0.05), zg - 0.03))
    bumper_y = y(0.27)
    bumpers = []
    for side in (1, -1):
        x = 0.005 if side == 1 else 0.995
        hw = half_width_at(width, length, corner, 0.02)
        bumpers.append(rounded((hw * 2 + 0.04, 0.14, 0.16), (0, bumper_y, side * (length / 2 - 0.05)), 0.05))
    trim = list(bumpers)
    if 'wing' in extras:
        # Low over the tail: a taller wing read as a bolt-on.
        wy = y(0.80)
        wz = length / 2 - 0.95 * length
        trim.append(rounded((width - 0.1, 0.04, 0.3), (0, wy, wz), 0.02))
        for side in (-1, 1):
            trim.append(rounded((0.05, wy - y(0.62) + 0.04, 0.14), (side * (width / 2 - 0.3), (wy + y(0.62)) / 2, wz), 0.02))
    if 'rails' in extras:
        xs = 0.43, 0.93
        roof_y = y(0.995)
        for side in (-1, 1):
            trim.append(rounded((0.05, 0.05, (xs[1] - xs[0]) * length), (side * (width * t['taper'] / 2 - 0.12), roof_y + 0.03, length / 2 - (xs[0] + xs[1]) / 2 * length), 0.02))
    if 'scoop' in extras:
        x = 0.22
        trim.append(rounded((0.5, 0.1, 0.6), (0, y(top_at(profile, x)) + 0.02, length / 2 - x * length), 0.04))
    flares = []
    if 'flares' in extras:
        # Wide hips: an arc of paint standing out round each rear wheel's arch.
        axle = ground + radius
        arc = radius * 1.22
        for side in (-1, 1):
            for deg in (-62, -21, 21, 62):
                a = math.radians(deg)
                part = rounded((0.13, radius * 0.26, radius * 0.95), (side * (width / 2 + 0.015), axle + arc * math.cos(a), -wheel_z + arc * math.sin(a)), 0.05)
                part['rotation'] = [deg, 0, 0]
                flares.append(part)
    if 'spoiler' in extras:
        trim.append(rounded((width - 0.3, 0.05, 0.18), (0, y(0.56) + 0.02, -length / 2 + 0.12), 0.02))
    return dict(body=recipe, glass=glass, grille=grille, head=lamps['head'], tail=lamps['tail'], trim=trim, flares=flares)


# Car paint: a little sun highlight and sky in it, less than glass.
PAINT_GLOSS = 0.3


def blob(width, length, ground):
    """One soft shadow under the whole car, a little inside its outline (the patch is drawn wider)."""
    return {'type': 'BlobShadow', 'center': [0, r3(ground), 0], 'size': [r3(width * 0.78), r3(length * 0.76)]}


def wheel(radius, tyre):
    return {'radius': r3(radius), 'thickness': r3(tyre)}


# --- the player cars: replace the drawn children only, keeping the rest of the file as it is ---

def fmt(value, indent):
    """JSON in the prefabs' style: short things on one line, longer ones spread out."""
    flat = json.dumps(value, separators=(', ', ': '))
    if len(flat) + indent <= 120 or not isinstance(value, (dict, list)):
        return flat
    pad = ' ' * (indent + 2)
    if isinstance(value, list):
        return '[\n' + ',\n'.join(pad + fmt(v, indent + 2) for v in value) + '\n' + ' ' * indent + ']'
    return '{\n' + ',\n'.join(pad + json.dumps(k) + ': ' + fmt(v, indent + 2) for k, v in value.items()) + '\n' + ' ' * indent + '}'


def child_span(text, name):
    m = re.search(r'\n(\s*)\{\s*\n\s*"name": "%s"' % re.escape(name), text)
    if not m:
        return None
    start = m.start() + 1
    depth = 0
    i = text.index('{', start)
    while True:
        ch = text[i]
        if ch == '{':
            depth += 1
        elif ch == '}':
            depth -= 1
            if depth == 0:
                return start, i + 1, len(m.group(1))
        elif ch == '"':
            i = text.index('"', i + 1)
            while text[i - 1] == '\\':
                i = text.index('"', i + 1)
        i += 1


def renderer(color, shape, cast=True, **extra):
    c = {'type': 'MeshRenderer', 'shape': shape, 'color': color}
    if not cast:
        c['castShadows'] = False
    c.update(extra)
    return c


def player_children(n, prefab):
    kids = {c['name']: c for c in prefab['children']}
    col = next(c for c in prefab['components'] if c['type'] == 'BoxCollider')
    length = col['Size'][2]
    wf = kids['WheelFrontLeft']['transform']['position']
    radius = kids['WheelFrontLeft']['components'][0]['Radius']
    drawn = kids['MeshFrontLeft']['components'][0]
    tyre = drawn['recipe']['thickness'] if drawn['shape'] == 'Wheel' else drawn['parts'][0]['scale'][1]
    wheel_x, wheel_z = abs(wf[0]), wf[2]
    width = round(2 * (wheel_x + tyre / 2), 3)
    body_old = kids['Body']['components'][0]
    trim_old = kids['Trim']['components'][0]
    kind = PLAYER[n]
    extras = {'Supercar': ('wing',), 'Estate': ('rails',), 'Muscle': ('scoop', 'flares'), 'Coupe': ('spoiler',)}.get(kind, ())
    parts = car_parts(kind, length, width, wheel_z, wheel_x, radius, tyre, -radius, extras)
    out = {
        'Body': {'name': 'Body', 'components': [renderer(body_old['color'], 'Lofted', gloss=PAINT_GLOSS, recipe=parts['body'])]},
        'Glass': {'name': 'Glass', 'components': [renderer(GLASS, 'Composite', cast=False, gloss=0.8, parts=[
            {'shape': 'Lofted', 'recipe': parts['glass']}, parts['grille']])]},
        'Headlights': {'name': 'Headlights', 'components': [renderer(HEAD, 'Composite', cast=False, emission=0.85, parts=parts['head'])]},
        'Trim': {'name': 'Trim', 'components': [renderer(trim_old['color'], 'Composite', parts=parts['trim'])]},
        'BrakeLights': {'name': 'BrakeLights', 'components': [
            renderer(TAIL_OFF, 'Composite', cast=False, emission=0.6, parts=parts['tail']),
            {'type': 'BrakeLight', 'offColor': TAIL_OFF, 'onColor': TAIL_ON}]},
    }
    if parts['flares']:
        out['Flares'] = {'name': 'Flares', 'components': [renderer(body_old['color'], 'Composite', gloss=PAINT_GLOSS, parts=parts['flares'])]}
    for w in ('MeshFrontLeft', 'MeshFrontRight', 'MeshRearLeft', 'MeshRearRight'):
        old = kids[w]
        out[w] = {'name': w, 'transform': old['transform'], 'components': [renderer('#FFFFFF', 'Wheel', recipe=wheel(radius, tyre))]}
    # The arches now frame the front wheels: the old flat guards over them would only stick out.
    for w in ('MudguardFrontLeft', 'MudguardFrontRight'):
        old = json.loads(json.dumps(kids[w]))
        old['components'][0]['visible'] = False
        out[w] = old
    # The ground sits a little under the wheels' rest: the suspension settles the body.
    return out, kind, blob(width, length, -radius - 0.03)


def write_player(n, check):
    path = os.path.join(CARS, f'Car{n}.json')
    text = open(path).read()
    prefab = json.loads(text)
    children, kind, shadow = player_children(n, prefab)
    text = set_root_component(text, prefab, shadow)
    for name, obj in children.items():
        span = child_span(text, name)
        if span is None:
            # New drawn parts go in after the body.
            start, end, indent = child_span(text, 'Body')
            text = text[:end] + ',\n' + ' ' * indent + fmt(obj, indent) + text[end:]
        else:
            start, end, indent = span
            text = text[:start] + ' ' * indent + fmt(obj, indent) + text[end:]
    json.loads(text)
    return path, text


def set_root_component(text, prefab, component):
    """Puts the component in the root's list, replacing one of its type, keeping the rest as it is."""
    m = re.search(r'\n  "components": \[', text)
    start = text.index('[', m.start())
    depth, i = 0, start
    while True:
        if text[i] == '[':
            depth += 1
        elif text[i] == ']':
            depth -= 1
            if depth == 0:
                break
        elif text[i] == '"':
            i = text.index('"', i + 1)
        i += 1
    inner = text[start + 1:i]
    line = fmt(component, 4)
    old = re.search(r'\{ ?"type": "%s".*?\}(?=,?\n)' % component['type'], inner)
    if old:
        inner = inner[:old.start()] + line + inner[old.end():]
    else:
        body = inner.rstrip()
        inner = body + ',\n    ' + line + inner[len(body):]
    return text[:start + 1] + inner + text[i:]


# --- the parked cars: one prefab per body type, at the parked cars' size ---

PARKED_SIZE = dict(length=4.0, width=1.76, wheel_z=1.3, wheel_x=0.8, radius=0.32, tyre=0.2)


def write_parked(kind):
    s = PARKED_SIZE
    extras = {'Supercar': ('wing',), 'Estate': ('rails',)}.get(kind, ())
    parts = car_parts(kind, s['length'], s['width'], s['wheel_z'], s['wheel_x'], s['radius'], s['tyre'], 0.0, extras)
    wheels = []
    for x in (-s['wheel_x'], s['wheel_x']):
        for z in (-s['wheel_z'], s['wheel_z']):
            wheels.append({'shape': 'Wheel', 'recipe': wheel(s['radius'], s['tyre']), 'position': [x, s['radius'], z]})
    prefab = {
        'name': 'Parked' + kind,
        'components': [renderer('#8A8A8A', 'Lofted', gloss=PAINT_GLOSS, recipe=parts['body']), blob(s['width'], s['length'], 0.0)],
        'children': [
            {'name': 'Glass', 'components': [renderer(GLASS, 'Composite', cast=False, gloss=0.8, parts=[{'shape': 'Lofted', 'recipe': parts['glass']}, parts['grille']])]},
            {'name': 'Lights', 'components': [renderer('#E6E0CC', 'Composite', cast=False, parts=parts['head'])]},
            {'name': 'TailLights', 'components': [renderer('#6E1414', 'Composite', cast=False, parts=parts['tail'])]},
            {'name': 'Trim', 'components': [renderer('#2E3136', 'Composite', parts=parts['trim'])]},
            {'name': 'Wheels', 'components': [renderer('#D0D0D0', 'Composite', parts=wheels)]},
        ],
    }
    return os.path.join(PARKED, kind + '.json'), fmt(prefab, 0) + '\n'


def main():
    check = '--check' in sys.argv
    outputs = [write_player(n, check) for n in range(1, 7)] + [write_parked(k) for k in TYPES]
    stale = []
    for path, text in outputs:
        old = open(path).read() if os.path.exists(path) else None
        if old != text:
            stale.append(os.path.relpath(path, ROOT))
            if not check:
                os.makedirs(os.path.dirname(path), exist_ok=True)
                open(path, 'w').write(text)
    if check:
        print('up to date' if not stale else 'stale: ' + ', '.join(stale))
        sys.exit(1 if stale else 0)
    for p in stale:
        print('wrote', p)


if __name__ == '__main__':
    main()
