#!/usr/bin/env python3
"""Writes the rooms of the home in "Version 0.5 ALPHA" as templates, one a room, and the materials they use.

  python3 tools/content/make_home.py [CONTENT_DIR]

Each room template holds the room's floor, ceiling, the walls it owns (a wall between two rooms belongs to one of
them), its furniture with colliders, its lamp and its light. Everything is placed in world coordinates under a root at
the origin, so the scene puts each copy in without a position. Interactables, characters and UI stay in the scene
file, where content authors edit them by hand. Re-running writes the same files.
"""
import json
import os
import sys

HEIGHT = 3.0          # floor to ceiling
THICK = 0.1           # wall thickness
DOOR_W, DOOR_H = 1.2, 2.2

MATERIALS = {
    "Wall Plaster": {"color": "#D9CBB4FF"},
    "Wall Sage": {"color": "#A9B89CFF"},
    "Wall Dusk": {"color": "#9FA7C2FF"},
    "Wall Clay": {"color": "#D2A98CFF"},
    "Ceiling": None,
    "Floor Wood": None,
    "Floor Tile": {"color": "#C8C4BAFF"},
    "Floor Carpet": {"color": "#6E5A66FF"},
    "Table Wood": None,
    "Shelf Wood": {"color": "#7A5638FF"},
    "Counter Top": {"color": "#E8E2D6FF"},
    "Cabinet Blue": {"color": "#4F6E8CFF"},
    "Fridge White": {"color": "#EDEFF0FF"},
    "Sofa Fabric": {"color": "#8C4A3CFF"},
    "Bed Blanket": {"color": "#3E6E8CFF"},
    "Pillow": {"color": "#F2EEE4FF"},
    "Metal Dark": {"color": "#3A3A40FF"},
    "Lamp Glow": None,
    "Rug": None,
    "Window Glass": None,
    "Plant Pot": None,
    "Plant Leaves": None,
    "Book Spines": {"color": "#9C3B3BFF"},
}


def r(v):
    return [round(x, 3) for x in v]


def obj(name, pos, scale=None, mesh="Cube", material=None, collider=True, children=None, rot=None):
    o = {"name": name, "position": r(pos)}
    if rot:
        o["rotation"] = r(rot)
    if scale:
        o["scale"] = r(scale)
    comps = []
    if mesh:
        comps.append({"type": "MeshFilter", "primitive": mesh})
        comps.append({"type": "MeshRenderer", "sharedMaterial": f"materials/{material}.json"})
    if collider:
        comps.append({"type": "BoxCollider"})
    if comps:
        o["components"] = comps
    if children:
        o["children"] = children
    return o


def box(name, lo, hi, material, collider=True):
    """An axis-aligned box between two corners."""
    c = [(a + b) / 2 for a, b in zip(lo, hi)]
    s = [abs(b - a) for a, b in zip(lo, hi)]
    return obj(name, c, s, "Cube", material, collider)


def wall(name, axis, at, a0, a1, material, doors=()):
    """A wall at x = at (axis "x") or z = at (axis "z") from a0 to a1 along the other axis, with doorways given by their
    centres: solid pieces between them and a lintel above each."""
    pieces, start, n = [], a0, 1
    t = THICK / 2

    def piece(label, b0, b1, y0, y1):
        if b1 - b0 < 1e-3:
            return
        if axis == "x":
            pieces.append(box(label, [at - t, y0, b0], [at + t, y1, b1], material))
        else:
            pieces.append(box(label, [b0, y0, at - t], [b1, y1, at + t], material))

    for d in sorted(doors):
        piece(f"{name} {n}", start, d - DOOR_W / 2, 0, HEIGHT)
        piece(f"{name} Lintel {n}", d - DOOR_W / 2, d + DOOR_W / 2, DOOR_H, HEIGHT)
        start, n = d + DOOR_W / 2, n + 1
    piece(f"{name} {n}" if doors else name, start, a1, 0, HEIGHT)
    return pieces


def light(name, pos, color, intensity, rng):
    return {"name": name, "position": r(pos),
            "components": [{"component": "Light", "color": color, "intensity": intensity, "range": rng, "type": "Point"}]}


def table(name, centre, w, d, h, material, leg=0.06, top_t=0.06):
    x, _, z = centre
    top = obj(name, [x, h, z], [w, top_t, d], "Cube", material)
    legs = []
    for i, (sx, sz) in enumerate([(-1, -1), (1, -1), (-1, 1), (1, 1)]):
        lx, lz = sx * (w / 2 - leg), sz * (d / 2 - leg)
        # children of the top live in its scaled space
        legs.append(obj(f"Leg {i + 1}", [lx / w, -(h / 2) / top_t, lz / d], [leg / w, (h - top_t / 2) / top_t, leg / d], "Cube", material))
    top["children"] = legs
    return top


def chair(name, centre, facing, material):
    """A seat and a back; facing +1/-1 along z puts the back on the far side."""
    x, _, z = centre
    return [
        box(name + " Seat", [x - 0.22, 0.42, z - 0.22], [x + 0.22, 0.47, z + 0.22], material),
        box(name + " Back", [x - 0.22, 0.47, z - 0.22 * facing - 0.02], [x + 0.22, 0.95, z - 0.22 * facing + 0.02], material),
        box(name + " Legs", [x - 0.2, 0, z - 0.2], [x + 0.2, 0.42, z + 0.2], "Metal Dark"),
    ]


def pot(name, pos, width):
    """A plant in a pot; the collider takes the pot's whole height (the cylinder mesh is 2 high)."""
    o = obj(name, pos, [width, 0.25, width], "Cylinder", "Plant Pot",
            children=[obj("Leaves", [0, 2.6, 0], [1.8, 2.6, 1.8], "Sphere", "Plant Leaves", collider=False)])
    o["components"][-1]["size"] = [1, 2, 1]
    return o


def lamp(name, pos, scale=0.3):
    return obj(name, pos, [scale] * 3, "Sphere", "Lamp Glow", collider=False)


def room(name, lo, hi, wall_mat, floor_mat, walls, furniture):
    (x0, z0), (x1, z1) = lo, hi
    objects = [
        box("Floor", [x0, -0.1, z0], [x1, 0, z1], floor_mat),
        box("Ceiling", [x0, HEIGHT, z0], [x1, HEIGHT + 0.1, z1], "Ceiling"),
    ]
    for w in walls:
        objects += wall(w[0], w[1], w[2], w[3], w[4], wall_mat, w[5] if len(w) > 5 else ())
    objects += furniture
    objects.append(ambience(name, lo, hi))
    return {"version": 1, "name": name, "children": objects}


AMBIENCE_VOLUME = 0.4     # the beds sit well under voices and music


def ambience(room_name, lo, hi):
    """The room's ambience bed (audio/ambience/<Room>.ogg, made by tools/audio): heard while the listener is in the
    room, crossing over to the next room's bed in a band as wide as a step or two across the walls."""
    (x0, z0), (x1, z1) = lo, hi
    return {"name": "Ambience", "position": r([(x0 + x1) / 2, HEIGHT / 2, (z0 + z1) / 2]), "components": [
        {"type": "AudioSource", "clip": f"audio/ambience/{room_name}.ogg", "loop": True, "playOnAwake": True,
         "volume": 0, "outputGroupName": "Ambience"},
        {"type": "RoomAmbience", "size": r([x1 - x0, HEIGHT, z1 - z0]), "volume": AMBIENCE_VOLUME, "edgeWidth": 1.2},
    ]}


def living():
    f = [
        obj("Window", [-3.94, 1.7, 1.5], [0.02, 1.2, 1.8], "Cube", "Window Glass", collider=False),
        obj("Rug", [0, 0.01, 1.0], [3.2, 0.02, 2.2], "Cube", "Rug", collider=False),
        table("Table", [0, 0, 1.6], 1.6, 0.9, 0.75, "Table Wood", top_t=0.08),
        lamp("Lamp", [0.4, 0.98, 1.7]),
        pot("Pot", [2.8, 0.25, 3.8], 0.5),
        box("Sofa Seat", [-3.85, 0, -2.2], [-2.95, 0.45, 0.2], "Sofa Fabric"),
        box("Sofa Back", [-3.95, 0.45, -2.2], [-3.65, 1.0, 0.2], "Sofa Fabric"),
        box("Sofa Arm 1", [-3.85, 0.45, -2.35], [-2.95, 0.7, -2.2], "Sofa Fabric"),
        box("Sofa Arm 2", [-3.85, 0.45, 0.2], [-2.95, 0.7, 0.35], "Sofa Fabric"),
        box("Shelf", [-3.0, 0, 4.45], [-1.6, 1.9, 4.95], "Shelf Wood"),
        box("Shelf Books", [-2.9, 1.0, 4.42], [-1.7, 1.3, 4.5], "Book Spines", collider=False),
        light("Lamp Light", [0.4, 1.3, 1.7], "#FFC27AFF", 1.8, 6),
        light("Window Light", [-3.2, 1.8, 1.5], "#8FC8FFFF", 1.0, 5),
        light("Ceiling Light", [0, 2.7, -2.5], "#FFE6C8FF", 0.9, 6),
    ]
    walls = [
        ("Wall West", "x", -4, -5, 5),
        ("Wall South", "z", -5, -4, 4),
        ("Wall North", "z", 5, -4, 4, [1.6]),
        ("Wall East", "x", 4, -5, 5, [-2.0]),
    ]
    return room("Living Room", (-4, -5), (4, 5), "Wall Plaster", "Floor Wood", walls, f)


def kitchen():
    f = [
        box("Counter", [9.2, 0, -4.8], [9.95, 0.86, -0.3], "Cabinet Blue"),
        box("Counter Top", [9.15, 0.86, -4.85], [9.95, 0.92, -0.25], "Counter Top"),
        box("Fridge", [9.2, 0, 0.05], [9.95, 1.9, 0.9], "Fridge White"),
        box("Wall Cabinet", [9.6, 1.6, -4.6], [9.95, 2.3, -2.2], "Cabinet Blue"),
        table("Kitchen Table", [6.4, 0, -3.2], 1.2, 0.8, 0.74, "Table Wood"),
        *chair("Chair 1", [6.4, 0, -3.95], 1, "Shelf Wood"),
        *chair("Chair 2", [6.4, 0, -2.45], -1, "Shelf Wood"),
        lamp("Kitchen Lamp", [7.0, 2.75, -2.0], 0.35),
        light("Kitchen Light", [7.0, 2.5, -2.0], "#FFEBD0FF", 1.6, 7),
    ]
    walls = [
        ("Kitchen South", "z", -5, 4, 10),
        ("Kitchen East", "x", 10, -5, 1),
        ("Kitchen North", "z", 1, 4, 10, [7.0]),
    ]
    return room("Kitchen", (4, -5), (10, 1), "Wall Sage", "Floor Tile", walls, f)


def bedroom():
    f = [
        box("Bed Frame", [-3.95, 0, 7.9], [-2.35, 0.35, 10.95], "Shelf Wood"),
        box("Bed Blanket", [-3.9, 0.35, 7.95], [-2.4, 0.55, 10.3], "Bed Blanket"),
        box("Pillow", [-3.8, 0.35, 10.35], [-2.5, 0.62, 10.85], "Pillow"),
        box("Headboard", [-3.95, 0.35, 10.85], [-2.35, 1.2, 10.95], "Shelf Wood"),
        box("Nightstand", [-2.2, 0, 10.4], [-1.7, 0.55, 10.9], "Shelf Wood"),
        lamp("Bedside Lamp", [-1.95, 0.7, 10.65], 0.22),
        box("Wardrobe", [2.6, 0, 10.35], [3.9, 2.2, 10.95], "Shelf Wood"),
        obj("Bedroom Rug", [-0.6, 0.01, 8.4], [2.4, 0.02, 1.6], "Cube", "Floor Carpet", collider=False),
        light("Bedside Light", [-1.95, 1.0, 10.4], "#FFB870FF", 1.4, 5),
        light("Bedroom Light", [0, 2.6, 8.0], "#C8D2FFFF", 0.8, 6),
    ]
    walls = [
        ("Bedroom West", "x", -4, 5, 11),
        ("Bedroom North", "z", 11, -4, 4),
        ("Bedroom East", "x", 4, 5, 11, [8.0]),
    ]
    return room("Bedroom", (-4, 5), (4, 11), "Wall Dusk", "Floor Wood", walls, f)


def study():
    f = [
        table("Desk", [8.9, 0, 6.0], 0.8, 1.6, 0.75, "Shelf Wood"),
        *chair("Desk Chair", [8.2, 0, 6.0], 1, "Sofa Fabric"),
        box("Bookshelf", [9.5, 0, 2.2], [9.95, 2.1, 4.4], "Shelf Wood"),
        box("Bookshelf Books 1", [9.45, 0.9, 2.3], [9.5, 1.2, 4.3], "Book Spines", collider=False),
        box("Bookshelf Books 2", [9.45, 1.5, 2.3], [9.5, 1.8, 3.6], "Bed Blanket", collider=False),
        box("Armchair", [4.6, 0, 9.6], [5.6, 0.45, 10.6], "Sofa Fabric"),
        box("Armchair Back", [4.6, 0.45, 10.4], [5.6, 1.05, 10.6], "Sofa Fabric"),
        lamp("Desk Lamp", [9.1, 0.9, 6.6], 0.2),
        pot("Study Pot", [9.4, 0.25, 10.4], 0.45),
        light("Desk Light", [9.0, 1.2, 6.4], "#FFD9A0FF", 1.5, 5),
        light("Study Light", [7.0, 2.6, 6.0], "#FFE6C8FF", 0.9, 7),
    ]
    walls = [
        ("Study East", "x", 10, 1, 11),
        ("Study North", "z", 11, 4, 10),
    ]
    return room("Study", (4, 1), (10, 11), "Wall Clay", "Floor Carpet", walls, f)


def write(path, value):
    text = json.dumps(value, indent=2)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write(text + "\n")


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "content")
    for name, value in MATERIALS.items():
        path = os.path.join(content, "materials", name + ".json")
        if value is None:
            if not os.path.exists(path):
                sys.exit(f"make_home: materials/{name}.json is used but missing")
            continue
        write(path, {"version": 1, "type": "Material", **value})
    for build in (living, kitchen, bedroom, study):
        t = build()
        write(os.path.join(content, "templates", "Home", t["name"] + ".json"), t)
        print(f"wrote templates/Home/{t['name']}.json ({len(t['children'])} objects)")
    # one layout for every content file
    os.system(f'python3 "{os.path.join(here, "format_content.py")}" "{content}" > /dev/null')


if __name__ == "__main__":
    main()
