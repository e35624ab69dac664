"""Writes the battle map scenes to assets/Maps/<name>.json.

Every map is the same 100 x 100 square of ground (half-size 50). The obstacles are the map's character: rocks
and trees are upright cylinders, walls and ruins are boxes turned about the vertical. Each obstacle keeps a
clear ring around the 12 team spawn points, the starter wild group 5 units to the right of each, and the
tutorial's points, and stays inside the ground with a margin, so every team can spawn and walk out.

Run:  python3 tools/mapgen/make_maps.py           (deterministic: the same files every time)
      python3 tools/mapgen/make_maps.py --check   (fails when a shipped map differs from this script's)
"""

import json
import math
import os
import random
import sys

HALF = 50.0
EDGE_MARGIN = 3.0
SPAWN_CLEARANCE = 8.0

TEAM_SPAWNS = [
    (0, 9), (-39.1, 33.6), (3.8, 36.6), (42.4, 35.8), (43, 7.9), (-39.5, -21),
    (-27.8, -40.6), (-2.2, -44.2), (41.3, -18), (1.4, -20.2), (-39.8, 3.2), (39.9, -44.2),
]
STARTER_OFFSET = (5.0, 0.0)
GUIDE_POINTS = [(25, 35), (-39.1, 33.6), (3.8, 36.6), (42.4, 35.8), (20, 29), (0, 20), (20, 10), (25, 15)]

KEEP_FREE = TEAM_SPAWNS + [(x + STARTER_OFFSET[0], z + STARTER_OFFSET[1]) for x, z in TEAM_SPAWNS] + GUIDE_POINTS


def footprint_radius(ob):
    if ob["kind"] == "cylinder":
        return ob["radius"]
    hx, _, hz = ob["halfExtents"]
    return math.hypot(hx, hz)


def fits(ob, placed):
    x, _, z = ob["center"]
    r = footprint_radius(ob)
    if abs(x) + r > HALF - EDGE_MARGIN or abs(z) + r > HALF - EDGE_MARGIN:
        return False
    for px, pz in KEEP_FREE:
        if math.hypot(x - px, z - pz) < r + SPAWN_CLEARANCE:
            return False
    for other in placed:
        ox, _, oz = other["center"]
        if math.hypot(x - ox, z - oz) < r + footprint_radius(other) + 1.5:
            return False
    return True


def rock(x, z, radius, height):
    return {"kind": "cylinder", "center": [round(x, 2), round(height / 2, 2), round(z, 2)],
            "radius": round(radius, 2), "halfHeight": round(height / 2, 2)}


def wall(x, z, length, thickness, height, yaw):
    return {"kind": "box", "center": [round(x, 2), round(height / 2, 2), round(z, 2)],
            "halfExtents": [round(length / 2, 2), round(height / 2, 2), round(thickness / 2, 2)], "yaw": round(yaw, 1)}


def scatter(rng, placed, count, make, tries=4000):
    for _ in range(tries):
        if count == 0:
            break
        ob = make(rng)
        if fits(ob, placed):
            placed.append(ob)
            count -= 1


def try_add(placed, ob):
    if fits(ob, placed):
        placed.append(ob)


def meadow():
    """Open grassland: a few boulders and small tree clumps, long sight lines."""
    rng = random.Random(11)
    placed = []
    scatter(rng, placed, 14, lambda r: rock(r.uniform(-46, 46), r.uniform(-46, 46), r.uniform(1.2, 2.6), r.uniform(1.5, 3)))
    scatter(rng, placed, 10, lambda r: rock(r.uniform(-46, 46), r.uniform(-46, 46), r.uniform(0.5, 0.8), 6))
    return placed


def ruins():
    """A ruined town: broken walls around an old square, pillars standing in rows."""
    rng = random.Random(23)
    placed = []
    for angle in range(0, 360, 45):
        a = math.radians(angle + 10)
        try_add(placed, wall(14 * math.cos(a), 14 * math.sin(a), rng.uniform(5, 8), 1.2, 3, angle + 100))
    for row in (-30, 30):
        for x in range(-30, 31, 10):
            try_add(placed, rock(x, row + rng.uniform(-2, 2), 0.9, 5))
    scatter(rng, placed, 8, lambda r: wall(r.uniform(-44, 44), r.uniform(-44, 44), r.uniform(4, 9), 1.2, 2.5, r.uniform(0, 180)))
    return placed


def canyon():
    """Rock ridges that split the field into lanes with gaps to cross."""
    rng = random.Random(37)
    placed = []
    for z in (-28, 0, 26):
        for x in range(-42, 43, 14):
            if rng.random() < 0.75:
                try_add(placed, wall(x + rng.uniform(-2, 2), z + rng.uniform(-3, 3), rng.uniform(7, 10), 3, 4, rng.uniform(-12, 12)))
    scatter(rng, placed, 8, lambda r: rock(r.uniform(-46, 46), r.uniform(-46, 46), r.uniform(1.5, 3), 3.5))
    return placed


def forest():
    """A dense wood: many trunks to fight around, a few clearings where armies gather."""
    rng = random.Random(41)
    placed = []
    scatter(rng, placed, 70, lambda r: rock(r.uniform(-46, 46), r.uniform(-46, 46), r.uniform(0.5, 0.9), 7))
    scatter(rng, placed, 6, lambda r: rock(r.uniform(-46, 46), r.uniform(-46, 46), r.uniform(1.8, 2.4), 2))
    return placed


def fort():
    """An old hill fort in the middle with four gates, watch towers at the corners of the field."""
    rng = random.Random(53)
    placed = []
    for side in range(4):
        a = math.radians(side * 90)
        for offset in (-6.5, 6.5):
            cx = 18 * math.cos(a) - offset * math.sin(a)
            cz = 18 * math.sin(a) + offset * math.cos(a)
            try_add(placed, wall(cx, cz, 8, 1.5, 3.5, side * 90 + 90))
    for x, z in ((-30, -10), (30, 25), (-20, 22), (22, -30)):
        try_add(placed, rock(x, z, 2.2, 8))
    scatter(rng, placed, 10, lambda r: rock(r.uniform(-46, 46), r.uniform(-46, 46), r.uniform(1, 2), 2.5))
    return placed


MAPS = {
    "scene1": meadow,
    "scene2": ruins,
    "scene3": canyon,
    "EnvironmentTestScene_0418": forest,
    "Scene4": fort,
}


def render(name, make):
    obstacles = make()
    lines = ",\n".join("    " + json.dumps(ob) for ob in obstacles)
    text = (
        "{\n"
        f'  "name": {json.dumps(name)},\n'
        f'  "description": {json.dumps(make.__doc__)},\n'
        f'  "groundHalfSize": {HALF},\n'
        f'  "obstacles": [\n{lines}\n  ]\n'
        "}\n"
    )
    return text, len(obstacles)


def main():
    check = "--check" in sys.argv[1:]
    out = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "Maps")
    os.makedirs(out, exist_ok=True)
    stale = []
    for name, make in MAPS.items():
        text, count = render(name, make)
        path = os.path.join(out, name + ".json")
        if check:
            with open(path, encoding="utf-8") as f:
                if f.read() != text:
                    stale.append(name)
            continue
        with open(path, "w", encoding="utf-8") as f:
            f.write(text)
        print(f"{name}: {count} obstacles")
    if stale:
        print("maps that differ from tools/mapgen/make_maps.py: " + ", ".join(stale))
        sys.exit(1)


if __name__ == "__main__":
    main()
