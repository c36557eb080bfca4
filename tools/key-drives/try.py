#!/usr/bin/env python3
"""Plays a key recording on a level headless, the way --input does, and prints how the race ended.

    python3 tools/key-drives/try.py Level01 assets/recordings/level01-keys-win.json

Prints whether the race was won, the seconds left, the collisions counted (parking levels) and the
player's car position at the end, so a hand-written drive can be adjusted tap by tap. Build first:
dotnet build BayRush.sln -c Release.
"""
import json, os, subprocess, sys, tempfile

root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
level, recording = sys.argv[1], sys.argv[2]
seconds = sys.argv[3] if len(sys.argv) > 3 else '45'
with tempfile.TemporaryDirectory() as tmp:
    dump = os.path.join(tmp, 'dump.json')
    subprocess.run(['dotnet', os.path.join(root, 'src/App/bin/Release/net10.0/BayRush.dll'), '--headless', '--scene', level,
                    '--seconds', seconds, '--input', recording, '--prefs', os.path.join(tmp, 'p.db'), '--dump', dump],
                   check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    scene = json.load(open(dump))

def walk(objects):
    for o in objects:
        yield o
        yield from walk(o.get('children', []))

for o in walk(scene['objects']):
    for c in o['components']:
        if c['type'] == 'RaceController':
            print('completed', c['raceCompleted'], 'won', c['raceWon'], 'left', round(c['timeLimit'], 2))
        if c['type'] == 'CheckParkingPosition':
            print('collisions', c.get('collisionsCount'))
    if any(c['type'] == 'CarController' for c in o['components']) and o.get('tag') == 'Player':
        car = next(c for c in o['components'] if c['type'] == 'CarController')
        print('car at', [round(v, 1) for v in o['position']], 'speed', round(car['speed'], 1))
