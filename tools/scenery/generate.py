#!/usr/bin/env python3
"""Writes the "Scenery" object of each level scene: everything there is to look at and nothing to touch.

Race levels (Level01, 03, 05, 07) get red-and-white kerbs and edge lines along the road, a darker run-off
band and hoardings outside the rails, tyre stacks on the outside of bends, a start gantry with a
chequered banner just ahead of the grid, flags by the finish gate, three kinds of trees, and hills and a
town skyline at the horizon. Parking levels (Level02, 04, 06, 08) get painted bays and arrows, hazard
stripes on the deck walls, lamp posts, a frame of pillars and beams round the deck with "P" and level
boards, a ramp down to the street, trees along the street and the same horizon.

Everything is read from the scene itself (road pieces, rails, deck, traffic loops, props), so a level
that changes shape gets scenery that fits when this is run again. Nothing written has a collider: the
cars, the traffic, the sensors and the camera never meet it. The object sits last in the file and
carries a StaticBatch, so the game draws it as a few meshes however many props there are.

    python3 tools/scenery/generate.py            rewrite the eight levels
    python3 tools/scenery/generate.py --check    only say whether they are up to date (exit 1 if not)
"""
import json
import math
import random
import sys
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2]
SCENES = ROOT / "assets" / "scenes"
RACES = ["Level01", "Level03", "Level05", "Level07"]
DECKS = ["Level02", "Level04", "Level06", "Level08"]

# Palette (shared/look-guide.md).
KERB_RED, KERB_WHITE = "#D8433C", "#F4F4F4"
LINE = "#F2F2F2"
LINE_WORN = "#C9CACB"
GRASS_DARK = "#5A9443"
HAZARD_YELLOW, HAZARD_DARK = "#E8C43A", "#2B2B2B"
TRUNK = "#6B4A2B"
LEAF_ROUND = ["#4E8F3E", "#5E9E45"]
LEAF_PINE = "#2F6B3A"
LEAF_POPLAR = "#6FA84A"
HILL = ["#7FA37A", "#8AAE86", "#769C77"]
TOWN = ["#9AA6B8", "#A9B3C2", "#8E9AAD", "#B5BDC8"]
STEEL = "#55595F"
CONCRETE = "#A3A7AD"
LAMP = "#FFF4D6"
SIGN_BLUE = "#2F6FB0"
TYRE = "#1B1B1B"
BOARD = ["#2E86DE", "#E8702A", "#1FA67A", "#F5F5F5"]


def rnd(x):
    return round(x, 3)


def vec(*v):
    return [rnd(a) for a in v]


def part(shape, pos, scale, yaw=0.0, pitch=0.0, roll=0.0):
    p = {"shape": shape, "position": vec(*pos)}
    if yaw or pitch or roll:
        p["rotation"] = vec(pitch, yaw, roll)
    p["scale"] = vec(*scale)
    return p


def blob_shadow(width, length=None):
    return {"type": "BlobShadow", "size": vec(width, width if length is None else length)}


def shadow_spots(name, spots):
    """Empty objects that only draw a soft ground shadow (at quality without a shadow map) under props
    that the batch joins into one mesh, where they stand: (x, y, z, width)."""
    return {"name": name, "children": [
        {"name": f"{name}{i + 1}", "transform": {"position": vec(x, y, z)}, "components": [blob_shadow(w)]}
        for i, (x, y, z, w) in enumerate(spots)]}


def composite(name, color, parts, shadows=True, position=None):
    if not parts:
        return None
    obj = {"name": name}
    if position is not None:
        obj["transform"] = {"position": vec(*position)}
    r = {"type": "MeshRenderer", "shape": "Composite", "color": color}
    if not shadows:
        r["castShadows"] = False
    r["parts"] = parts
    obj["components"] = [r]
    return obj


class Rect:
    """A road piece or any footprint: centre, yaw (degrees), half width across, half length along."""

    def __init__(self, cx, cz, yaw, hw, hl):
        self.cx, self.cz, self.yaw, self.hw, self.hl = cx, cz, yaw, hw, hl
        a = math.radians(yaw)
        self.fwd = (math.sin(a), math.cos(a))
        self.right = (math.cos(a), -math.sin(a))

    def local(self, x, z):
        dx, dz = x - self.cx, z - self.cz
        return dx * self.right[0] + dz * self.right[1], dx * self.fwd[0] + dz * self.fwd[1]

    def point(self, across, along):
        return (self.cx + self.right[0] * across + self.fwd[0] * along,
                self.cz + self.right[1] * across + self.fwd[1] * along)

    def contains(self, x, z, grow=0.0):
        u, v = self.local(x, z)
        return abs(u) <= self.hw + grow and abs(v) <= self.hl + grow

    def distance(self, x, z):
        u, v = self.local(x, z)
        du, dv = max(0.0, abs(u) - self.hw), max(0.0, abs(v) - self.hl)
        return math.hypot(du, dv)


def seg_distance(px, pz, ax, az, bx, bz):
    dx, dz = bx - ax, bz - az
    L = dx * dx + dz * dz
    t = 0.0 if L == 0 else max(0.0, min(1.0, ((px - ax) * dx + (pz - az) * dz) / L))
    return math.hypot(px - (ax + t * dx), pz - (az + t * dz))


def world_points(obj, ox=0.0, oy=0.0, oz=0.0, yaw=0.0, out=None):
    """Approximate world positions of every object in a tree (position and yaw only)."""
    if out is None:
        out = []
    t = obj.get("transform", {})
    px, py, pz = t.get("position", [0, 0, 0])
    a = math.radians(yaw)
    wx = ox + px * math.cos(a) + pz * math.sin(a)
    wz = oz - px * math.sin(a) + pz * math.cos(a)
    wy = oy + py
    out.append((obj["name"], wx, wy, wz, obj))
    ry = t.get("rotation", [0, 0, 0])[1]
    for c in obj.get("children", []):
        world_points(c, wx, wy, wz, yaw + ry, out)
    return out


def find(objs, name):
    return next(o for o in objs if o["name"] == name)


def renderer(obj):
    return next((c for c in obj.get("components", []) if c["type"] == "MeshRenderer"), None)


def has_collider(obj):
    return any(c["type"] in ("BoxCollider", "SphereCollider", "CapsuleCollider", "MeshCollider") for c in obj.get("components", []))


def traffic_lines(doc):
    """Every traffic loop as a list of line pieces."""
    lines = []
    for top in doc["objects"]:
        if top["name"] != "Traffic":
            continue
        for loop in top.get("children", []):
            nodes = [c["transform"]["position"] for c in loop.get("children", []) if c["name"].startswith("Node")]
            for i in range(len(nodes)):
                a, b = nodes[i], nodes[(i + 1) % len(nodes)]
                lines.append((a[0], a[2], b[0], b[2]))
    return lines


class Keepout:
    """Where props may not stand: roads, traffic loops, and whatever the scene already holds."""

    def __init__(self, doc, roads, road_margin, skip_names=()):
        self.roads = roads
        self.road_margin = road_margin
        self.lines = traffic_lines(doc)
        self.points = []
        for top in doc["objects"]:
            if top["name"] in ("Canvas", "Sun", "Main Camera", "Sounds", "Session", "Driver Options", "Scenery"):
                continue
            for name, x, y, z, obj in world_points(top):
                if name in skip_names or name.startswith("Node"):
                    continue
                if has_collider(obj) or renderer(obj) is not None:
                    self.points.append((x, z))
        self.placed = []

    def free(self, x, z, radius):
        if any(r.distance(x, z) < self.road_margin + radius for r in self.roads):
            return False
        if any(seg_distance(x, z, *l) < 5.5 + radius for l in self.lines):
            return False
        if any(math.hypot(x - px, z - pz) < 3.0 + radius for px, pz in self.points):
            return False
        if any(math.hypot(x - px, z - pz) < pr + radius for px, pz, pr in self.placed):
            return False
        return True

    def take(self, x, z, radius):
        self.placed.append((x, z, radius))


# ---------------------------------------------------------------------------------------------- props


def tree(rng, kind, name, x, z, y=0.0):
    """A tree as an object with a trunk and a crown; the batch joins them all by colour. Trunks are boxes
    and crowns one sphere at most: a software renderer pays for every vertex twice (sun and eye)."""
    s = rng.uniform(0.85, 1.25)
    yaw = rng.uniform(0, 90)
    if kind == "round":
        crown_w = 3.2 * s
        h = 2.2 * s
        trunk = [part("Box", (0, h / 2, 0), (0.34 * s, h, 0.34 * s), yaw=yaw)]
        crown = [part("Sphere", (0, h + 1.5 * s, 0), (3.2 * s, 3.0 * s, 3.2 * s))]
        leaf = rng.choice(LEAF_ROUND)
    elif kind == "pine":
        crown_w = 2.6 * s
        h = 1.2 * s
        trunk = [part("Box", (0, h / 2, 0), (0.3 * s, h, 0.3 * s), yaw=yaw)]
        crown = []
        for i, (w, hh) in enumerate([(2.6, 1.5), (2.0, 1.4), (1.35, 1.3), (0.7, 1.1)]):
            crown.append(part("Box", (0, h + 0.6 * s + i * 1.05 * s, 0), (w * s, hh * s, w * s), yaw=yaw + i * 22))
        leaf = LEAF_PINE
    else:  # poplar
        crown_w = 1.5 * s
        h = 1.6 * s
        trunk = [part("Box", (0, h / 2, 0), (0.28 * s, h, 0.28 * s), yaw=yaw)]
        crown = [part("Sphere", (0, h + 2.4 * s, 0), (1.5 * s, 5.2 * s, 1.5 * s))]
        leaf = LEAF_POPLAR
    # Where there is no shadow map, the crown's shade is a soft patch round the foot of the trunk.
    return {"name": name, "transform": {"position": vec(x, y, z)}, "components": [blob_shadow(crown_w * 0.7)], "children": [
        composite("Trunk", TRUNK, trunk),
        composite("Crown", leaf, crown)]}


def scatter_trees(rng, keep, area, count, prefix, y=0.0, tries=40):
    """Up to count trees in clusters inside area (min x, min z, max x, max z)."""
    x0, z0, x1, z1 = area
    out = []
    kinds = ["round", "pine", "pine", "poplar"]
    n = 0
    while n < count * tries and len(out) < count:
        n += 1
        x, z = rng.uniform(x0, x1), rng.uniform(z0, z1)
        if not keep.free(x, z, 2.0):
            continue
        keep.take(x, z, 2.6)
        kind = rng.choice(kinds)
        out.append(tree(rng, kind, f"{prefix}{len(out) + 1}", x, z, y))
        # A few neighbours of the same kind make a copse rather than an even sprinkle.
        for _ in range(rng.randint(0, 3)):
            if len(out) >= count:
                break
            nx, nz = x + rng.uniform(-7, 7), z + rng.uniform(-7, 7)
            if keep.free(nx, nz, 2.0):
                keep.take(nx, nz, 2.6)
                out.append(tree(rng, kind, f"{prefix}{len(out) + 1}", nx, nz, y))
    return out


def horizon(rng, box, margin, y, town_at):
    """Hills all round a box about the course and a town skyline about town_at. Near enough that the haze
    leaves them a shape: the fog takes nearly all the colour beyond about 250 m."""
    x0, z0, x1, z1 = box[0] - margin, box[1] - margin, box[2] + margin, box[3] + margin
    perimeter = 2 * ((x1 - x0) + (z1 - z0))
    count = max(12, int(perimeter // 75))
    parts_by_colour = {c: [] for c in HILL}
    for i in range(count):
        t = (i + rng.uniform(-0.3, 0.3)) / count * perimeter
        if t < x1 - x0:
            x, z = x0 + t, z0
        elif t < (x1 - x0) + (z1 - z0):
            x, z = x1, z0 + t - (x1 - x0)
        elif t < 2 * (x1 - x0) + (z1 - z0):
            x, z = x1 - (t - (x1 - x0) - (z1 - z0)), z1
        else:
            x, z = x0, z1 - (t - 2 * (x1 - x0) - (z1 - z0))
        x += rng.uniform(-15, 15)
        z += rng.uniform(-15, 15)
        w = rng.uniform(90, 150)
        h = rng.uniform(22, 42)
        parts_by_colour[HILL[i % len(HILL)]].append(part("Sphere", (x, y - 3, z), (w, h * 2, w * 0.7), yaw=rng.uniform(0, 180)))
    objs = [composite(f"Hills{i + 1}", c, ps, shadows=False) for i, (c, ps) in enumerate(parts_by_colour.items())]

    town = {c: [] for c in TOWN}
    tx, tz = town_at
    for i in range(30):
        x, z = tx + rng.uniform(-70, 70), tz + rng.uniform(-25, 25)
        w, d = rng.uniform(9, 20), rng.uniform(9, 20)
        h = rng.uniform(12, 30) + (18 if abs(x - tx) < 25 else 0)
        town[rng.choice(TOWN)].append(part("Box", (x, y + h / 2, z), (w, h, d)))
    objs += [composite(f"Town{i + 1}", c, ps, shadows=False) for i, (c, ps) in enumerate(town.items())]
    return [o for o in objs if o]


def digit_parts(d, x, y, z, size, yaw=0.0, depth_axis=(0.0, 1.0)):
    """A seven-segment digit standing upright, facing along depth_axis, centred on (x, y, z)."""
    segs = {0: "abcdef", 1: "bc", 2: "abged", 3: "abgcd", 4: "fgbc", 5: "afgcd", 6: "afgedc", 7: "abc", 8: "abcdefg", 9: "abcdfg"}
    w, h, t = size * 0.55, size, size * 0.14
    where = {"a": (0, h / 2, w, t), "g": (0, 0, w, t), "d": (0, -h / 2, w, t),
             "f": (-w / 2, h / 4, t, h / 2), "b": (w / 2, h / 4, t, h / 2),
             "e": (-w / 2, -h / 4, t, h / 2), "c": (w / 2, -h / 4, t, h / 2)}
    out = []
    a = math.radians(yaw)
    ax, az = math.cos(a), -math.sin(a)
    for s in segs[d]:
        u, v, sw, sh = where[s]
        out.append(part("Box", (x + ax * u, y + v, z + az * u), (sw, sh, 0.05), yaw=yaw))
    return out


def letter_p(x, y, z, size, yaw=0.0):
    w, h, t = size * 0.55, size, size * 0.16
    a = math.radians(yaw)
    ax, az = math.cos(a), -math.sin(a)
    bits = [(-w / 2, 0, t, h), (0, h / 2, w, t), (0, 0.05 * h, w, t), (w / 2, h / 4, t, h / 2)]
    return [part("Box", (x + ax * u, y + v, z + az * u), (sw, sh, 0.05), yaw=yaw) for u, v, sw, sh in bits]


# ------------------------------------------------------------------------------------------ race levels


def road_pieces(world):
    road = renderer(find(world["children"], "Road"))
    out = []
    for p in road["parts"]:
        yaw = p.get("rotation", [0, 0, 0])[1]
        out.append(Rect(p["position"][0], p["position"][2], yaw, p["scale"][0] / 2, p["scale"][2] / 2))
    return out


def race_scenery(name, doc, rng):
    world = find(doc["objects"], "World")
    roads = road_pieces(world)
    gate = find(world["children"], "EndGate")["transform"]["position"]
    out = []

    def inside_other(i, x, z, grow):
        return any(j != i and r.contains(x, z, grow) for j, r in enumerate(roads))

    # Kerbs, edge lines and the run-off band, clipped where the next piece of road takes over. A strip
    # that runs on is one long box per run, not a box a metre.
    def runs(r, i, across, step, grow, test=None):
        kept = []
        for k in range(int(r.hl * 2 / step)):
            along = -r.hl + step / 2 + k * step
            x, z = r.point(across, along)
            ok = not inside_other(i, x, z, grow) if test is None else test(x, z)
            if ok and kept and kept[-1][1] == along - step / 2:
                kept[-1][1] = along + step / 2
            elif ok:
                kept.append([along - step / 2, along + step / 2])
        return kept

    def strip(r, across, a, b, y, width, height):
        x, z = r.point(across, (a + b) / 2)
        return part("Box", (x, y, z), (width, height, b - a), yaw=r.yaw)

    red, white, lines, runoff, boards, board_legs = [], [], [], [], {c: [] for c in BOARD}, []
    for i, r in enumerate(roads):
        steps = int(r.hl * 2)
        for side in (-1, 1):
            # White kerb as runs, red blocks every other metre on top of it.
            for a, b in runs(r, i, side * (r.hw - 0.3), 1.0, -0.65):
                white.append(strip(r, side * (r.hw - 0.3), a, b, 0.012, 0.6, 0.012))
                k = 0
                while a + 2 * k + 1 <= b:
                    red.append(strip(r, side * (r.hw - 0.3), a + 2 * k, a + 2 * k + 1, 0.014, 0.6, 0.012))
                    k += 1
            for a, b in runs(r, i, side * (r.hw - 0.9), 1.0, -1.0):
                lines.append(strip(r, side * (r.hw - 0.9), a, b, 0.013, 0.16, 0.012))
            for a, b in runs(r, i, side * (r.hw + 3.2), 2.0, 0, test=lambda x, z: all(rr.distance(x, z) >= 2.6 for rr in roads)):
                runoff.append(strip(r, side * (r.hw + 3.2), a, b, 0.004, 4.6, 0.006))
            # Hoardings on two legs a few metres behind the rail, every forty metres or so.
            for k in range(int((2 * r.hl - 20) // 38)):
                along = -r.hl + 14 + k * 38 + rng.uniform(-3, 3)
                x, z = r.point(side * (r.hw + 3.4), along)
                ends = [r.point(side * (r.hw + 3.4), along + e) for e in (-4.5, 4.5)]
                if any(rr.distance(ex, ez) < 2.8 for ex, ez in ends for rr in roads):
                    continue
                boards[rng.choice(BOARD)].append(part("Box", (x, 1.45, z), (0.12, 1.3, 8.0), yaw=r.yaw))
                for e in (-3.2, 3.2):
                    lx, lz = r.point(side * (r.hw + 3.5), along + e)
                    board_legs.append(part("Box", (lx, 0.5, lz), (0.12, 1.0, 0.12), yaw=r.yaw))
    # The road pieces are split so that the batch never has to cut a mesh mid-piece.
    out.append(composite("KerbRed", KERB_RED, red, shadows=False))
    out.append(composite("KerbWhite", KERB_WHITE, white, shadows=False))
    out.append(composite("EdgeLines", LINE, lines, shadows=False))
    out.append(composite("RunOff", GRASS_DARK, runoff, shadows=False))
    for i, (c, ps) in enumerate(boards.items()):
        out.append(composite(f"Hoardings{i + 1}", c, ps))
    out.append(composite("HoardingLegs", STEEL, board_legs))

    # Tyre stacks on the outside of every bend.
    tyres, stacks = [], []
    for a, b in zip(roads, roads[1:]):
        turn = (b.yaw - a.yaw + 540) % 360 - 180
        if abs(turn) < 1:
            continue
        side = -1 if turn > 0 else 1
        for k in range(5):
            x, z = a.point(side * (a.hw + 2.2), a.hl - 10 + k * 3.2)
            if any(rr.distance(x, z) < 1.6 for rr in roads):
                continue
            for h in range(3):
                tyres.append(part("Cylinder", (x, 0.17 + h * 0.34, z), (0.9, 0.32, 0.9)))
            stacks.append((x, 0.0, z, 0.7))
    out.append(composite("TyreStacks", TYRE, tyres))
    if stacks:
        out.append(shadow_spots("TyreStackShadow", stacks))

    # Start gantry a little ahead of the grid, over the first piece of road.
    first = roads[0]
    start_along = (-3 - first.cz) + 24
    span = first.hw + 1.6
    posts, banner, checks_dark, checks_light, grid = [], [], [], [], []
    for side in (-1, 1):
        x, z = first.point(side * span, start_along)
        posts.append(part("Box", (x, 3.3, z), (0.5, 6.6, 0.5), yaw=first.yaw))
    cx, cz = first.point(0, start_along)
    banner.append(part("Box", (cx, 6.1, cz), (span * 2 + 0.5, 1.1, 0.35), yaw=first.yaw))
    n = int(span * 2 / 0.55)
    for k in range(n):
        for row in range(2):
            u = -span + 0.275 + k * 0.55
            for face in (-0.19, 0.19):
                x, z = first.point(u, start_along + face)
                (checks_dark if (k + row) % 2 == 0 else checks_light).append(
                    part("Box", (x, 5.83 + row * 0.55, z), (0.55, 0.55, 0.02), yaw=first.yaw))
    # The start line just ahead of the car's nose.
    gx, gz = first.point(0, start_along - 20.5)
    grid.append(part("Box", (gx, 0.014, gz), (first.hw * 2 - 1.6, 0.012, 0.5), yaw=first.yaw))
    out.append(composite("StartPosts", STEEL, posts))
    out.append(composite("StartBanner", "#1A2233", banner))
    out.append(composite("StartChecksDark", "#202020", checks_dark, shadows=False))
    out.append(composite("StartChecksLight", "#F4F4F4", checks_light, shadows=False))
    out.append(composite("StartGrid", LINE, grid, shadows=False))

    # Flags either side of the finish gate.
    last = min(roads, key=lambda r: r.distance(gate[0], gate[2]))
    _, gate_along = last.local(gate[0], gate[2])
    poles, flags_a, flags_b = [], [], []
    for side in (-1, 1):
        for k, off in enumerate((-6, -2, 2)):
            x, z = last.point(side * (last.hw + 2.6), gate_along + off)
            poles.append(part("Cylinder", (x, 2.5, z), (0.12, 5.0, 0.12)))
            fx, fz = last.point(side * (last.hw + 2.6), gate_along + off + 0.7)
            (flags_a if k % 2 == 0 else flags_b).append(part("Box", (fx, 4.4, fz), (0.04, 0.9, 1.3), yaw=last.yaw))
    out.append(composite("FinishPoles", "#D0D4DA", poles))
    out.append(composite("FinishFlagsA", "#F5C542", flags_a))
    out.append(composite("FinishFlagsB", "#D8433C", flags_b))

    # Trees outside the run-off, in copses, off the traffic loops and existing props.
    keep = Keepout(doc, roads, 7.0)
    minx = min(r.cx for r in roads) - 70
    maxx = max(r.cx for r in roads) + 70
    minz = min(r.cz - r.hl for r in roads) - 20
    maxz = max(r.cz + r.hl for r in roads) + 30
    trees = scatter_trees(rng, keep, (minx, minz, maxx, maxz), 130, "Tree")
    out.append({"name": "Trees", "children": trees})

    # The town lies beyond the finish, so the last straight runs towards it.
    out += horizon(rng, (minx, minz, maxx, maxz), 110, 0.0, (gate[0], maxz + 120))
    return [o for o in out if o]


# --------------------------------------------------------------------------------------- parking decks


def deck_scenery(name, doc, rng):
    world = find(doc["objects"], "World")
    deck = find(world["children"], "Deck")
    d = renderer(deck)["parts"][0]
    dcx = deck["transform"]["position"][0] + d["position"][0]
    dcz = deck["transform"]["position"][2] + d["position"][2]
    hx, hz = d["scale"][0] / 2, d["scale"][2] / 2
    x0, x1, z0, z1 = dcx - hx, dcx + hx, dcz - hz, dcz + hz
    level = int(name[-1])
    out = []

    # What already stands on the deck, so paint and posts keep off it.
    taken = []
    points = []
    for c in world["children"]:
        world_points(c, out=points)
    for n, x, y, z, obj in points:
        if y < -0.5 or n in ("World", "Deck", "Pillars", "Street", "BayLines") or n.startswith("Kerb"):
            continue
        if has_collider(obj) or n in ("Bay", "Arrow"):
            taken.append((x, z))
    bay = find(world["children"], "Bay")["transform"]["position"]

    def clear(x, z, r):
        return all(math.hypot(x - tx, z - tz) > r for tx, tz in taken) and x0 + 0.6 < x < x1 - 0.6 and z0 + 0.6 < z < z1 - 0.6

    # Painted bays along the side walls, with a worn line at the head of each.
    paint, arrows = [], []
    for wall_x, facing in ((x0 + 0.5, 1), (x1 - 0.5, -1)):
        z = z0 + 6.0
        while z + 2.6 < z1 - 6.0:
            cx = wall_x + facing * 2.6
            if clear(cx, z + 1.3, 3.2) and math.hypot(cx - bay[0], z + 1.3 - bay[2]) > 6:
                for edge in (z, z + 2.6):
                    paint.append(part("Box", (wall_x + facing * 2.5, 0.011, edge), (5.0, 0.012, 0.14)))
            z += 2.6
    # Direction arrows down the middle lane, pointing from the start (z -6) towards the bay.
    way = 1 if bay[2] > -6 else -1
    for k in range(3):
        ax = (x0 + x1) / 2 - 1.0 + (k % 2) * 2
        az = z0 + 5 + k * (z1 - z0 - 12) / 2
        if not clear(ax, az, 2.2):
            continue
        arrows.append(part("Box", (ax, 0.011, az - way * 0.3), (0.35, 0.012, 2.0)))
        for s in (-1, 1):
            arrows.append(part("Box", (ax + s * 0.32, 0.011, az + way * 0.85), (0.3, 0.012, 1.0), yaw=-s * way * 40))
    # Seams between the deck's concrete slabs.
    seams = []
    for i in range(1, int((x1 - x0) // 6) + 1):
        seams.append(part("Box", (x0 + i * 6, 0.006, (z0 + z1) / 2), (0.06, 0.008, z1 - z0)))
    for i in range(1, int((z1 - z0) // 6) + 1):
        seams.append(part("Box", ((x0 + x1) / 2, 0.006, z0 + i * 6), (x1 - x0, 0.008, 0.06)))
    out.append(composite("Seams", "#7F838A", seams, shadows=False))
    out.append(composite("PaintedBays", LINE, paint, shadows=False))
    out.append(composite("Arrows", LINE_WORN, arrows, shadows=False))

    # Hazard stripes along the inner faces of the deck walls.
    yellow, dark = [], []
    for wall in ("KerbLeft", "KerbRight", "KerbNear", "KerbFar"):
        k = find(world["children"], wall)
        kx, _, kz = k["transform"]["position"]
        yaw = k["transform"].get("rotation", [0, 0, 0])[1]
        length = renderer(k)["parts"][0]["scale"][2]
        r = Rect(kx, kz, yaw, 0.25, length / 2)
        inward = 1 if (dcx - kx) * r.right[0] + (dcz - kz) * r.right[1] > 0 else -1
        for i in range(int(length)):
            x, z = r.point(inward * 0.262, -length / 2 + 0.5 + i)
            (yellow if i % 2 == 0 else dark).append(part("Box", (x, 0.3, z), (0.02, 0.35, 1.0), yaw=yaw))
    out.append(composite("WallStripesYellow", HAZARD_YELLOW, yellow, shadows=False))
    out.append(composite("WallStripesDark", HAZARD_DARK, dark, shadows=False))

    # A frame of pillars just outside the walls, tied by a beam at the height of the next floor.
    pillars, beams, lamps, heads, boards, glyphs = [], [], [], [], [], []
    top = 5.6
    xs = [x0 - 0.9, x1 + 0.9]
    nz = max(2, int((z1 - z0) // 10.5))
    pz = [z0 - 0.9 + i * (z1 - z0 + 1.8) / nz for i in range(nz + 1)]
    for x in xs:
        for z in pz:
            pillars.append(part("Box", (x, (top - 4.2) / 2, z), (0.8, top + 4.2, 0.8)))
        beams.append(part("Box", (x, top + 0.35, (z0 + z1) / 2), (0.9, 0.7, z1 - z0 + 2.6)))
    for z in (z1 + 0.9,):
        for i in range(int((x1 - x0) // 10.5) + 1):
            px = x0 - 0.9 + i * (x1 - x0 + 1.8) / int((x1 - x0) // 10.5 or 1)
            pillars.append(part("Box", (px, (top - 4.2) / 2, z), (0.8, top + 4.2, 0.8)))
        beams.append(part("Box", ((x0 + x1) / 2, top + 0.35, z), (x1 - x0 + 2.6, 0.7, 0.9)))
    # Lamp posts on the side walls, each with an arm over the deck.
    for wall_x, facing in ((x0 + 0.25, 1), (x1 - 0.25, -1)):
        z = z0 + 4
        while z < z1 - 2:
            lamps.append(part("Cylinder", (wall_x, 0.95 + 1.9, z), (0.16, 3.8, 0.16)))
            lamps.append(part("Box", (wall_x + facing * 0.6, 4.75, z), (1.3, 0.1, 0.12)))
            heads.append(part("Box", (wall_x + facing * 1.15, 4.62, z), (0.5, 0.12, 0.3)))
            z += 9.0
    # "P" and level boards on the far beam and on the side beams, facing the deck.
    for bx in ((x0 + x1) / 2 - 6, (x0 + x1) / 2 + 6):
        boards.append(part("Box", (bx, top + 1.45, z1 + 0.9), (2.0, 1.5, 0.12)))
        glyphs += letter_p(bx - 0.45, top + 1.45, z1 + 0.82, 1.0)
        glyphs += digit_parts(level, bx + 0.45, top + 1.45, z1 + 0.82, 1.0)
    for x, face in ((x0 - 0.9, 1), (x1 + 0.9, -1)):
        for bz in (z0 + (z1 - z0) * 0.3, z0 + (z1 - z0) * 0.7):
            boards.append(part("Box", (x, top + 1.45, bz), (0.12, 1.5, 2.0)))
            # Read from the deck: P on the left, the floor's number on the right.
            glyphs += letter_p(x + face * 0.08, top + 1.45, bz - face * 0.45, 1.0, yaw=-90 * face)
            glyphs += digit_parts(level, x + face * 0.08, top + 1.45, bz + face * 0.45, 1.0, yaw=-90 * face)
    out.append(composite("Pillars", CONCRETE, pillars))
    out.append(composite("Beams", "#8C9096", beams))
    out.append(composite("LampPosts", STEEL, lamps))
    out.append(composite("LampHeads", LAMP, heads, shadows=False))
    out.append(composite("Boards", SIGN_BLUE, boards))
    out.append(composite("BoardGlyphs", "#FFFFFF", glyphs, shadows=False))

    # A ramp down to the street from the near right corner.
    ramp, ramp_walls = [], []
    length = 22.0
    pitch = math.degrees(math.atan2(4.2, length))
    rx = x1 - 4.0
    rz = z0 - length / 2 - 1.2
    ramp.append(part("Box", (rx, -2.1 - 0.15, rz), (6.0, 0.3, math.hypot(length, 4.2)), pitch=-pitch))
    for s in (-1, 1):
        ramp_walls.append(part("Box", (rx + s * 3.2, -2.1 + 0.35, rz), (0.4, 0.9, math.hypot(length, 4.2)), pitch=-pitch))
    ramp_walls.append(part("Box", (rx, -2.1, z0 - 0.6), (6.8, 4.2, 1.2)))
    out.append(composite("Ramp", "#7E828B", ramp))
    out.append(composite("RampWalls", "#B7BBC1", ramp_walls))
    return [o for o in out if o]


def street_scenery(name, doc, rng):
    """Trees and the horizon round a deck, at street level (the scenery object stands at deck height)."""
    world = find(doc["objects"], "World")
    deck = find(world["children"], "Deck")
    d = renderer(deck)["parts"][0]
    dcx = deck["transform"]["position"][0] + d["position"][0]
    dcz = deck["transform"]["position"][2] + d["position"][2]
    hx, hz = d["scale"][0] / 2, d["scale"][2] / 2
    street = find(world["children"], "Street")
    roads = [Rect(dcx, dcz, 0, hx + 8, hz + 34)]
    road = renderer(find(street["children"], "Road"))
    for p in road["parts"]:
        roads.append(Rect(p["position"][0], p["position"][2], p.get("rotation", [0, 0, 0])[1], p["scale"][0] / 2, p["scale"][2] / 2))
    keep = Keepout(doc, roads, 4.0)
    trees = scatter_trees(rng, keep, (dcx - 90, dcz - 90, dcx + 90, dcz + 110), 55, "Tree", y=-4.2)
    out = [{"name": "Trees", "children": trees}]
    out += horizon(rng, (dcx - 90, dcz - 90, dcx + 90, dcz + 110), 60, -4.2, (dcx + 60, dcz + 230))
    return out


# ------------------------------------------------------------------------------------------ the files


def scenery_object(name):
    path = SCENES / f"{name}.json"
    text = path.read_text()
    doc = json.loads(text)
    rng = random.Random(f"scenery-{name}")
    world = find(doc["objects"], "World")
    y = world["transform"]["position"][1]
    if name in RACES:
        children = race_scenery(name, doc, rng)
    else:
        children = deck_scenery(name, doc, rng) + street_scenery(name, doc, rng)
    return path, text, y, children


def render(y, children):
    lines = ['    {', '      "name": "Scenery",', f'      "transform": {{"position": [0, {y}, 0]}},',
             '      "components": [{"type": "StaticBatch"}],', '      "children": [']
    body = []
    compact = dict(separators=(", ", ": "))
    for c in children:
        if "components" not in c and len(c.get("children", [])) > 1:
            # A group of props (the trees): one prop to a line.
            inner = ",\n".join("          " + json.dumps(g, **compact) for g in c["children"])
            body.append(f'        {{"name": {json.dumps(c["name"])}, "children": [\n{inner}\n        ]}}')
        else:
            body.append("        " + json.dumps(c, **compact))
    lines.append(",\n".join(body))
    lines += ['      ]', '    }']
    return "\n".join(lines)


MARK = ',\n    {\n      "name": "Scenery",'
TAIL = "\n  ]\n}\n"


def splice(text, block):
    at = text.find(MARK)
    if at >= 0:
        text = text[:at] + TAIL
    assert text.endswith(TAIL), "the scene file does not end as expected"
    return text[: -len(TAIL)] + ",\n" + block + TAIL


def main():
    check = "--check" in sys.argv
    stale = []
    for name in RACES + DECKS:
        path, text, y, children = scenery_object(name)
        new = splice(text, render(y, children))
        json.loads(new)
        if new != text:
            stale.append(name)
            if not check:
                path.write_text(new)
    if check:
        print("up to date" if not stale else "out of date: " + ", ".join(stale))
        return 1 if stale else 0
    print("wrote " + ", ".join(stale) if stale else "nothing to change")
    return 0


if __name__ == "__main__":
    sys.exit(main())
