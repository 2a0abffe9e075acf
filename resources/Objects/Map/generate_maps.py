"""Writes the built-in map templates 1..11 (Objects/Map/N.json) beside this script, and the unlock
mission of map 0 into its hand-drawn 0.json.

Map 0 (the gentle first map) is kept by hand: only its unlock mission is written here. Every map starts the same
way: a 60-unit plateau with a wall behind it, the vehicle spawn 25 units behind the doll's, so that
every vehicle has the run-up it has on map 0. What follows the plateau is each map's own idea.
Run: python3 generate_maps.py
"""
import json, math, os

HERE = os.path.dirname(os.path.abspath(__file__))

GROUND = "#4B4C4E"
OUT = "#1a1a1a"
STEEL, DARKSTEEL, WOOD, RUST = "#c9d1d9", "#6b7785", "#8a5a2b", "#9c5a2e"


def r(v):
    return round(v, 3)


def pts(points):
    return [[r(x), r(y)] for x, y in points]


# ---------------------------------------------------------------- pieces

def box(name, cx, cy, w, h, rot=0, color=GROUND, friction=0.6, order=-10):
    """A solid ground slab (its centre, its size)."""
    return {"name": name, "position": [r(cx), r(cy), 0], "rotation": rot, "components": [
        {"type": "BoxCollider", "size": [r(w), r(h)], "friction": friction},
        {"type": "ShapeRenderer", "shape": "Rect", "size": [r(w), r(h)], "color": color, "sortingOrder": order},
        {"type": "Ground"}]}


def poly(name, points, color=GROUND, friction=0.6, order=-10):
    """A solid convex ground piece in map coordinates."""
    p = pts(points)
    return {"name": name, "position": [0, 0, 0], "components": [
        {"type": "PolygonCollider", "points": p, "friction": friction},
        {"type": "ShapeRenderer", "shape": "Polygon", "points": p, "color": color, "sortingOrder": order},
        {"type": "Ground"}]}


def ramp(name, x0, y0, x1, y1, depth=3, color=GROUND, friction=0.6):
    """A straight solid ramp from (x0, y0) to (x1, y1) on its top edge, depth thick."""
    return poly(name, [(x0, y0), (x1, y1), (x1, y1 - depth), (x0, y0 - depth)], color, friction)


def shape(kind, color, order, **kw):
    d = {"type": "ShapeRenderer", "shape": kind, "color": color, "sortingOrder": order}
    for k, v in kw.items():
        d[k] = pts(v) if k == "points" else ([r(a) for a in v] if isinstance(v, (list, tuple)) else v)
    return d


def deco(name, x, y, *shapes, rot=0, children=None):
    """Drawing only: no collider, nothing touches it."""
    n = {"name": name, "position": [r(x), r(y), 0]}
    if rot:
        n["rotation"] = rot
    if shapes:
        n["components"] = list(shapes)
    if children:
        n["children"] = children
    return n


def fill(name, points, color, order=-11):
    return deco(name, 0, 0, shape("Polygon", color, order, points=points))


def line(name, points, color, width, order=-7):
    return deco(name, 0, 0, shape("Line", color, order, points=points, thickness=width))


def crate(name, x, y, s=3.0, color="#B5773A", edge="#6B4220", density=0.6):
    return {"name": name, "position": [r(x), r(y), 0], "components": [
        {"type": "Rigidbody"},
        {"type": "BoxCollider", "size": [s, s], "density": density, "friction": 0.5},
        {"type": "ShapeRenderer", "shape": "Rect", "size": [s, s], "color": color, "outlineColor": edge, "outlineWidth": 0.25}]}


def boulder(name, x, y, radius, color="#7d6a5a", density=1.5):
    return {"name": name, "position": [r(x), r(y), 0], "components": [
        {"type": "Rigidbody"},
        {"type": "CircleCollider", "radius": radius, "density": density, "friction": 0.7},
        {"type": "ShapeRenderer", "shape": "Circle", "radius": radius, "color": color, "outlineColor": "#4e4036", "outlineWidth": 0.2}]}


def hazard(kind, name, x, y, rot=None, **fields):
    """A copy of Objects/Hazard/<kind>; fields override its main component."""
    n = {"template": "Objects/Hazard/" + kind, "name": name, "position": [r(x), r(y), 0]}
    if rot is not None:
        n["rotation"] = rot
    if fields:
        n["components"] = [dict({"type": kind}, **fields)]
    return n


def saw(name, x, y, speed=720, **kw):
    return hazard("Saw", name, x, y, rotateSpeed=speed, **kw)


def spikes(name, x, y, count, rot=0, height=1.6):
    """A row of steel spikes on a plate, centred at (x, y) on the plate's top."""
    kids = [deco("Plate", 0, -0.25, shape("Rect", "#3c4148", -9, size=[count, 0.5]))]
    comps = [{"type": "BoxCollider", "size": [count, 0.5], "offset": [0, -0.25], "friction": 0.6}]
    for i in range(count):
        x0 = -count / 2 + i
        tri = [[x0, 0], [x0 + 0.5, height], [x0 + 1, 0]]
        kids.append({"name": "Spike%d" % i, "components": [
            {"type": "PolygonCollider", "points": pts(tri), "friction": 0.3},
            shape("Polygon", STEEL, -9, points=tri, outlineColor=OUT, outlineWidth=0.05)]})
    n = {"name": name, "position": [r(x), r(y), 0], "components": comps, "children": kids}
    if rot:
        n["rotation"] = rot
    return n


def pad(name, x, y, w=4.0, force=45, rot=0):
    """A bounce pad: a body part that lands on it is kicked off."""
    n = {"name": name, "position": [r(x), r(y), 0], "children": [
        {"name": "Pad", "position": [0, 0.3, 0], "components": [
            {"type": "BoxCollider", "size": [w, 0.6]}, {"type": "BounceWhenHit", "force": force},
            shape("RoundedRect", "#2fb5ff", -5, size=[w, 0.6], radius=0.2, outlineColor=OUT, outlineWidth=0.06)]},
        deco("Spring", 0, -0.2, shape("Rect", DARKSTEEL, -6, size=[0.5, 0.6]))]}
    if rot:
        n["rotation"] = rot
    return n


def place(name, x, y):
    """A prop place standing on ground whose top is at y."""
    return {"template": "Objects/Prop/Place", "name": name, "position": [r(x), r(y + 0.5), 0]}


def sky(color, top="#ffffff", y0=-150, y1=160):
    """A tint behind the whole map (the play's sky shows where it is thin)."""
    return deco("Sky", 0, 0, shape("Rect", color, -100, size=[900, y1 - y0], offset=[60, (y0 + y1) / 2]))


def cloud(name, x, y, s=1.0, color=(1, 1, 1, 0.9), order=-50):
    puffs = [(0, 0, 3.2), (3.4, 0.6, 2.6), (-3.2, -0.2, 2.4), (1.2, 2.0, 2.6), (6.0, -0.6, 1.8), (-5.6, -0.8, 1.5)]
    kids = [deco("Puff%d" % i, px * s, py * s, shape("Circle", list(color), order, radius=pr * s)) for i, (px, py, pr) in enumerate(puffs)]
    return deco(name, x, y, children=kids)


def start(top=20, edge=-50, depth=20, color=GROUND, flag=True):
    """The plateau every map starts from: the doll on it, the vehicle 13 units further back."""
    width = 60
    nodes = [
        {"name": "NoVehicleSpawn", "position": [edge - 12, top + 4.5, 0]},
        {"name": "VehicleSpawn", "position": [edge - 25, top + 2.5, 0]},
        box("Plateau", edge - width / 2, top - depth / 2, width, depth, color=color),
        box("BackWall", edge - width - 2, top + 20, 4, 80, color=color),
    ]
    if flag:
        nodes.append(deco("StartFlag", edge - 0.5, top, children=[
            deco("Pole", 0, 3.5, shape("Rect", "#DDDDDD", -25, size=[0.3, 7])),
            deco("Cloth", 0, 0, shape("Polygon", "#E25546", -25, points=[[0.15, 7], [3.2, 6.1], [0.15, 5.2]]))]))
    return nodes


def contain(x0, x1, floor_y, top=40000):
    """Walls nobody sees at both ends and a floor under everything: a blast may throw the doll
    high and far, but never out of the map."""
    h = top - floor_y
    wall = lambda name, x: {"name": name, "position": [r(x), r((top + floor_y) / 2), 0], "components": [
        {"type": "BoxCollider", "size": [4, r(h)], "friction": 0.6}, {"type": "Ground"}]}
    return [wall("EdgeWest", x0 - 2), wall("EdgeEast", x1 + 2),
            box("Bedrock", (x0 + x1) / 2, floor_y - 5, x1 - x0 + 8, 10, order=-12)]


# The unlock mission of each map: the challenge, its target and the map it unlocks. Every map but
# the last carries one, and each opens the next map. missionType: 1 a score in one play, 4 the
# doll's head broken (3, a number of plays, and 2, a score with a vehicle, are not used).
SCORE, BREAK_HEAD = 1, 4
UNLOCKS = {
    0: (SCORE, 1000, "单次得分达到1000分"),
    1: (SCORE, 3000, "单次得分达到3000分"),
    2: (BREAK_HEAD, 1, "摔断娃娃的头"),
    3: (SCORE, 5000, "单次得分达到5000分"),
    4: (SCORE, 8000, "单次得分达到8000分"),
    5: (BREAK_HEAD, 1, "摔断娃娃的头"),
    6: (SCORE, 12000, "单次得分达到12000分"),
    7: (SCORE, 15000, "单次得分达到15000分"),
    8: (BREAK_HEAD, 1, "摔断娃娃的头"),
    9: (SCORE, 20000, "单次得分达到20000分"),
    10: (SCORE, 25000, "单次得分达到25000分"),
}


def unlock_mission(mid):
    """The Level component's unlock mission for map mid, or None."""
    if mid not in UNLOCKS:
        return None
    kind, amount, content = UNLOCKS[mid]
    return {"missionType": kind, "amount": amount, "itemUnlock": "LEVEL%d" % (mid + 1),
            "unlockSID": mid + 1, "content": content}


def level(mid, level_name, xb, yb, children):
    comp = {"type": "Level", "levelID": mid, "levelName": level_name,
            "noVehicleSpawn": "@NoVehicleSpawn", "vehicleSpawn": "@VehicleSpawn",
            "xBound": list(xb), "yBound": list(yb)}
    if unlock_mission(mid) is not None:
        comp["unlockMission"] = unlock_mission(mid)
    return {"name": "Map%d" % mid, "components": [comp], "children": children}


def add_unlock_to_map0():
    """Map 0 is drawn by hand; only its Level component's unlock mission is written here."""
    path = os.path.join(HERE, "0.json")
    with open(path, encoding="utf-8") as f:
        node = json.load(f)
    for comp in node["components"]:
        if comp.get("type") == "Level":
            comp["unlockMission"] = unlock_mission(0)
    save(0, node)


def save(mid, node):
    with open(os.path.join(HERE, "%d.json" % mid), "w", encoding="utf-8") as f:
        json.dump(node, f, ensure_ascii=False, indent=1)
        f.write("\n")


# ---------------------------------------------------------------- 1 悬崖: a cliff over a rocky valley

def map1():
    rock, rock2 = "#6f5f55", "#5a4d45"
    c = [sky("#cfe6f5")]
    c += [deco("FarRidge", 0, 0, shape("Polygon", "#c2b5a8", -45, points=[[-200, -60], [-120, 40], [-60, 10], [10, 55], [90, 5], [160, 50], [260, -10], [260, -60]]))]
    c += [cloud("Cloud%d" % i, x, y) for i, (x, y) in enumerate([(-90, 45), (-10, 60), (80, 52), (170, 62)])]
    c += start(20, -50, depth=75, color=rock)
    c += [line("CliffGrass", [[-110, 19.65], [-50, 19.65]], "#6DBB4A", 0.7),
          fill("CliffFace", [[-50, 20], [-46, 8], [-49, -4], [-44, -20], [-48, -55], [-50, -55]], rock, -10)]
    # a ledge halfway down, the valley floor far below, a rock pillar, an outcrop and the far cliff
    c += [poly("Ledge", [[-50, -8], [-30, -8], [-34, -12], [-50, -14]], rock),
          box("ValleyFloor", 75, -60, 250, 20, color=rock2),
          poly("Pillar", [[20, -50], [30, -50], [28, -22], [22, -22]], rock),
          poly("Outcrop", [[118, -50], [132, -50], [130, -40], [120, -40]], rock),
          poly("FarCliff", [[165, -50], [200, -50], [200, 25], [172, 25]], rock)]
    c += [line("ValleyGrass", [[-50, -50.35], [165, -50.35]], "#7fae5a", 0.6), line("FarGrass", [[172, 24.65], [200, 24.65]], "#6DBB4A", 0.7)]
    c += [boulder("Boulder%d" % i, x, -50 + rr, rr) for i, (x, rr) in enumerate([(5, 2.2), (115, 1.6), (150, 2.6)])]
    c += [hazard("Explosive", "Barrel%d" % i, x, -49) for i, x in enumerate([61, 83.5, 107, 140, 158])]
    c += [hazard("Explosive", "LedgeBarrel", -40, -7)]
    # sharp rocks all over the valley floor where the throws come down, bowmen on rocks among
    # them facing the throws as they come, barrels between
    c += [spikes("SpikesRocks%d" % i, x, y, 6) for i, (x, y) in enumerate([(36, -50), (56, -50), (66, -50), (78, -50), (89, -50), (101, -50), (147, -50), (186, 25)])]
    c += [box("BowRock%d" % i, x, -48.5, 2.6, 3, color=rock2) for i, x in enumerate([72, 95])]
    c += [hazard("ArrowTurret", "CliffTurret", 125, -40), hazard("ArrowTurret", "ValleyTurret", 46, -50)]
    c += [hazard("ArrowTurret", "BowTurret%d" % i, x, -47) for i, x in enumerate([72, 95])]
    c += [place("PropPlace1", 45, -50), place("PropPlace2", -10, -50)]
    c += contain(-110, 200, -50)
    return level(1, "The Cliff", (-20, 150), (-45, 10), c)


# ---------------------------------------------------------------- 2 电锯工厂: a saw factory floor

def map2():
    brick, girder, belt = "#8e5446", "#5b6470", "#3a3f46"
    c = [sky("#d9d2c8")]
    for i, x in enumerate([-20, 40, 100, 160]):
        c.append(deco("Chimney%d" % i, x, 40, shape("Rect", "#a1968a", -45, size=[6, 80])))
        c.append(deco("ChimneyTop%d" % i, x, 80, shape("Rect", "#7a6f63", -44, size=[7.5, 2])))
    c.append(deco("Hall", 90, 20, shape("Rect", brick, -40, size=[230, 40])))
    for i in range(12):
        c.append(deco("Window%d" % i, -10 + i * 18, 24, shape("Rect", "#f3d36b", -39, size=[8, 7], outlineColor="#5a3a30", outlineWidth=0.4)))
    c += start(20, -50)
    c += [ramp("Chute", -50, 20, -5, 0, depth=20), box("Floor", 95, -5, 200, 10),
          box("EndWall", 180, 20, 6, 60, color=girder)]
    c += [deco("Belt%d" % i, x, 0.4, shape("RoundedRect", belt, -8, size=[w, 0.8], radius=0.4)) for i, (x, w) in enumerate([(40, 40), (95, 40), (145, 40)])]
    # saws half sunk into the belts
    c += [saw("FloorSaw%d" % i, x, 0.3, s) for i, (x, s) in enumerate([(30, -720), (45, 900), (60, -720), (75, 720), (100, -720), (125, -900), (150, 720)])]
    # saws on long arms from the roof girder, in a line across the flight
    c += [deco("RoofGirder", 80, 64, shape("Rect", girder, -9, size=[220, 2.5]))]
    for i, (x, y) in enumerate([(6, 52), (24, 27), (30, 38), (42, 15), (52, 31), (76, 24), (102, 18)]):
        c.append(deco("Arm%d" % i, x, (y + 64) / 2, shape("Rect", DARKSTEEL, -8, size=[0.6, 64 - y])))
        c.append(saw("HangingSaw%d" % i, x, y, 720 if i % 2 else -720))
    c += [saw("WallSaw", 176, 6, -720)]
    # the landing belt is watched from above: a blade thrower on the saw bench that ends it and
    # one on the press at the foot of the chute, so wherever a throw comes down one of them sees it
    c += [box("SawBench", 52, 5, 6, 10, color=girder), box("ChuteBooth", 4, 3, 5, 6, color=girder)]
    c += [hazard("BladeTurret", "BenchThrower", 52, 10), hazard("BladeTurret", "BoothThrower", 4, 6),
          hazard("BladeTurret", "BladeThrower", 135, 0)]
    c += [crate("Crate%d" % i, x, 1.5) for i, x in enumerate([160, 163.2])] + [crate("Crate2", 161.6, 4.6)]
    c += [place("PropPlace1", 62, 0), place("PropPlace2", 112, 0), place("PropPlace3", 168, 0)]
    c += contain(-110, 177, -10)
    return level(2, "Saw Factory", (0, 170), (6, 30), c)


# ---------------------------------------------------------------- 3 弹簧乐园: bouncers everywhere

def map3():
    c = [sky("#d6f0ff")]
    c += [deco("Tent%d" % i, x, -2, shape("Polygon", col, -40, points=[[-14, 0], [0, 22], [14, 0]])) for i, (x, col) in enumerate([(10, "#f7a1c4"), (70, "#ffd36e"), (140, "#9ee39a")])]
    balloons = [(-20, 40, "#ff6b6b"), (30, 46, "#4dabf7"), (95, 40, "#ffd43b"), (160, 48, "#69db7c")]
    c += [deco("Balloon%d" % i, x, y, shape("Circle", col, -38, radius=2.2)) for i, (x, y, col) in enumerate(balloons)]
    c += [cloud("Cloud%d" % i, x, y) for i, (x, y) in enumerate([(-80, 45), (50, 58), (180, 52)])]
    c += start(20, -50)
    c += [ramp("Slide", -50, 20, -10, 0, depth=20), box("Floor", 95, -5, 210, 10)]
    c += [line("FloorStripe", [[-10, -0.3], [200, -0.3]], "#ff8fb1", 0.6)]
    c += [pad("SlidePad", -30, 10.5, w=5, force=40, rot=-26.6)]
    c += [pad("Pad%d" % i, x, 0, w=5, force=f) for i, (x, f) in enumerate([(64, 50), (98, 45), (150, 45)])]
    # the bounce bed where the throws land: pads with gloves between them
    c += [pad("BedPad%d" % i, x, 0, w=5, force=45) for i, x in enumerate([26, 37, 48])]
    # a wall of pads where long throws end up, bouncing back into the park
    c += [box("PadWall", 132, 16, 3, 32)]
    c += [pad("WallPad%d" % i, 130.2, y, w=6, force=40, rot=90) for i, y in enumerate([5, 12, 19, 26])]
    c += [hazard("Bouncy", "Ball%d" % i, x, y) for i, (x, y) in enumerate([(56, 4), (80, 10), (112, 6), (56, 18)])]
    c += [hazard("Boxing", "Glove%d" % i, x, 0) for i, x in enumerate([14, 31.5, 42.5, 72, 90, 118])]
    # the ball pit behind the wall, where a play comes to rest
    c += [box("PitLip", 180, 1, 2, 2)]
    c += [deco("PitBall%d" % i, 136 + (i * 7) % 42, 0.8 + (i % 3) * 0.1, shape("Circle", ["#ff6b6b", "#4dabf7", "#ffd43b", "#69db7c"][i % 4], -6, radius=0.8)) for i in range(16)]
    c += [place("PropPlace1", 20, 0), place("PropPlace2", 105, 0)]
    c += contain(-110, 200, -10)
    return level(3, "Bouncer Park", (0, 125), (6, 30), c)


# ---------------------------------------------------------------- 4 蒸汽管道: steam pipes

def map4():
    pipe, pipe2, flange = "#5f7f7a", "#4d6a66", "#8fb1aa"
    c = [sky("#dce7e6")]
    for i, (y, h) in enumerate([(40, 4), (55, 3)]):
        c.append(deco("BackPipe%d" % i, 70, y, shape("Rect", "#a9bcb9", -45, size=[300, h])))
    for i, x in enumerate(range(-30, 200, 30)):
        c.append(deco("BackRiser%d" % i, x, 15, shape("Rect", "#b7c7c4", -46, size=[3, 80])))
    c += start(20, -50, color=pipe2)
    # the main pipe the doll lands on, vents along its top, a riser that stops long throws
    c += [ramp("Drop", -50, 20, -15, 4, depth=24, color=pipe2),
          box("MainPipe", 50, 0, 130, 8, color=pipe), box("LowPipe", 155, -20, 80, 8, color=pipe),
          box("Riser", 140, 25, 8, 82, color=pipe), box("Sump", 70, -30, 260, 12, color=pipe2)]
    c += [deco("Flange%d" % i, x, 0, shape("Rect", flange, -9, size=[1.6, 9.2])) for i, x in enumerate(range(-10, 115, 15))]
    c += [deco("RiserFlange%d" % i, 140, y, shape("Rect", flange, -9, size=[9.2, 1.6])) for i, y in enumerate(range(10, 66, 14))]
    # the vents lean downstream: what the steam lifts it also carries on along the pipe, so
    # nothing hangs in a jet for ever
    c += [hazard("Steam", "Vent%d" % i, x, 4.5, rot=-12, windForce=110 + 10 * (i % 3)) for i, x in enumerate(range(14, 111, 6))]
    c += [hazard("Steam", "LowVent%d" % i, x, -15.5, rot=-12) for i, x in enumerate([160, 185])]
    # valve hammers hung from the gantry over the far end of the run, beating down on what the
    # steam lifts, and the riser's face a stack of pistons punching back what the run delivers
    c += [deco("Gantry", 92, 42, shape("Rect", DARKSTEEL, -9, size=[40, 1.5]))]
    c += [hazard("Piston", "Hammer%d" % i, x, 40, amount=10, time=t) for i, (x, t) in enumerate([(80, 0.3), (92, 0.35), (104, 0.3)])]
    c += [hazard("Piston", "RiserPiston%d" % i, 136, -13 + 3.4 * i, -90, amount=5, time=0.3 + 0.05 * (i % 3)) for i in range(13)]
    c += [hazard("Explosive", "Tank%d" % i, x, y) for i, (x, y) in enumerate([(150, -15), (172, -15), (125, 5)])]
    c += [saw("PipeSaw", 135.5, 34, -720)]
    c += [place("PropPlace1", 0, 4), place("PropPlace2", 190, -16), place("PropPlace3", 100, 4)]
    c += contain(-110, 200, -24)
    return level(4, "Steam Pipes", (0, 130), (8, 28), c)


# ---------------------------------------------------------------- 5 爆炸矿坑: an explosives pit

def map5():
    dirt, dirt2, beam = "#6b5340", "#574332", "#8a6238"
    c = [sky("#e8d9c0")]
    c += [deco("Hill%d" % i, x, y, shape("Circle", "#cdb592", -45, radius=rr)) for i, (x, y, rr) in enumerate([(-90, -10, 40), (20, -30, 45), (140, -25, 50)])]
    c += start(20, -50, depth=80, color=dirt)
    c += [line("Rim", [[-110, 19.65], [-50, 19.65]], "#a58a58", 0.7)]
    # the pit: a steep side, a floor deep down, a ledge on the side, a far rim
    c += [poly("PitSide", [[-50, 20], [-50, -60], [-30, -60], [-30, -20]], dirt),
          box("PitFloor", 70, -65, 220, 10, color=dirt2),
          box("SideLedge", 52, -31, 14, 2, color=beam),
          poly("FarRim", [[170, -60], [200, -60], [200, 20], [178, 20]], dirt), box("FarLedge", 168, -37, 8, 2, color=beam)]
    for i, x in enumerate(range(-10, 170, 30)):
        c.append(deco("Post%d" % i, x, -47, shape("Rect", beam, -9, size=[1, 26])))
        c.append(deco("Cap%d" % i, x, -34, shape("Rect", beam, -9, size=[8, 1])))
    # barrels heaped where throws land, and a mine cart on rails
    n = 0
    for hx, rows in [(48, 3), (83.6, 2), (94.4, 2), (112, 2), (150, 3), (166, 2)]:
        for row in range(rows):
            for k in range(rows - row):
                c.append(hazard("Explosive", "Barrel%d" % n, hx + (k - (rows - row - 1) / 2) * 1.8, -59 + row * 2.05))
                n += 1
    c += [line("Rails", [[-30, -59.8], [170, -59.8]], "#8d8d8d", 0.3, order=-9)]
    c += [crate("Cart", 70, -58.5, 3, color="#6b6b6b", edge="#3a3a3a", density=1.2)]
    c += [hazard("BladeTurret", "LedgeThrower", 52, -30), hazard("BladeTurret", "FarThrower", 159, -60), hazard("Explosive", "RimBarrel", -44, 21)]
    # throwers on the pit floor where the throws come down, facing them as they come
    c += [hazard("BladeTurret", "PitThrower", 89, -60)]
    c += [saw("CornerSaw", -28, -58, 720), saw("LedgeSaw", 44, -30, -720)]
    c += [box("DrillFrame", 115, -38.4, 10, 1, color=beam), deco("DrillMast", 115, -20, shape("Rect", beam, -9, size=[1, 36]))]
    c += [hazard("Piston", "Drill", 115, -40, amount=16, time=0.6)]
    c += [place("PropPlace1", 20, -60), place("PropPlace2", 143, -60), place("PropPlace3", 188, 20), place("PropPlace4", -70, 20)]
    c += contain(-110, 200, -60)
    return level(5, "Blast Mine", (-20, 160), (-55, -10), c)


# ---------------------------------------------------------------- 6 尖刺山谷: a valley of spikes

def map6():
    rock, rock2 = "#5d5566", "#4a4452"
    c = [sky("#e3dcef")]
    c += [deco("Peak%d" % i, 0, 0, shape("Polygon", col, -45, points=p)) for i, (p, col) in enumerate([
        ([[-150, -40], [-80, 50], [-10, -40]], "#b9aec9"), ([[0, -40], [70, 60], [140, -40]], "#a89bbb"), ([[110, -40], [180, 45], [250, -40]], "#b9aec9")])]
    c += start(20, -50, color=rock)
    # a V valley: a long slope down, a floor, a slope back up
    c += [poly("WestSlope", [[-50, 20], [20, -30], [20, -40], [-50, -40]], rock),
          box("ValleyFloor", 60, -35, 80, 10, color=rock2),
          poly("EastSlope", [[100, -30], [170, 10], [170, -40], [100, -40]], rock),
          box("EastTop", 185, 0, 30, 20, color=rock),
          poly("Shelf", [[128, -14], [142, -6], [142, -10], [128, -18]], rock2)]
    a = math.degrees(math.atan2(-50, 70))
    for i, t in enumerate([0.25, 0.45, 0.65, 0.85]):
        c.append(spikes("SpikesWest%d" % i, -50 + 70 * t, 20 - 50 * t, 6, rot=r(a)))
    for i, x in enumerate([31, 42, 53, 64, 75]):
        c.append(spikes("SpikesFloor%d" % i, x, -30, 8))
    b = math.degrees(math.atan2(40, 70))
    for i, t in enumerate([0.08, 0.3, 0.62, 0.82]):
        c.append(spikes("SpikesEast%d" % i, 100 + 70 * t, -30 + 40 * t, 6, rot=r(b)))
    # arrow racks high over the valley: their zones reach down through the flight
    c += [hazard("ArrowShower", "Shower%d" % i, x, y, 180) for i, (x, y) in enumerate([(30, 50), (50, 40), (85, 40)])]
    c += [deco("Rack%d" % i, x, y + 3, shape("Rect", DARKSTEEL, -20, size=[0.5, 6])) for i, (x, y) in enumerate([(30, 50), (50, 40), (85, 40)])]
    c += [hazard("ArrowTurret", "ShelfTurret", 137, -7, rot=r(b)), hazard("ArrowTurret", "FloorTurret", 87, -22), box("TurretRock", 87, -26, 4, 8, color=rock2)]
    # bowmen on two rocks between the spike beds, so the whole valley floor is in someone's sights
    c += [box("BowRock%d" % i, x, -28.5, 2.6, 3, color=rock2) for i, x in enumerate([47.5, 69.5])]
    c += [hazard("ArrowTurret", "BowTurret%d" % i, x, -27) for i, x in enumerate([47.5, 69.5])]
    c += [place("PropPlace1", 190, 10)]
    c += contain(-110, 200, -40)
    return level(6, "Spike Valley", (0, 150), (-25, 15), c)


# ---------------------------------------------------------------- 7 活塞迷宫: a maze of pistons

def map7():
    wall, wall2 = "#4f5561", "#3e434d"
    c = [sky("#e2e6ee")]
    c.append(deco("MazeBack", 90, 5, shape("Rect", "#c3c9d4", -40, size=[200, 70])))
    for i in range(10):
        c.append(deco("Panel%d" % i, -5 + i * 20, 5, shape("Rect", "#b3bac7", -39, size=[1, 70])))
    c += start(20, -50, color=wall)
    c += [ramp("Entry", -50, 20, -10, 4, depth=8, color=wall)]
    # an upper floor with gaps, a lower corridor, walls that stop and turn the doll
    c += [box("FloorA", 25, 0, 70, 4, color=wall), box("FloorB", 105, 0, 70, 4, color=wall),
          box("LowerFloor", 95, -30, 230, 6, color=wall2),
          box("Wall1", 48, 9, 3, 14, color=wall), box("Wall2", 100, 13, 3, 22, color=wall),
          box("Catcher", 152, 10, 4, 74, color=wall2), box("LowWall", 40, -19, 3, 16, color=wall)]
    # a mast hung from the roof where the throws come in, its face a stack of pistons punching
    # back at whatever flies at it; the doll drops off it onto the upper floor
    c += [box("Mast", 27, 31, 3, 34, color=wall2), deco("MastHanger", 27, 56, shape("Rect", wall2, -9, size=[1, 16]))]
    c += [hazard("Piston", "MastPiston%d" % i, 25.5, 15.8 + 3.4 * i, -90, amount=5, time=0.3 + 0.05 * (i % 3)) for i in range(9)]
    # short beams with pistons hanging from them, pistons pushing up from the floors
    for i, (x, y, w) in enumerate([(74, 30, 12), (125, 28, 26)]):
        c.append(box("Beam%d" % i, x, y + 1.9, w, 1.2, color=wall2))
    c += [hazard("Piston", "HangingPiston%d" % i, x, y, amount=a, time=t) for i, (x, y, a, t) in enumerate([(74, 30, 14, 0.4), (120, 28, 24, 0.35), (132, 28, 24, 0.45)])]
    c += [hazard("Piston", "FloorPiston%d" % i, x, y, 180, amount=a, time=t) for i, (x, y, a, t) in enumerate([(34, 3.5, 8, 0.3), (62, 3.5, 8, 0.35), (88, 3.5, 8, 0.3), (140, 3.5, 8, 0.35), (20, -25.5, 10, 0.3), (90, -25.5, 10, 0.35), (130, -25.5, 10, 0.3)])]
    c += [hazard("Boxing", "Glove%d" % i, x, y, rot) for i, (x, y, rot) in enumerate([(98.5, 8, 90), (150, 6, 90), (150, 18, 90), (42, -24, -90), (110, -27, 0), (110, 2, 0), (117, 2, 0), (124, 2, 0), (131, 2, 0), (79, 2, 0), (66, -27, 0), (80, -27, 0)])]
    # where the throws come down on the upper floor, a glove every few steps
    c += [hazard("Boxing", "FloorGlove%d" % i, x, 2) for i, x in enumerate([-7, -3, 1, 5, 9, 13, 17, 21, 25, 29, 39, 43.5])]
    c += [saw("CornerSaw%d" % i, x, y, s) for i, (x, y, s) in enumerate([(149.5, -25, 720), (47, 17, -720)])]
    c += [place("PropPlace1", 170, -27), place("PropPlace2", 75, -27)]
    c += contain(-110, 200, -33)
    return level(7, "Piston Maze", (0, 150), (-20, 30), c)


# ---------------------------------------------------------------- 8 高空跳台: a huge ski jump

def map8():
    tower, snow = "#5c6470", "#eef4fa"
    c = [sky("#cfe3f7")]
    c += [deco("Mountain%d" % i, 0, 0, shape("Polygon", col, -45, points=p)) for i, (p, col) in enumerate([
        ([[-180, -80], [-90, 90], [0, -80]], "#b8c7d8"), ([[60, -80], [160, 70], [280, -80]], "#c7d4e2")])]
    c += [deco("SnowCap%d" % i, 0, 0, shape("Polygon", "#ffffff", -44, points=p)) for i, p in enumerate([
        [[-105, 62], [-90, 90], [-75, 62]], [[145, 46], [160, 70], [175, 46]]])]
    c += [cloud("Cloud%d" % i, x, y) for i, (x, y) in enumerate([(-60, 95), (60, 85), (200, 90)])]
    c += start(70, -50, depth=12, color=tower)
    c += [box("TowerLeg1", -105, -8, 3, 144, color=tower), box("TowerLeg2", -55, -8, 3, 144, color=tower)]
    # the in-run, iced like the hill: steep, then flattening into the lip of the jump
    c += [ramp("InRun1", -50, 70, 0, 30, depth=3, friction=0.1), ramp("InRun2", 0, 30, 30, 12, depth=3, friction=0.1),
          ramp("InRun3", 30, 12, 46, 4, depth=3, friction=0.1), ramp("Lip", 46, 4, 54, 5.5, depth=3, friction=0.1)]
    c += [box("InRunLeg%d" % i, x, (y - 80) / 2, 2, y + 80, color=tower) for i, (x, y) in enumerate([(-20, 44), (20, 17), (50, 3)])]
    c += [line("Track", [[-50, 70.3], [0, 30.3], [30, 12.3], [46, 4.3], [54, 5.8]], snow, 0.5, order=-8)]
    # the landing hill: it starts under the lip and falls steeply where every throw comes down,
    # snow so slippery that whatever lands slides all the way down into the outrun
    hill = [(54, -2), (70, -9), (90, -21), (110, -34), (130, -46), (150, -55), (170, -60), (185, -62)]
    c += [poly("Hill%d" % i, [p, q, (q[0], -80), (p[0], -80)], friction=0.1) for i, (p, q) in enumerate(zip(hill, hill[1:]))]
    c += [box("Outrun", 252.5, -71, 135, 18, friction=0.1)]
    c += [line("LandingSnow", [[x, y + 0.3] for x, y in hill] + [[320, -61.7]], snow, 0.8, order=-8)]
    c += [{"template": "Objects/Hazard/RandomHexagon", "name": "Hexagons", "position": [0, 0, 0]}]
    # at the foot of the hill a carpet of balls hopping low, that nothing sliding past can miss,
    # then the barrels heaped across the outrun
    # kegs staked into the foot of the hill: a doll sliding down sets one off, is tossed back up
    # the slope and slides down again
    for i, x in enumerate([126, 146]):
        (x0, y0), (x1, y1) = next((p, q) for p, q in zip(hill, hill[1:]) if p[0] <= x < q[0])
        a = math.atan2(y1 - y0, x1 - x0)
        y = y0 + (y1 - y0) * (x - x0) / (x1 - x0)
        keg = hazard("Explosive", "HillKeg%d" % i, x - math.sin(a) * 1.0, y + math.cos(a) * 1.0, rot=r(math.degrees(a)), blowForce=30, blowRadius=6)
        keg["components"].append({"type": "Rigidbody", "isKinematic": True})
        c.append(keg)
    c += [hazard("Bouncy", "OutrunBall%d" % i, 186.2 + 2.3 * i, -61 + 0.2 * (i % 3), force=8) for i in range(5)]
    n = 0
    for hx, rows in [(205, 3), (217, 3), (229, 2)]:
        for row in range(rows):
            for k in range(rows - row):
                c.append(hazard("Explosive", "Barrel%d" % n, hx + (k - (rows - row - 1) / 2) * 1.8, -61 + row * 2.05))
                n += 1
    c += [hazard("Bouncy", "HillBall%d" % i, x, y + 1.2) for i, (x, y) in enumerate([(270, -62), (290, -62)])]
    c += [place("PropPlace1", 280, -62), place("PropPlace2", 305, -62)]
    c += contain(-110, 320, -80)
    return level(8, "High Jump", (58, 95), (2, 40), c)


# ---------------------------------------------------------------- 9 死亡螺旋: a death spiral

def map9():
    c = [sky("#e7e0f0")]
    for i in range(5):
        c.append(deco("Swirl%d" % i, 70, -25, shape("Ring", ["#d3c6e6", "#c5b5dd"][i % 2], -45, radius=12 + i * 11, thickness=3)))
    c += start(20, -50)
    # the spiral: switchback ramps of polished steel winding down a shaft, saws at the turns;
    # nothing stops on them, whatever lands on the first turn slides on down from turn to turn
    c += [ramp("Turn1", -50, 20, 40, 5, depth=2.5, friction=0.02), ramp("Turn2", 110, -5, 36, -21, depth=2.5, friction=0.02),
          ramp("Turn3", 30, -28, 110, -42, depth=2.5, friction=0.02), ramp("Turn4", 110, -50, 40, -62, depth=2.5, friction=0.02)]
    c += [box("ShaftWallW", 12, -45, 4, 60), box("ShaftWallE", 128, -20, 4, 130), box("ShaftFloor", 70, -75, 120, 6)]
    c += [saw("TurnSaw%d" % i, x, y, s) for i, (x, y, s) in enumerate([(44, 6, 720), (124, -8, -720), (16, -25, 720), (124, -44, -720), (30, -64, 720)])]
    # pistons hung under the turns, beating down on the turn below
    c += [hazard("Piston", "TurnPiston%d" % i, x, y, amount=a, time=0.35) for i, (x, y, a) in enumerate([(60, -23.3, 7.6), (90, -27.8, 8.4), (60, -47.6, 8.6), (90, -42.5, 8.6)])]
    # valve pistons set into the first turn just before its saw, kicking up out of the ramp, and
    # two beating down the drop to the next turn
    a1 = math.atan2(5 - 20, 40 + 50)
    c += [hazard("Piston", "RampPiston%d" % i, x + 0.4 * math.sin(a1), 20 + (x + 50) * math.tan(a1) - 0.4 * math.cos(a1), r(180 + math.degrees(a1)), amount=3, time=t) for i, (x, t) in enumerate([(27, 0.3), (33, 0.35)])]
    c += [hazard("Piston", "LongPiston%d" % i, x, -2, amount=14, time=t) for i, (x, t) in enumerate([(42, 0.4), (47, 0.45)])]
    # both shaft walls are lined with pistons punching out at whatever falls past the turns' ends
    c += [hazard("Piston", "EastWallPiston%d" % i, 126, y, -90, amount=4, time=0.3 + 0.05 * (i % 3)) for i, y in enumerate([-3.5] + [-12.9 - 3.4 * k for k in range(8)])]
    c += [hazard("Piston", "WestWallPiston%d" % i, 14, -29 - 3.4 * i, 90, amount=4, time=0.3 + 0.05 * (i % 3)) for i in range(9)]
    c += [hazard("Explosive", "Barrel%d" % i, x, -71) for i, x in enumerate([22, 40, 58, 76, 94, 112, 121])]
    # the spinning stars at the heart of the spiral
    c += [hazard("Rotate", "Star%d" % i, x, y) for i, (x, y) in enumerate([(70, -30), (95, 15), (45, -50)])]
    c += [hazard("MeteorShower", "Sparks", 85, 60, numSpawn=1, boundLeft=-25, boundRight=25)]
    c += [place("PropPlace1", 120, -72), place("PropPlace2", -80, 20)]
    c += contain(-110, 130, -72)
    return level(9, "Death Spiral", (20, 120), (-60, 0), c)


# ---------------------------------------------------------------- 10 城市天台: city rooftops

def map10():
    c = [sky("#ffe2c4")]
    for i, (x, w, h, col) in enumerate([(-130, 30, 90, "#c9a58f"), (-70, 24, 110, "#d8b6a0"), (-10, 36, 80, "#c2a08b"), (60, 28, 120, "#d4b29b"), (130, 40, 95, "#c9a58f"), (210, 30, 105, "#d8b6a0")]):
        c.append(deco("Skyline%d" % i, x, -60 + h / 2, shape("Rect", col, -45, size=[w, h])))
    c += [deco("Sun", 150, 60, shape("Circle", "#ffb86b", -60, radius=8))]
    brick = ["#a0524a", "#6c7a89", "#8a6e4b", "#59646f", "#98554b"]
    # buildings: the start roof, a low one in the first gap, then the wide warehouse roof the
    # throws come down on, and roofs at changing heights with gaps down to the street
    roofs = [(-80, 60, 20), (-26, 20, -6), (27, 70, 8), (88, 28, -2), (134, 34, 10), (184, 30, 2)]
    c += start(20, -50, color="#4B4C4E", flag=False)
    for i, (x, w, top) in enumerate(roofs):
        c.append(deco("Building%d" % i, x, (top - 80) / 2, shape("Rect", brick[i % len(brick)], -12, size=[w - 2, top + 80])))
        for row in range(int((top + 70) // 9)):
            for col in range(int((w - 6) // 6)):
                c.append(deco("Win%d_%d_%d" % (i, row, col), x - (w - 6) / 2 + 3 + col * 6, top - 6 - row * 9, shape("Rect", "#ffe9a8" if (row + col + i) % 3 else "#3d4650", -11, size=[3, 4])))
        if i > 0:
            c.append(box("Roof%d" % i, x, top - 2, w, 4))
    c += [box("Street", 60, -82, 360, 4), box("FarWall", 212, -20, 4, 130)]
    # the warehouse roof: a stairwell at its far end under a billboard that carries the guard,
    # a gas depot along the roof where the throws land, a chimney at the near end
    c += [box("Stairwell", 56, 13, 10, 10, color="#59646f"), box("Chimney", 6, 11, 3, 6, color="#6c7a89")]
    # the guard sits on a bracket high on the billboard's side: it shoots down at a throw coming
    # in, and its arrows drive the doll down onto the roof
    c += [box("GuardBracket", 52.6, 31.6, 4.8, 0.8, color=DARKSTEEL), hazard("ArrowTurret", "RoofGuard", 52.5, 32)]
    # a billboard on the stairwell stops the throws that would sail over the whole block
    c += [box("Billboard", 59, 39, 8, 22, color="#e8e2d4"), poly("BillboardRoof", [(54.6, 50), (63.4, 50), (59, 55)], color=DARKSTEEL), deco("BillboardAd", 59, 39, shape("Rect", "#d9480f", -9, size=[6.4, 6], offset=[0, 4])),
          deco("BillboardLegs", 59, 23, shape("Rect", DARKSTEEL, -13, size=[0.6, 10], offset=[-3, 0]), shape("Rect", DARKSTEEL, -13, size=[0.6, 10], offset=[3, 0]))]
    c += [hazard("Explosive", "GasBottle%d" % i, x, y, blowForce=20, blowRadius=6) for i, (x, y) in enumerate([(37, 9), (41, 9), (45, 9), (49, 9), (53.5, 19), (58, 19)])]
    # the roof's vents lean east: what lands on the near half is blown along into the depot
    c += [hazard("Steam", "RoofVent%d" % i, x, 8.5, rot=-14, windForce=120) for i, x in enumerate([2, 8, 14, 20, 26, 32])]
    # on the other roofs: vents, aircon boxes, a water tower, gas bottles, a guard turret
    c += [hazard("Steam", "Vent%d" % i, x, y + 0.5, windForce=w) for i, (x, y, w) in enumerate([(-30, -6, 120), (82, -2, 140), (140, 10, 120), (190, 2, 120)])]
    c += [crate("AirCon%d" % i, x, y + 1.5, 3, color="#c7ccd1", edge="#7b8188") for i, (x, y) in enumerate([(-22, -6), (94, -2), (146, 10)])]
    c += [hazard("Explosive", "GasBottle%d" % (i + 6), x, y + 1) for i, (x, y) in enumerate([(90, -2), (98, -2), (128, 10)])]
    c += [hazard("Bouncy", "Awning", 66, -40)]
    c += [box("WaterTowerLegs", 134, 14.5, 6, 1, color=WOOD), deco("WaterTower", 134, 18, shape("RoundedRect", "#8a5a2b", -12, size=[7, 6], radius=1.5))]
    c += [hazard("ArrowTurret", "FarGuard", 184, 2)]
    c += [hazard("BladeTurret", "RoofThrower", 104, -2)]
    c += [place("PropPlace1", 26, 8), place("PropPlace2", 138, 10), place("PropPlace3", 176, 2)]
    c += contain(-110, 210, -80)
    return level(10, "City Rooftops", (-20, 200), (20, 45), c)


# ---------------------------------------------------------------- 11 末日峡谷: the finale, every hazard

def map11():
    rock, rock2, lava = "#6e3b2e", "#572d24", "#ff6a2b"
    c = [sky("#f3c9a5")]
    c += [deco("Mesa%d" % i, 0, 0, shape("Polygon", col, -45, points=p)) for i, (p, col) in enumerate([
        ([[-170, -60], [-150, 40], [-100, 40], [-80, -60]], "#d79a7a"), ([[0, -60], [20, 55], [80, 55], [100, -60]], "#cf8d6c"),
        ([[150, -60], [165, 45], [230, 45], [250, -60]], "#d79a7a"), ([[260, -60], [280, 50], [330, 50], [350, -60]], "#cf8d6c")])]
    c += [deco("Sun", -120, 60, shape("Circle", "#ff8a3c", -60, radius=9))]
    c += start(20, -50, depth=70, color=rock)
    # a canyon: a drop, a spiked ledge, a lava gorge with a bridge, steam, pistons and a far ramp
    c += [poly("Drop", [[-50, 20], [-20, -10], [-20, -50], [-50, -50]], rock),
          box("Ledge", 20, -30, 80, 40, color=rock2),
          box("GorgeFloor", 110, -55, 100, 10, color=rock2), box("LavaGlow", 110, -49.6, 100, 0.8, color=lava),
          box("Bridge", 110, -15, 40, 1.5, color=WOOD),
          poly("EastBank", [[160, -50], [160, -10], [230, -10], [230, -50]], rock),
          ramp("Kicker", 200, -10, 225, -2, depth=8),
          box("FinalPit", 290, -50, 120, 10, color=rock2), box("FarWall", 352, -10, 4, 90, color=rock)]
    c += [spikes("SpikesLedge%d" % i, x, -10, n) for i, (x, n) in enumerate([(8, 8), (30, 8), (48, 8), (55.5, 3)])]
    c += [saw("BridgeSaw%d" % i, x, -15, s) for i, (x, s) in enumerate([(92, 720), (128, -720)])]
    # the gorge pistons hang high enough that no throw comes to rest on them
    c += [hazard("Piston", "GorgePiston%d" % i, x, 30, amount=16, time=0.4) for i, x in enumerate([100, 120])]
    c += [deco("PistonBeam", 110, 33, shape("Rect", rock2, -9, size=[40, 2]))]
    c += [hazard("Steam", "Geyser%d" % i, x, -49.5, windForce=150) for i, x in enumerate([80, 140])]
    c += [hazard("Explosive", "Barrel%d" % i, x, y) for i, (x, y) in enumerate([(175, -9), (178, -9), (260, -44), (300, -44), (320, -44)])]
    c += [hazard("Bouncy", "Ball", 190, -7), spikes("SpikesGorge", 150, -50, 8), hazard("Explosive", "GorgeBarrel", 157, -49),
          spikes("SpikesGorge2", 94, -50, 6), spikes("SpikesGorge3", 114, -50, 6), hazard("Explosive", "GorgeBarrel2", 104, -49)]
    # where the throws drop off the ledge into the gorge: pistons in the ledge's face punching at
    # what falls past, spikes and barrels at its foot
    c += [hazard("Piston", "GorgeWallPiston%d" % i, 60, -16 - 3.4 * i, 90, amount=4, time=0.3 + 0.05 * (i % 3)) for i in range(9)]
    c += [spikes("SpikesGorge4", 68, -50, 8), hazard("Explosive", "GorgeBarrel3", 75.5, -49), hazard("Explosive", "GorgeBarrel4", 88, -49), hazard("Explosive", "GorgeBarrel5", 99.6, -49)]
    c += [hazard("Boxing", "Glove", 60, -10)]
    c += [hazard("ArrowShower", "Shower", 48, 46, 180), hazard("ArrowTurret", "LedgeTurret", 39, -2), box("TurretRock", 39, -6, 2.6, 8, color=rock2), hazard("ArrowTurret", "Turret", 230, -10), hazard("BladeTurret", "Thrower", 330, -45)]
    c += [hazard("MeteorShower", "Doom", 200, 80, numSpawn=1, boundLeft=-25, boundRight=25)]
    c += [{"template": "Objects/Hazard/RandomHexagon", "name": "Hexagons", "position": [0, 0, 0]}]
    c += [hazard("Rotate", "Star%d" % i, x, y) for i, (x, y) in enumerate([(110, 30), (280, 20)])]
    c += [place("PropPlace1", 190, -10), place("PropPlace2", 280, -45), place("PropPlace3", -5, -10), place("PropPlace4", 215, -10)]
    c += contain(-110, 350, -50)
    return level(11, "Doom Canyon", (230, 340), (-35, 20), c)


if __name__ == "__main__":
    for mid, make in enumerate([None, map1, map2, map3, map4, map5, map6, map7, map8, map9, map10, map11]):
        if make is not None:
            save(mid, make())
    add_unlock_to_map0()
    print("maps 1-11 written, unlock missions on maps 0-10")
