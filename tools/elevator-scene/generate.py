#!/usr/bin/env python3
"""Regenerates the repeated stage blocks of assets/scenes/ElevatorDemo.json.

    python3 tools/elevator-scene/generate.py           # rewrite the scene file
    python3 tools/elevator-scene/generate.py --check   # only say whether the file is up to date
    python3 tools/elevator-scene/generate.py FILE      # work on another copy of the scene

Each lift unit below is described by its stage count and stage height. From that the script writes,
per unit: the hall-door instances (prefabs/elevator/HallDoor.json, one per stage, a stage height apart),
the unit's list of hall doors, the cabin buttons (prefabs/elevator/CabinButton.json, seven to a row),
the panel's list of buttons and the height of the shaft walls. Stages and buttons built by hand in the
scene (a hall or button that carries its own components instead of a prefab) are kept as they are and
only placed at their stage. Everything else in the file (the car, the top landing, the legend, the
visitor) is hand-made and left alone. The file is written in the house layout: one space per level,
lists of numbers on one line; running it on an unchanged description gives the same bytes.
"""
import json, os, sys
from decimal import Decimal

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
SCENE = os.path.join(ROOT, 'assets', 'scenes', 'ElevatorDemo.json')
HALL_DOOR = 'prefabs/elevator/HallDoor.json'
CABIN_BUTTON = 'prefabs/elevator/CabinButton.json'

# The tower: a 49-stage unit beside a 3-stage one.
UNITS = [
    {'name': 'Elevator Unit 0', 'stages': 49, 'stage_height': 3.0},
    {'name': 'Elevator Unit 1', 'stages': 3, 'stage_height': 3.0},
]

# Cabin buttons: rows from the bottom, the last button of a row at x = 0.
BUTTONS_PER_ROW = 7
BUTTON_PITCH = 0.1
BUTTON_BOTTOM = 0.95
BUTTON_DEPTH = 1.035
# Shaft walls reach from below the pit to just above the top stage.
SHAFT_EXTRA = 0.3
SHAFT_FOOT = -0.2


def dec(x, places):
    return Decimal(repr(round(x, places) + 0.0))  # + 0.0 turns -0.0 into 0.0


def build_unit(unit, desc):
    name, stages, h = desc['name'], desc['stages'], desc['stage_height']
    children = unit['children']
    car = next(o for o in children if o['name'] == 'Car')
    panel = next(o for o in car['children'] if o['name'] == 'Panel')

    # Halls: the hand-made ones keep their place among the prefab instances.
    made = {o['name']: o for o in children if o['name'].startswith('Hall S') and 'prefab' not in o}
    halls = []
    for stage in range(1, stages + 1):
        hall_name = f'Hall S{stage}'
        hall = made.get(hall_name) or {'name': hall_name, 'prefab': HALL_DOOR, 'transform': {}}
        hall['transform']['position'] = [0, dec((stage - 1) * h, 1), 0]
        halls.append(hall)
    # The halls follow the car.
    rest = [o for o in children if not o['name'].startswith('Hall S')]
    at = rest.index(car) + 1
    unit['children'] = rest[:at] + halls + rest[at:]
    controller = next(c for c in unit['components'] if c['type'] == 'Elevator_UnitContoller')
    controller['HallDoorController'] = [f'{name}/{o["name"]}' for o in halls]

    # Cabin buttons, in stage order; a hand-made one keeps its own name.
    old = [o for o in panel['children'] if o['name'].startswith('Button S') or 'Elevator_ButtonPanel_ButtonContoller' in types(o)]
    made_buttons = {stage_of(o): o for o in old if 'prefab' not in o}
    columns = min(BUTTONS_PER_ROW, stages)
    buttons = []
    for stage in range(1, stages + 1):
        row, col = divmod(stage - 1, BUTTONS_PER_ROW)
        button = made_buttons.get(stage) or {'name': f'Button S{stage}', 'prefab': CABIN_BUTTON, 'transform': {}}
        button['transform']['position'] = [dec(-BUTTON_PITCH * (columns - 1 - col), 1),
                                           dec(BUTTON_BOTTOM + BUTTON_PITCH * row, 2), Decimal(repr(BUTTON_DEPTH))]
        buttons.append(button)
    # The buttons follow the panel's plate.
    others = [o for o in panel['children'] if all(o is not b for b in old)]
    at = next(i for i, o in enumerate(others) if o['name'] == 'Plate') + 1
    panel['children'] = others[:at] + buttons + others[at:]
    panel_controller = next(c for c in panel['components'] if c['type'] == 'Elevator_ButtonPanel_Contoller')
    panel_controller['Buttons'] = [f'{name}/Car/Panel/{o["name"]}' for o in buttons]

    # Shaft walls as tall as the tower.
    height = stages * h + SHAFT_EXTRA
    for wall in ('Shaft L', 'Shaft R', 'Shaft Back'):
        t = next(o for o in children if o['name'] == wall)['transform']
        t['scale'][1] = dec(height, 2)
        t['position'][1] = dec(height / 2 + SHAFT_FOOT, 3)


def types(o):
    return [c['type'] for c in o.get('components', [])]


def stage_of(o):
    # "Button S12", or a hand-made "E0_S49"
    return int(o['name'].rsplit('S', 1)[1])


def write(v, ind, out):
    pad = ' ' * ind
    if isinstance(v, dict):
        if not v:
            out.append('{}')
            return
        out.append('{\n')
        for i, (k, x) in enumerate(v.items()):
            out.append(pad + ' ' + json.dumps(k, ensure_ascii=False) + ': ')
            write(x, ind + 1, out)
            out.append(',\n' if i < len(v) - 1 else '\n')
        out.append(pad + '}')
    elif isinstance(v, list):
        if not v:
            out.append('[]')
        elif all(is_number(x) for x in v):
            out.append('[' + ', '.join(str(x) for x in v) + ']')
        else:
            out.append('[\n')
            for i, x in enumerate(v):
                out.append(pad + ' ')
                write(x, ind + 1, out)
                out.append(',\n' if i < len(v) - 1 else '\n')
            out.append(pad + ']')
    elif is_number(v):
        out.append(str(v))
    else:
        out.append(json.dumps(v, ensure_ascii=False))


def is_number(x):
    return isinstance(x, (int, Decimal)) and not isinstance(x, bool)


def main():
    paths = [a for a in sys.argv[1:] if not a.startswith('--')]
    path = paths[0] if paths else SCENE
    with open(path, encoding='utf-8') as f:
        before = f.read()
    scene = json.loads(before, parse_float=Decimal)
    for desc in UNITS:
        unit = next(o for o in scene['objects'] if o['name'] == desc['name'])
        build_unit(unit, desc)
    out = []
    write(scene, 0, out)
    after = ''.join(out) + '\n'
    if '--check' in sys.argv:
        print('up to date' if after == before else 'out of date: run without --check')
        return 0 if after == before else 1
    with open(path, 'w', encoding='utf-8', newline='\n') as f:
        f.write(after)
    print('unchanged' if after == before else 'rewrote ' + path)
    return 0


if __name__ == '__main__':
    sys.exit(main())
