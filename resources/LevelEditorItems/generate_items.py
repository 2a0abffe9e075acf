# Writes the level editor's item templates (run from anywhere: python3 generate_items.py).
# Each item: a LevelItem on the root with the editor settings, a trigger box the editor taps and
# watches for overlaps, the playable part under "Content" (kept when a level is played) and a
# hidden red "Warning" picture shown while the item overlaps another.
import json, math, os
HERE = os.path.dirname(os.path.abspath(__file__))

OUT = "#1a1a1a"
GROUND = "#4B4C4E"
WOOD, STEEL, DARKSTEEL = "#8a5a2b", "#c9d1d9", "#6b7785"

def save(name, node):
    with open(os.path.join(HERE, name + ".json"), "w", encoding="utf-8") as f:
        json.dump(node, f, ensure_ascii=False, indent=1)
        f.write("\n")

def shape(kind, color, order=20, **kw):
    d = {"type": "ShapeRenderer", "shape": kind, "color": color, "sortingOrder": order}
    d.update(kw)
    return d

def node(name, pos=None, comps=None, children=None, **kw):
    n = {"name": name}
    if pos is not None: n["position"] = pos
    n.update(kw)
    if comps: n["components"] = comps
    if children: n["children"] = children
    return n

def item(name, order, size, content, offset=(0, 0), aspect=False, intersectable=False, rotatable=True,
         scalable=True, kinematic=True, default_speed=0, max_speed=0, multiplier=1.0, particles=True):
    settings = {"type": "LevelItem", "_order": order, "_isAspect": aspect, "_isIntersectable": intersectable,
                "_isRotatable": rotatable, "_isScalable": scalable, "_isStickmanZone": False,
                "_isKinematic": kinematic, "_defaultSpeed": default_speed, "_maxSpeed": max_speed,
                "_speedMultiplier": multiplier, "_content": "@Content", "_intersectedSprite": "@Warning",
                "_isAllowParticles": particles}
    warning = node("Warning", [offset[0], offset[1], -0.2], [shape("Rect", [1, 0.15, 0.1, 0.45], 90, size=list(size))], active=False)
    return node(name, [0, 0, 0], [{"type": "BoxCollider", "size": list(size), "offset": list(offset), "isTrigger": True}, settings],
                [content, warning])

def ground_piece(points=None, size=None):
    if points is not None:
        return [{"type": "PolygonCollider", "points": points, "friction": 0.6},
                shape("Polygon", GROUND, -10, points=points), {"type": "Ground"}]
    return [{"type": "BoxCollider", "size": size, "friction": 0.6}, shape("Rect", GROUND, -10, size=size), {"type": "Ground"}]

# 0 ground block, 1 thin platform, 2 ramp, 3 curved ramp: ground pieces may overlap to join up
save("Ground", item("Ground", 0, (4, 1), node("Content", [0, 0, 0], ground_piece(size=[4, 1])), intersectable=True))
save("Platform", item("Platform", 1, (6, 0.4), node("Content", [0, 0, 0], ground_piece(size=[6, 0.4])), intersectable=True))
ramp = [[-2, -1], [2, -1], [2, 1]]
save("Ramp", item("Ramp", 2, (4, 2), node("Content", [0, 0, 0], ground_piece(points=ramp)), intersectable=True))
# a quarter pipe: the inside of a circle of radius 4 centred on the top-left corner, from the
# bottom-left corner round to the top-right one
arc = [[-2, -2], [2, -2], [2, 2]]
for i in range(1, 8):
    a = math.radians(-i * 90 / 8)
    arc.append([round(-2 + 4 * math.cos(a), 3), round(2 + 4 * math.sin(a), 3)])
save("CurvedRamp", item("CurvedRamp", 3, (4, 4), node("Content", [0, 0, 0], ground_piece(points=arc)), intersectable=True))

# 4 crate (falls and tumbles)
save("Crate", item("Crate", 4, (1.6, 1.6), node("Content", [0, 0, 0], [
    {"type": "Rigidbody", "mass": 1.5}, {"type": "BoxCollider", "size": [1.6, 1.6], "friction": 0.6},
    shape("Rect", WOOD, 12, size=[1.6, 1.6], outlineColor=OUT, outlineWidth=0.08)]), aspect=True, kinematic=False))

# 5 saw: speed 5 turns it at 720 degrees a second, a negative speed turns it the other way
save("Saw", item("Saw", 5, (4, 4), {"template": "Objects/Hazard/Saw", "name": "Content"}, aspect=True,
                 rotatable=False, default_speed=5, max_speed=10, multiplier=144))
# 6 piston, 7 spring pad, 8 bouncing ball, 9 explosive barrel, 10 steam vent
save("Piston", item("Piston", 6, (3.2, 2.4), {"template": "Objects/Hazard/Piston", "name": "Content"}, offset=(0, 0.5)))
save("Bouncer", item("Bouncer", 7, (4, 1), node("Content", [0, 0, 0], None, [
    node("Pad", [0, 0.2, 0], [{"type": "BoxCollider", "size": [4, 0.6]}, {"type": "BounceWhenHit", "force": 45},
        shape("RoundedRect", "#2fb5ff", 20, size=[4, 0.6], radius=0.2, outlineColor=OUT, outlineWidth=0.06)]),
    node("Spring", [0, -0.3, 0], [shape("Rect", DARKSTEEL, 19, size=[0.5, 0.4])])])))
save("BounceBall", item("BounceBall", 8, (2, 2), {"template": "Objects/Hazard/Bouncy", "name": "Content"},
                        aspect=True, rotatable=False, kinematic=False))
save("Explosive", item("Explosive", 9, (1.6, 2), {"template": "Objects/Hazard/Explosive", "name": "Content"},
                       aspect=True, kinematic=False))
save("Steam", item("Steam", 10, (3, 1), {"template": "Objects/Hazard/Steam", "name": "Content"}, intersectable=True,
                   particles=False))

# 11 spikes
spikes = [node("Plate", [0, -0.2, 0], [{"type": "BoxCollider", "size": [6.2, 0.4]}, shape("Rect", "#3c4148", 19, size=[6.2, 0.4])])]
for i in range(6):
    tri = [[-0.5, 0], [0, 1.2], [0.5, 0]]
    spikes.append(node("Spike%d" % i, [-2.5 + i, 0, 0], [{"type": "PolygonCollider", "points": tri},
        shape("Polygon", STEEL, 20, points=tri, outlineColor=OUT, outlineWidth=0.05)]))
save("Spikes", item("Spikes", 11, (6.2, 1.6), node("Content", [0, 0, 0], None, spikes), offset=(0, 0.4)))

# 12 motorised hinge: a bar turned by a motor about its middle (speed 5 = 150 degrees a second)
save("MotorHinge", item("MotorHinge", 12, (8, 1), node("Content", [0, 0, 0], None, [
    node("Arm", [0, 0, 0], [{"type": "Rigidbody", "mass": 20, "useGravity": False},
        {"type": "BoxCollider", "size": [8, 0.6], "friction": 0.4},
        {"type": "HingeJoint", "anchor": [0, 0], "useMotor": True},
        shape("RoundedRect", "#ffb000", 18, size=[8, 0.6], radius=0.25, outlineColor=OUT, outlineWidth=0.06)]),
    node("Pivot", [0, 0, -0.1], [shape("Circle", DARKSTEEL, 19, radius=0.4, outlineColor=OUT, outlineWidth=0.05)])]),
    kinematic=False, default_speed=5, max_speed=10, multiplier=30))

# 13 pendulum: a heavy log hanging from a pin 4 units above its middle
save("Pendulum", item("Pendulum", 13, (1.2, 9), node("Content", [0, 0, 0], None, [
    node("Log", [0, 0, 0], [{"type": "Rigidbody", "mass": 6}, {"type": "BoxCollider", "size": [1.2, 8], "density": 2},
        {"type": "HingeJoint", "anchor": [0, 4]},
        shape("RoundedRect", WOOD, 18, size=[1.2, 8], radius=0.5, outlineColor=OUT, outlineWidth=0.06)]),
    node("Pin", [0, 4, -0.1], [shape("Circle", DARKSTEEL, 19, radius=0.35)])]), offset=(0, 0.5), kinematic=False))

# 14 boxing glove
save("Boxing", item("Boxing", 14, (2.2, 2.5), {"template": "Objects/Hazard/Boxing", "name": "Content"}, offset=(0, 0.75)))

# the stickman zone: where the doll starts; part of every level, never in its item list. A play puts
# the doll (and its vehicle) 12.5 below the zone's position, so the figure the editor shows hangs
# that far below it. The area (also what is checked for overlaps) reaches 2.5 below that point: a
# zone standing on the ground starts a vehicle on its wheels, as a map's vehicle spawn does.
ZONE_DROP = 12.5
ZONE_RISE = 0.5
zone = item("StickmanZone", -1, (4, 6), node("Content", [0, -ZONE_DROP, 0], None, [
    node("Area", [0, ZONE_RISE, 0.2], [shape("RoundedRect", [0.3, 0.8, 0.4, 0.35], 5, size=[4, 6], radius=0.3, outlineColor="#2f9e4f", outlineWidth=0.08)]),
    node("Head", [0, 1.6, 0], [shape("Circle", "#ffffff", 6, radius=0.5, outlineColor=OUT, outlineWidth=0.08)]),
    node("Body", [0, 0.2, 0], [shape("Rect", "#ffffff", 6, size=[0.25, 2.2])]),
    node("Legs", [0, -1.5, 0], [shape("Polygon", "#ffffff", 6, points=[[-0.8, -1], [0, 0.6], [0.8, -1], [0, 0.2]])])]),
    offset=(0, ZONE_RISE - ZONE_DROP), rotatable=False, scalable=False)
zone["components"][1]["_isStickmanZone"] = True
save("StickmanZone", zone)
print("ok")
