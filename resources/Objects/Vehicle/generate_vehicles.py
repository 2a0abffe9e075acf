#!/usr/bin/env python3
"""Writes the twelve vehicle templates 0.json .. 11.json beside this script.

Frame: the doll's hip sits at the origin, the doll faces +x, the ground of a vehicle spawn point
lies 2.5 below the hip; every vehicle keeps its lowest point just above that. Hierarchy rules the
game reads: the first rigid body is the part launches push; a body whose name contains "Wheel"
becomes a motorised wheel (its hinge joint turns on the chassis); a part hanging under an object
without a joint is a core part (losing it stops the engine), a part under a jointed part is a
loose panel (losing it only scores).
Run it again after a change: python3 generate_vehicles.py
"""
import json, math, os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = "#1a1a1a"
GROUND = -2.5


def shape(name, kind, color, pos=(0, 0), rot=0, size=None, radius=None, order=-10, points=None, outline=0.06, thickness=None):
    c = {"type": "ShapeRenderer", "shape": kind, "color": color, "sortingOrder": order}
    if size is not None: c["size"] = list(size)
    if radius is not None: c["radius"] = radius
    if thickness is not None: c["thickness"] = thickness
    if points is not None: c["points"] = [list(p) for p in points]
    if outline: c["outlineColor"] = OUT; c["outlineWidth"] = outline
    node = {"name": name, "position": [pos[0], pos[1], 0], "components": [c]}
    if rot: node["rotation"] = rot
    return node


def bar(name, a, b, th, color, order=-10, outline=0.05):
    """A capsule drawn from point a to point b (local to the part)."""
    dx, dy = b[0] - a[0], b[1] - a[1]
    length = math.hypot(dx, dy)
    return shape(name, "Capsule", color, ((a[0] + b[0]) / 2, (a[1] + b[1]) / 2), math.degrees(math.atan2(dy, dx)), (length + th, th), order=order, outline=outline)


def box(center, size, friction=0.6, bounce=0.0, rot=None):
    c = {"type": "BoxCollider", "size": list(size), "offset": list(center), "friction": friction}
    if bounce: c["bounciness"] = bounce
    return c


def poly(points, friction=0.6):
    return {"type": "PolygonCollider", "points": [list(p) for p in points], "friction": friction}


def circle(r, center=(0, 0), friction=0.9, bounce=0.0):
    c = {"type": "CircleCollider", "radius": r, "offset": list(center), "friction": friction}
    if bounce: c["bounciness"] = bounce
    return c


def part(name, pos, mass, colliders, joint=None, visuals=(), children=(), kinematic=True, extra=()):
    comps = [{"type": "Rigidbody", "mass": mass, "isKinematic": kinematic, "angularDrag": 0.05}] + list(colliders)
    if joint: comps.append(joint)
    comps += list(extra)
    return {"name": name, "position": [pos[0], pos[1], 0], "components": comps, "children": list(visuals) + list(children)}


def fixed(path):
    return {"type": "FixedJoint", "connectedBody": path}


def hinge(path):
    return {"type": "HingeJoint", "connectedBody": path, "anchor": [0, 0]}




# How each ride drives: wheel speed (degrees per second at full power) and torque, the break
# limit of its joints, the push on its core while the engine runs, the grip of its tyres and the
# strength of the doll's hold on it. Dearer rides are faster and harder; cars are heavy, bikes are
# quick and shed parts, the bicycle falls apart.
RIDE = {
    0: dict(speed=1600, force=200, breakf=3000, thrust=300, grip=0.8),            # bicycle
    1: dict(speed=2000, force=340, breakf=6000, thrust=300, grip=0.9),            # motorbike
    2: dict(speed=2000, force=520, breakf=11000, thrust=900, grip=0.9),           # old car
    3: dict(speed=1600, force=400, breakf=8000, thrust=1000, grip=1.0),           # sport bike
    6: dict(speed=2400, force=520, breakf=12000, thrust=1400, grip=1.0),          # super bike
    7: dict(speed=2800, force=700, breakf=10000, thrust=400, grip=1.1),           # fashion car
    10: dict(speed=2000, force=1000, breakf=8000, thrust=3000, grip=0.9),         # school bus
    11: dict(speed=2400, force=900, breakf=12000, thrust=2500, grip=1.0),         # dracula car
}

GRIPS = [(0.0, -0.3), (2.35, 1.7), (3.1, 1.7), (2.2, 2.1)]   # seat, hands on the bar, leaning in, one hand on the bar


def clear_x(r, wy, sign, x):
    """Moves a wheel out along x until every grip point of the seated doll is beyond reach (2):
    a wheel welded to the doll could not turn."""
    x = abs(x)
    while any(math.hypot(sign * x - px, wy - py) < r + 2.15 for px, py in GRIPS):
        x += 0.05
    return round(sign * x, 3)


def wheel(name, pos, r, chassis, tyre="#222222", rim="#b8bec6", mass=1.0, spokes=3, grip=0.9):
    vis = [shape("Tyre", "Circle", tyre, radius=r, order=-4),
           shape("Rim", "Circle", rim, radius=r * 0.55, order=-3, outline=0.04),
           shape("Hub", "Circle", "#555555", radius=r * 0.14, order=-2, outline=0)]
    for i in range(spokes):
        a = math.radians(i * 180 / spokes)
        vis.append(bar(f"Spoke{i}", (-math.cos(a) * r * 0.5, -math.sin(a) * r * 0.5), (math.cos(a) * r * 0.5, math.sin(a) * r * 0.5), 0.09, "#666666", order=-2, outline=0))
    return part(name, pos, mass, [circle(r, friction=grip)], hinge(chassis), vis)


def drive(core, speed, force, breakf, thrust=0, hold=1):
    """The settings of a driven vehicle: wheel motors (speed in degrees per second, torque), the
    break limit of its joints, and a forward push on its core body while the engine runs (in the
    body's own axes, scaled by the launch power like the motors)."""
    d = {"breakForce": breakf, "breakTorque": breakf, "targetVelocity": -speed, "force": force, "holdMultiple": hold}
    if thrust: d.update({"_moveBody": core, "_moveBodyForce": [thrust, 0]})
    return d


def vehicle(vid, name, kind, prefix, body_children, settings):
    comp = {"type": kind, "id": vid, "itemName": name, "prefix": prefix}
    comp.update(settings)
    return {"name": f"Vehicle{vid}", "comment": f"vehicle {vid}: {name} (generated by generate_vehicles.py)",
            "components": [comp], "children": body_children}


# ----- two-wheelers -----

def bicycle():
    r = 1.0
    wy = GROUND + 0.05 + r
    bx, fx = clear_x(r, wy, -1, 2.0), clear_x(r, wy, 1, 2.1)
    frame_col = "#2f86d6"
    vis = [bar("SeatTube", (0, -0.5), (0.35, wy), 0.18, frame_col),
           bar("TopTube", (0.1, -0.75), (1.9, -0.7), 0.18, frame_col),
           bar("DownTube", (0.35, wy), (1.9, -0.8), 0.18, frame_col),
           bar("ChainStay", (0.35, wy), (bx, wy), 0.14, frame_col),
           bar("SeatStay", (0, -0.6), (bx, wy), 0.14, frame_col),
           shape("Saddle", "Capsule", "#3a3a3a", (0, -0.45), 0, (1.1, 0.24), order=-6),
           shape("Crank", "Circle", "#777777", (0.35, wy), radius=0.3, order=-6)]
    basket = part("Basket", (2.9, 0.2), 0.4, [box((0, 0), (1.0, 0.8))], fixed("@Frame/Handlebar"),
                  [shape("Basket", "RoundedRect", "#c8a060", size=(1.0, 0.8), radius=0.12, order=-7)])
    bar_vis = [bar("Fork", (1.95, -0.8), (fx, wy), 0.16, "#9aa0a6"),
               bar("Stem", (1.95, -0.8), (2.2, 1.9), 0.16, "#9aa0a6"),
               bar("Grip", (1.9, 2.0), (2.7, 2.0), 0.2, "#303030")]
    handlebar = part("Handlebar", (0, 0), 0.6, [box((2.1, 0.5), (0.3, 2.8)), box((2.3, 2.0), (0.9, 0.25))], fixed("@Frame"), bar_vis, [basket])
    ride = RIDE[0]
    frame = part("Frame", (0, 0), 2.5, [poly([(-0.6, -0.4), (0.6, -0.4), (1.9, -0.9), (0.4, wy + 0.2)]), box((-1.0, wy + 0.35), (2.0, 0.3))], None, vis,
                 [wheel("WheelBack", (clear_x(r, wy, -1, 2.0), wy), r, "@Frame", spokes=6, grip=ride["grip"]), wheel("WheelFront", (clear_x(r, wy, 1, 2.1), wy), r, "@Frame", spokes=6, grip=ride["grip"]), handlebar])
    return vehicle(0, "自行车", "Vehicle", "Bicycle", [frame], drive("@Frame", ride["speed"], ride["force"], ride["breakf"], ride["thrust"]))


def motorbike(vid, name, prefix, body, accent, r, length, fairing=False, big=False):
    ride = RIDE[vid]
    wy = GROUND + 0.05 + r
    back, front = clear_x(r, wy, -1, length * 0.5), clear_x(r, wy, 1, length * 0.5)
    vis = [shape("EngineBlock", "RoundedRect", "#4a4a4a", (0.3, wy + 0.35), size=(1.6, 1.0), radius=0.2, order=-7),
           bar("Swingarm", (0.0, wy + 0.2), (back, wy), 0.22, "#777777", order=-6),
           shape("Seat", "Capsule", "#222222", (-0.2, -0.5), 0, (2.0, 0.35), order=-6),
           shape("Tank", "Polygon", body, (0.0, 0.0), points=[(0.6, -0.5), (1.9, -0.4), (1.6, -1.1), (0.5, -1.2)], order=-5)]
    exhaust = part("Exhaust", (0, 0), 0.5, [box((back + 0.6, wy + 0.3), (1.8, 0.35))], fixed("@Chassis/Engine"),
                   [bar("Pipe", (-0.4, wy + 0.15), (back + 0.2, wy + 0.4), 0.3, "#c0c0c0", order=-3)])
    engine_children = [exhaust]
    if fairing:
        engine_children.append(part("Fairing", (0, 0), 0.6, [poly([(1.3, -0.3), (2.6, 0.9), (2.9, -0.2), (2.2, -1.2)])], fixed("@Chassis/Engine"),
                                    [shape("Fairing", "Polygon", body, points=[(1.3, -0.3), (2.6, 0.9), (2.9, -0.2), (2.2, -1.2)], order=-4),
                                     shape("Screen", "Polygon", "#9fd3ff", points=[(2.0, 0.3), (2.6, 0.9), (2.75, 1.6), (2.3, 1.0)], order=-4, outline=0.03)]))
        engine_children.append(part("TailPanel", (0, 0), 0.5, [poly([(-1.2, -0.4), (-2.6, -0.1), (-2.2, -0.9), (-1.2, -1.0)])], fixed("@Chassis/Engine"),
                                    [shape("Tail", "Polygon", accent, points=[(-1.2, -0.4), (-2.6, -0.1), (-2.2, -0.9), (-1.2, -1.0)], order=-4)]))
    else:
        engine_children.append(part("Fender", (0, 0), 0.3, [box((front, wy + r + 0.2), (1.6, 0.25))], fixed("@Chassis/Engine"),
                                    [shape("Fender", "Capsule", accent, (front, wy + r + 0.2), 0, (1.7, 0.28), order=-3)]))
    engine = part("Engine", (0, 0), 1.5, [box((0.3, wy + 0.35), (1.6, 1.0))], fixed("@Chassis"), [], engine_children)
    bar_vis = [bar("Fork", (1.6, -0.6), (front, wy), 0.24, "#9aa0a6", order=-5),
               bar("Riser", (1.6, -0.6), (2.0, 1.9), 0.2, "#9aa0a6", order=-5),
               bar("Grip", (1.8, 2.0), (2.6, 2.0), 0.22, "#303030", order=-5),
               shape("Lamp", "Circle", "#ffe27a", (2.25, 0.2), radius=0.3, order=-4, outline=0.04)]
    handlebar = part("Handlebar", (0, 0), 0.8, [box((1.9, 0.6), (0.35, 2.6)), box((2.2, 2.0), (0.9, 0.3))], fixed("@Chassis"), bar_vis)
    chassis = part("Chassis", (0, 0), ride.get("mass", 4.0 if big else 3.0),
                   [poly([(-1.3, -0.4), (1.0, -0.4), (1.9, -1.0), (0.4, wy - 0.1), (-1.0, wy + 0.4)])], None, vis,
                   [wheel("WheelBack", (back, wy), r, "@Chassis", mass=1.2, grip=ride["grip"]), wheel("WheelFront", (front, wy), r, "@Chassis", mass=1.2, grip=ride["grip"]), engine, handlebar])
    return vehicle(vid, name, "Vehicle", prefix, [chassis], drive("@Chassis", ride["speed"], ride["force"], ride["breakf"], ride["thrust"]))


# ----- cars -----

def car(vid, name, prefix, paint, trim, length, r, roof, panels, chassis_mass=6.0, extra_vis=(), top=1.1):
    ride = RIDE[vid]
    wy = GROUND + 0.05 + r
    half = length / 2
    floor = -0.5
    vis = [shape("Floor", "Rect", "#3b3b3b", ((0, (floor + wy) / 2 - 0.1)), size=(length - 0.4, 0.5), order=-8),
           shape("Seat", "RoundedRect", "#5a3b2a", (-0.3, -0.05), size=(1.4, 0.9), radius=0.2, order=-9),
           shape("SeatBack", "RoundedRect", "#5a3b2a", (-1.0, 1.0), size=(0.5, 2.4), radius=0.2, order=-9)] + list(extra_vis)
    body_vis = [shape("Body", "Polygon", paint, points=[(-half, wy), (half, wy), (half, top - 0.3), (half - 1.2, top), (1.4, top), (1.2, floor), (-1.5, floor), (-1.7, top), (-half + 0.4, top), (-half, top - 0.4)], order=-5),
                shape("Stripe", "Rect", trim, (0, wy + 0.35), size=(length - 0.6, 0.22), order=-4, outline=0)]
    body = part("Body", (0, 0), 3.0,
                [box((-(half + 1.5) / 2, (wy + top) / 2), (half - 1.5, top - wy)), box(((half + 1.4) / 2, (wy + top) / 2), (half - 1.4, top - wy))],
                fixed("@Chassis"), body_vis, panels)
    steer = part("Steering", (0, 0), 0.5, [box((2.0, 1.6), (0.3, 1.2))], fixed("@Chassis"),
                 [bar("Column", (1.4, top), (2.0, 1.9), 0.18, "#444444", order=-3), shape("Wheel", "Ring", "#222222", (2.1, 2.0), radius=0.45, thickness=0.12, order=-3, outline=0)])
    children = [wheel("WheelBack", (clear_x(r, wy, -1, half - r - 0.5), wy), r, "@Chassis", mass=1.3, grip=ride["grip"]), wheel("WheelFront", (clear_x(r, wy, 1, half - r - 0.5), wy), r, "@Chassis", mass=1.3, grip=ride["grip"]), body, steer]
    if roof: children.append(roof)
    chassis = part("Chassis", (0, 0), chassis_mass, [box((0, (floor + wy) / 2 - 0.1), (length - 0.4, 0.6))], None, vis, children)
    return vehicle(vid, name, "Vehicle", prefix, [chassis], drive("@Chassis", ride["speed"], ride["force"], ride["breakf"], ride["thrust"]))


def panel(name, parent, points, color, mass=0.6, order=-3):
    xs = [p[0] for p in points]; ys = [p[1] for p in points]
    return part(name, (0, 0), mass, [poly(points)], fixed(parent), [shape(name, "Polygon", color, points=points, order=order)])


def rectpanel(name, parent, center, size, color, mass=0.6, order=-3, kind="RoundedRect"):
    return part(name, (0, 0), mass, [box(center, size)], fixed(parent),
                [shape(name, kind, color, center, size=size, radius=min(size) * 0.3 if kind == "RoundedRect" else None, order=order)])


def old_car():
    L, r, top = 7.6, 1.0, 1.0
    h = L / 2
    wy = GROUND + 0.05 + r
    panels = [rectpanel("FrontBumper", "@Chassis/Body", (h + 0.15, wy + 0.2), (0.35, 0.6), "#c0c0c0", 0.5),
              rectpanel("RearBumper", "@Chassis/Body", (-h - 0.15, wy + 0.2), (0.35, 0.6), "#c0c0c0", 0.5),
              panel("Hood", "@Chassis/Body", [(1.4, top), (h - 1.2, top), (h - 0.2, top - 0.3), (1.4, top - 0.3)], "#2e7d5b", 0.8),
              rectpanel("Lamp", "@Chassis/Body", (h - 0.3, top - 0.05), (0.4, 0.4), "#ffe27a", 0.2, kind="Circle" if False else "RoundedRect"),
              panel("FenderFront", "@Chassis/Body", [(h - 2.4, wy + 0.9), (h - 0.3, wy + 0.9), (h - 0.6, wy + 1.3), (h - 2.0, wy + 1.3)], "#1f5a40", 0.5),
              panel("FenderBack", "@Chassis/Body", [(-h + 0.3, wy + 0.9), (-h + 2.4, wy + 0.9), (-h + 2.0, wy + 1.3), (-h + 0.6, wy + 1.3)], "#1f5a40", 0.5)]
    roof_vis = [bar("PillarBack", (-1.9, top), (-1.6, 4.4), 0.2, "#1f5a40"), bar("PillarFront", (1.3, top), (1.1, 4.4), 0.2, "#1f5a40")]
    roof = part("Cabin", (0, 0), 1.0, [box((-1.75, 2.7), (0.3, 3.4)), box((1.2, 2.7), (0.3, 3.4))], fixed("@Chassis"), roof_vis,
                [rectpanel("Roof", "@Chassis/Cabin", (-0.25, 4.55), (3.6, 0.35), "#2e7d5b", 0.8),
                 panel("Windshield", "@Chassis/Cabin", [(1.25, 1.4), (1.45, 1.4), (1.2, 4.3), (1.0, 4.3)], "#bfe6ff", 0.3)])
    return car(2, "老爷车", "OldCar", "#2e7d5b", "#f3e3b0", L, r, roof, panels, extra_vis=[], top=top)


def fashion_car():
    L, r, top = 8.2, 1.05, 0.6
    h = L / 2
    wy = GROUND + 0.05 + r
    panels = [panel("Spoiler", "@Chassis/Body", [(-h - 0.2, top + 1.0), (-h + 1.2, top + 1.0), (-h + 1.0, top + 0.7), (-h, top + 0.7)], "#111111", 0.4),
              rectpanel("SpoilerPost", "@Chassis/Body", (-h + 0.5, top + 0.35), (0.2, 0.6), "#111111", 0.2),
              panel("Nose", "@Chassis/Body", [(h - 1.0, top), (h + 0.6, wy + 0.3), (h + 0.6, wy - 0.2), (h - 1.0, wy - 0.2)], "#ff2d6f", 0.8),
              rectpanel("Door", "@Chassis/Body", (0.0, wy + 0.6), (2.2, 0.9), "#e0245c", 0.7),
              rectpanel("Mirror", "@Chassis/Body", (1.5, top + 0.3), (0.4, 0.3), "#111111", 0.15),
              panel("Windscreen", "@Chassis/Body", [(1.4, top), (1.6, top), (1.2, top + 1.4), (1.0, top + 1.4)], "#bfe6ff", 0.3)]
    return car(7, "时尚跑车", "FashionCar", "#ff2d6f", "#ffffff", L, r, None, panels, top=top)


def dracula_car():
    L, r, top = 9.0, 1.1, 1.0
    h = L / 2
    wy = GROUND + 0.05 + r
    panels = [part("Coffin", (0, 0), 1.2, [poly([(-h + 0.3, top), (-2.0, top), (-2.2, top + 0.8), (-h + 0.6, top + 1.0)])], fixed("@Chassis/Body"),
                   [shape("Coffin", "Polygon", "#5a2d1a", points=[(-h + 0.3, top), (-2.0, top), (-2.2, top + 0.8), (-h + 0.6, top + 1.0)], order=-3),
                    bar("CrossV", (-3.3, top + 0.2), (-3.3, top + 0.8), 0.1, "#d4ac0d", order=-2, outline=0), bar("CrossH", (-3.55, top + 0.6), (-3.05, top + 0.6), 0.1, "#d4ac0d", order=-2, outline=0)]),
              panel("BatWingBack", "@Chassis/Body", [(-h + 0.2, top - 0.2), (-h - 1.2, top + 1.6), (-h - 0.4, top + 1.0), (-h - 0.2, top + 1.5), (-h + 0.6, top + 0.3)], "#2b0f2f", 0.5),
              panel("Spikes", "@Chassis/Body", [(h - 0.2, wy), (h + 0.9, wy + 0.3), (h - 0.2, wy + 0.6)], "#b0b0b0", 0.4),
              rectpanel("Grille", "@Chassis/Body", (h - 0.1, wy + 0.9), (0.3, 0.8), "#8b0000", 0.4),
              panel("Hood", "@Chassis/Body", [(1.4, top), (h - 1.0, top), (h - 0.2, top - 0.4), (1.4, top - 0.3)], "#3a1040", 0.8),
              rectpanel("EyeLamp", "@Chassis/Body", (h - 0.5, top - 0.3), (0.4, 0.3), "#ff2020", 0.15)]
    roof_vis = [bar("Pillar", (1.3, top), (0.9, 3.9), 0.2, "#2b0f2f")]
    roof = part("Cabin", (0, 0), 0.8, [box((1.1, 2.5), (0.3, 3.0))], fixed("@Chassis"), roof_vis,
                [panel("Canopy", "@Chassis/Cabin", [(-1.8, 4.1), (1.0, 4.1), (0.8, 4.5), (-1.4, 4.6)], "#2b0f2f", 0.7)])
    return car(11, "吸血鬼战车", "DraculaCar", "#3a1040", "#8b0000", L, r, roof, panels, chassis_mass=7.0, top=top)


def school_bus():
    # The driver's seat is at the front; the long body behind carries most of the loose panels.
    ride = RIDE[10]
    r = 1.15
    wy = GROUND + 0.05 + r
    back, front = -7.5, 5.6
    floor, top = -0.5, 5.0
    vis = [shape("Floor", "Rect", "#3b3b3b", ((back + front) / 2, (floor + wy) / 2 - 0.1), size=(front - back, 0.6), order=-8),
           shape("Seat", "RoundedRect", "#6b4a2a", (-0.3, -0.05), size=(1.4, 0.9), radius=0.2, order=-9),
           shape("Inside", "Rect", "#f7e7a0", ((back + front) / 2, (floor + top) / 2), size=(front - back - 0.4, top - floor), order=-11, outline=0)]
    body_vis = [shape("Lower", "Rect", "#f2b705", ((back + front) / 2, (wy + floor) / 2 + 0.2), size=(front - back, floor - wy + 0.9), order=-5),
                shape("Stripe", "Rect", "#111111", ((back + front) / 2, floor + 0.15), size=(front - back, 0.2), order=-4, outline=0)]
    body = part("Body", (0, 0), 4.0, [box(((back + front) / 2, (wy + floor) / 2 + 0.2), (front - back, floor - wy + 0.9))], fixed("@Chassis"), body_vis, [])
    B = "@Chassis/Body"
    panels = [rectpanel("Roof", B, ((back + front) / 2, top + 0.2), (front - back, 0.4), "#f2b705", 1.5),
              rectpanel("RearWall", B, (back + 0.2, (floor + top) / 2 + 0.3), (0.4, top - floor - 0.4), "#f2b705", 1.0),
              rectpanel("FrontBumper", B, (front + 0.2, wy + 0.3), (0.4, 0.7), "#222222", 0.6),
              rectpanel("RearBumper", B, (back - 0.2, wy + 0.3), (0.4, 0.7), "#222222", 0.6),
              panel("Windshield", B, [(front - 0.1, floor + 0.4), (front + 0.2, floor + 0.4), (front + 0.1, top), (front - 0.2, top)], "#bfe6ff", 0.4),
              rectpanel("StopSign", B, (-1.6, floor + 1.6), (0.7, 0.7), "#d62828", 0.2, kind="RoundedRect"),
              rectpanel("Mirror", B, (front + 0.5, floor + 2.4), (0.3, 0.7), "#333333", 0.2)]
    for i, x in enumerate([-6.3, -4.8, -3.3, -1.8]):
        panels.append(rectpanel(f"Window{i}", B, (x, floor + 3.0), (1.2, 1.4), "#bfe6ff", 0.3))
        panels.append(rectpanel(f"Pillar{i}", B, (x - 0.75, floor + 2.4), (0.3, 2.6), "#f2b705", 0.4))
    body["children"] += panels
    steer = part("Steering", (0, 0), 0.5, [box((2.0, 1.6), (0.3, 1.2))], fixed("@Chassis"),
                 [bar("Column", (1.4, floor + 0.2), (2.0, 1.9), 0.18, "#444444", order=-3), shape("Wheel", "Ring", "#222222", (2.1, 2.0), radius=0.5, thickness=0.12, order=-3, outline=0)])
    chassis = part("Chassis", (0, 0), 9.0, [box(((back + front) / 2, (floor + wy) / 2 - 0.1), (front - back, 0.6))], None, vis,
                   [wheel("WheelBack", (back + 2.0, wy), r, "@Chassis", mass=1.6, grip=ride["grip"]), wheel("WheelMiddle", (back + 4.6, wy), r, "@Chassis", mass=1.6, grip=ride["grip"]),
                    wheel("WheelFront", (clear_x(r, wy, 1, front - 1.3), wy), r, "@Chassis", mass=1.6, grip=ride["grip"]), body, steer])
    return vehicle(10, "校车", "Vehicle", "SchoolBus", [chassis], drive("@Chassis", ride["speed"], ride["force"], ride["breakf"], ride["thrust"]))


# ----- the special kinds -----

def bouncy_ball():
    R = 3.9
    cy = GROUND + 0.05 + R
    vis = [shape("Glass", "Circle", [0.55, 0.8, 1.0, 0.28], (0, cy), radius=R, order=-12, outline=0),
           shape("Rim", "Ring", "#2a7fd4", (0, cy), radius=R, thickness=0.25, order=30, outline=0),
           shape("Shine", "Capsule", [1, 1, 1, 0.5], (-1.6, cy + 2.4), 40, (1.4, 0.3), order=31, outline=0),
           shape("Seat", "RoundedRect", "#2a7fd4", (0, -1.2), size=(2.0, 1.4), radius=0.3, order=-6)]
    ball = part("Ball", (0, 0), 6.0, [circle(R, (0, cy), friction=0.8, bounce=0.85), ], None, vis)
    return vehicle(4, "弹力球", "BouncyBall", "Ball", [ball], {"bounceForce": 800, "holdMultiple": 10})


def cannon():
    # The barrel points 40 degrees up; the doll lies in it with its hip turned the same way, its
    # feet at the breech (the seat in the cannon's pose moves the hip up the barrel).
    tilt = 40
    carriage_vis = [shape("Carriage", "Polygon", "#6b4226", points=[(-2.6, GROUND + 0.1), (2.0, GROUND + 0.1), (1.2, -0.9), (-1.8, -0.9)], order=-8),
                    shape("WheelL", "Circle", "#3a2414", (-1.4, GROUND + 1.0), radius=1.0, order=-7),
                    shape("WheelHub", "Circle", "#999999", (-1.4, GROUND + 1.0), radius=0.3, order=-6, outline=0)]
    ca, sa = math.cos(math.radians(tilt)), math.sin(math.radians(tilt))
    def along(t, n): return (t * ca - n * sa, t * sa + n * ca)
    barrel_pts = [along(-2.4, -1.3), along(4.2, -1.2), along(4.2, 1.2), along(-2.4, 1.3)]
    # The doll sits inside the barrel: the barrel is drawn over it, so only the head and arms that
    # stick out of the mouth show.
    barrel_vis = [shape("Barrel", "Polygon", "#3d3d46", points=barrel_pts, order=40),
                  shape("Mouth", "Polygon", "#22222a", points=[along(3.9, -1.35), along(4.5, -1.35), along(4.5, 1.35), along(3.9, 1.35)], order=41),
                  shape("Band", "Polygon", "#b08d2a", points=[along(-0.4, -1.32), along(0.2, -1.32), along(0.2, 1.32), along(-0.4, 1.32)], order=41),
                  shape("Fuse", "Circle", "#ff9f1a", along(-2.5, 0.2), radius=0.25, order=42, outline=0)]
    barrel = part("Barrel", (0, 0), 5.0, [poly([along(-2.4, -1.35), along(-2.0, -1.35), along(-2.0, 1.35), along(-2.4, 1.35)])], fixed("@Carriage"), barrel_vis)
    carriage = part("Carriage", (0, 0), 8.0, [poly([(-2.6, GROUND + 0.1), (2.0, GROUND + 0.1), (1.2, -0.9), (-1.8, -0.9)])], None, carriage_vis, [barrel])
    return vehicle(5, "大炮", "Canon", "Cannon", [carriage], {"shootForce": 400, "holdMultiple": 1})


def ufo():
    vis = [shape("Dome", "Circle", [0.6, 0.9, 1.0, 0.3], (0, 0.6), radius=3.1, order=25, outline=0),
           shape("DomeRim", "Ring", "#5b6b7a", (0, 0.6), radius=3.1, thickness=0.12, order=25, outline=0),
           shape("Saucer", "Polygon", "#9aa7b4", points=[(-4.6, -1.2), (-3.0, -0.4), (3.0, -0.4), (4.6, -1.2), (3.0, -2.0), (-3.0, -2.0)], order=26),
           shape("Belt", "Rect", "#5b6b7a", (0, -1.2), size=(9.0, 0.25), order=27, outline=0)]
    for i, x in enumerate([-3.2, -1.6, 0, 1.6, 3.2]):
        vis.append(shape(f"Light{i}", "Circle", "#7CFC00" if i % 2 else "#ffe27a", (x, -1.55), radius=0.22, order=28, outline=0.03))
    legs = part("Legs", (0, 0), 0.8, [box((-2.2, -2.25), (0.3, 0.4)), box((2.2, -2.25), (0.3, 0.4))], fixed("@Saucer"),
                [bar("LegL", (-2.0, -2.0), (-2.4, GROUND + 0.1), 0.16, "#5b6b7a", order=24), bar("LegR", (2.0, -2.0), (2.4, GROUND + 0.1), 0.16, "#5b6b7a", order=24)])
    antenna = part("Antenna", (0, 0), 0.2, [box((0, 4.0), (0.2, 1.0))], fixed("@Saucer"),
                   [bar("Rod", (0, 3.6), (0, 4.4), 0.1, "#5b6b7a", order=24), shape("Tip", "Circle", "#ff3030", (0, 4.5), radius=0.2, order=24)])
    # The console the hands hold is part of the saucer's own body: a grip on a light loose part
    # would tear off with the doll.
    vis += [shape("Console", "RoundedRect", "#5b6b7a", (2.3, 0.4), size=(0.6, 1.6), radius=0.15, order=-4),
            shape("Button", "Circle", "#ff3030", (2.3, 1.0), radius=0.15, order=-3, outline=0.02)]
    saucer = part("Saucer", (0, 0), 7.0, [poly([(-4.6, -1.2), (-3.0, -0.4), (3.0, -0.4), (4.6, -1.2), (3.0, -2.0), (-3.0, -2.0)]), box((2.3, 0.4), (0.6, 1.6))], None, vis, [legs, antenna],
                  extra=[])
    return vehicle(8, "飞碟", "UFO", "UFO", [saucer], {"flyForce": 42000, "flyTime": 2.5, "holdMultiple": 2, "breakForce": 2500})


def firework_missile():
    # Tilted 20 degrees up; the push runs from EndPush (tail) towards StartPush (ahead and above the nose).
    tilt = 20
    ca, sa = math.cos(math.radians(tilt)), math.sin(math.radians(tilt))
    cy = -1.0
    def along(t, n): return (t * ca - n * sa, cy + t * sa + n * ca)
    body_pts = [along(-2.6, -0.6), along(3.6, -0.6), along(3.6, 0.6), along(-2.6, 0.6)]
    vis = [shape("Tube", "Polygon", "#d62828", points=body_pts, order=-6),
           shape("Nose", "Polygon", "#f4d03f", points=[along(3.6, -0.6), along(5.0, 0), along(3.6, 0.6)], order=-6),
           shape("Stripe1", "Polygon", "#ffffff", points=[along(0.4, -0.6), along(0.9, -0.6), along(0.9, 0.6), along(0.4, 0.6)], order=-5, outline=0),
           shape("Stripe2", "Polygon", "#ffffff", points=[along(2.2, -0.6), along(2.7, -0.6), along(2.7, 0.6), along(2.2, 0.6)], order=-5, outline=0),
           shape("Fin", "Polygon", "#f4d03f", points=[along(-2.6, -0.6), along(-1.4, -0.6), along(-2.8, -1.1)], order=-7)]
    flame = shape("Flame", "Polygon", [1.0, 0.6, 0.1, 0.9], points=[along(-2.6, -0.4), along(-2.6, 0.4), along(-4.0, 0)], order=-8, outline=0)
    fins = part("Fins", (0, 0), 0.5, [poly([along(-2.6, 0.6), along(-1.4, 0.6), along(-2.9, 1.3)])], fixed("@Missile"),
                [shape("FinTop", "Polygon", "#f4d03f", points=[along(-2.6, 0.6), along(-1.4, 0.6), along(-2.9, 1.3)], order=-7)])
    stick = part("Stick", (0, 0), 0.6, [poly([along(-2.4, -0.7), along(-2.2, -0.7), along(-2.2, -1.5), along(-2.4, -1.5)])], fixed("@Missile"),
                 [bar("Stick", along(-2.3, -0.6), (along(-2.3, -0.6)[0], GROUND + 0.1), 0.18, "#8b5a2b", order=-9)])
    missile = part("Missile", (0, 0), 4.0, [poly(body_pts), poly([along(3.6, -0.6), along(5.0, 0), along(3.6, 0.6)])], None, vis + [flame],
                   [fins, stick, {"name": "StartPush", "position": [*along(6.0, 1.6), 0]}, {"name": "EndPush", "position": [*along(-2.6, 0), 0]}],
                   extra=[{"type": "Explosive", "triggerForce": "inf", "blowForce": 130, "blowRadius": 10}])
    return vehicle(9, "烟花导弹", "FireworkMissile", "FireworksMissile", [missile],
                   {"launchDuration": 2.0, "launchForce": 120, "startpush": "@Missile/StartPush", "endpush": "@Missile/EndPush",
                    "explo": "@Missile", "holdMultiple": 2, "breakForce": 9000})


BUILDERS = [
    bicycle,
    lambda: motorbike(1, "摩托车", "Motorbike", "#c0392b", "#222222", 1.0, 4.4),
    old_car,
    lambda: motorbike(3, "运动摩托", "SportBike", "#1f9d55", "#f1c40f", 1.0, 4.6, fairing=True),
    bouncy_ball,
    cannon,
    lambda: motorbike(6, "超级摩托", "SuperBike", "#1b1b1b", "#ff6a00", 1.1, 4.9, fairing=True, big=True),
    fashion_car,
    ufo,
    firework_missile,
    school_bus,
    dracula_car,
]

REACH = GRIPS
MIN_GRIPPED_MASS = 2.0


def collider_bbox(c):
    if c["type"] == "BoxCollider":
        (ox, oy), (w, h) = c["offset"], c["size"]
        return ox - w / 2, oy - h / 2, ox + w / 2, oy + h / 2
    if c["type"] == "CircleCollider":
        (ox, oy), r = c["offset"], c["radius"]
        return ox - r, oy - r, ox + r, oy + r
    xs = [p[0] for p in c["points"]]; ys = [p[1] for p in c["points"]]
    return min(xs), min(ys), max(xs), max(ys)


def in_reach(node, origin=(0.0, 0.0)):
    ox, oy = origin[0] + node["position"][0], origin[1] + node["position"][1]
    for c in node.get("components", []):
        if "Collider" not in c["type"]: continue
        x0, y0, x1, y1 = collider_bbox(c)
        for px, py in REACH:
            dx = max(x0 + ox - px, 0, px - (x1 + ox)); dy = max(y0 + oy - py, 0, py - (y1 + oy))
            if math.hypot(dx, dy) < 2.1: return True
    return False


def stiffen(node, origin=(0.0, 0.0), kinematic_ok=False):
    """A light part the doll may grip would sit between two heavy bodies and let the weld stretch:
    any part within the grips' reach weighs at least MIN_GRIPPED_MASS. Fixed joints are anchored at
    their part's first collider so the joint's torque reads the part's own weight, not a lever."""
    comps = node.get("components", [])
    rb = next((c for c in comps if c["type"] == "Rigidbody"), None)
    if rb is not None and "Wheel" not in node["name"] and in_reach(node, origin):
        rb["mass"] = max(rb["mass"], MIN_GRIPPED_MASS)
    for c in comps:
        if c["type"] == "FixedJoint" and "anchor" not in c:
            col = next((k for k in comps if "Collider" in k["type"]), None)
            if col:
                x0, y0, x1, y1 = collider_bbox(col)
                c["anchor"] = [round((x0 + x1) / 2, 3), round((y0 + y1) / 2, 3)]
    for ch in node.get("children", []):
        stiffen(ch, (origin[0] + node.get("position", [0, 0])[0], origin[1] + node.get("position", [0, 0])[1]))


def check_names(node, path="@"):
    """Template paths find the first child of a name: sibling names must be unique."""
    names = [c.get("name") for c in node.get("children", [])]
    dup = {n for n in names if names.count(n) > 1}
    assert not dup, f"{path}: two children named {dup}"
    for c in node.get("children", []): check_names(c, path + "/" + c["name"])


if __name__ == "__main__":
    for i, build in enumerate(BUILDERS):
        t = build()
        check_names(t)
        for ch in t["children"]: stiffen(ch)
        comp = t["components"][0]
        if "breakForce" in comp: comp["breakTorque"] = 3 * comp["breakForce"]
        assert t["components"][0]["id"] == i, (i, t["components"][0]["id"])
        with open(os.path.join(HERE, f"{i}.json"), "w") as f:
            json.dump(t, f, indent=1, ensure_ascii=False)
            f.write("\n")
    print(f"wrote {len(BUILDERS)} vehicles")
