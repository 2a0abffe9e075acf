#!/usr/bin/env python3
"""Writes the fifteen doll skin templates 0.json .. 14.json beside this script.

Every skin has the same fourteen jointed parts; the skins differ by colours and by outfit pieces
(hats, masks, capes, gloves...), each drawn as an object named after the piece.
Run it again after changing the body or a look: python3 generate_skins.py
"""
import json, os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = "#1a1a1a"
BONE = "#f3efe0"

# One look per skin, in catalog order ("name" is the skin's name in Config/Skin.json, which the
# template's itemName repeats; "key" names the look in code). Colours: shirt (chest, spine and sleeves), pants (hip and legs),
# shorts (pants end above the knee), socks, shoes, gloves; "head" recolours the head; "extras"
# names the outfit pieces drawn over the body (see PIECES below), each piece an object of its own
# name so that a look can be told by its pieces.
LOOKS = [
    dict(key="Stickman", name="火柴人"),
    dict(key="FootballStar", name="足球明星", shirt="#e63946", pants="#f5f5f5", shorts=True, socks="#e63946", shoes="#111111",
         extras=["Hair", "JerseyNumber", "Armband"]),
    dict(key="Ninja", name="忍者", shirt="#1c1c22", longSleeves=True, pants="#1c1c22", shoes="#1c1c22", gloves="#1c1c22",
         extras=["Headband", "NinjaMask", "Sash"]),
    dict(key="Astronaut", name="宇航员", shirt="#eef2f5", longSleeves=True, pants="#eef2f5", shoes="#7a8590", gloves="#7a8590",
         extras=["SpaceHelmet", "Backpack", "Badge"]),
    dict(key="Firefighter", name="消防员", shirt="#2b2b2b", longSleeves=True, pants="#2b2b2b", shoes="#111111", gloves="#f1c40f",
         extras=["FireHelmet", "ReflectiveStripe"]),
    dict(key="Pirate", name="海盗", shirt="#f5f5f5", pants="#2d3436", shoes="#5d3a1a",
         extras=["PirateHat", "Eyepatch", "ShirtStripe", "Sash"]),
    dict(key="Superhero", name="超级英雄", shirt="#2462c7", longSleeves=True, pants="#2462c7", shoes="#d62828", gloves="#d62828",
         extras=["HeroMask", "Cape", "Emblem"]),
    dict(key="Cowboy", name="牛仔", shirt="#c0392b", longSleeves=True, pants="#2f5d9e", shoes="#6b3e1a",
         extras=["CowboyHat", "Vest", "Neckerchief"]),
    dict(key="Robot", name="机器人", head="#aab4bf", shirt="#8d99a6", longSleeves=True, pants="#8d99a6", shoes="#4b5560", gloves="#4b5560",
         extras=["RobotHead", "Antenna", "RobotVisor", "ChestPanel"]),
    dict(key="Clown", name="小丑", shirt="#f39c12", longSleeves=True, pants="#8e44ad", shoes="#e74c3c", gloves="#ffffff",
         extras=["ClownHair", "ClownNose", "Ruff", "PolkaDot"]),
    dict(key="Boxer", name="拳击手", pants="#d62828", shorts=True, shoes="#f5f5f5",
         extras=["Headgear", "BoxingGlove", "Waistband"]),
    dict(key="Doctor", name="医生", shirt="#ffffff", longSleeves=True, pants="#2a9d8f", shoes="#f5f5f5",
         extras=["HeadMirror", "Stethoscope", "LabCoat", "ScrubsCollar"]),
    dict(key="Chef", name="厨师", shirt="#ffffff", longSleeves=True, pants="#3a3a3a", shoes="#222222",
         extras=["ChefHat", "Neckerchief", "JacketButtons"]),
    dict(key="King", name="国王", shirt="#7d3c98", longSleeves=True, pants="#4a235a", shoes="#d4ac0d",
         extras=["Crown", "Cape", "Ermine"]),
    dict(key="PumpkinKnight", name="南瓜骑士", head="#f08a24", shirt="#9ea7b3", longSleeves=True, pants="#4d5560", shoes="#3a3f47", gloves="#3a3f47",
         extras=["PumpkinFace", "Stalk", "Breastplate", "Cape"]),
]

# Colours of the pieces a look names (a look may override one with "<piece>Color").
PIECE_COLORS = {
    "Hair": "#3b2a1a", "JerseyNumber": "#ffffff", "Armband": "#f1c40f",
    "Headband": "#e02020", "NinjaMask": "#1c1c22", "Sash": "#c0392b",
    "SpaceHelmet": "#dfe6e9", "Backpack": "#cfd6dc", "Badge": "#2e86de",
    "FireHelmet": "#f1c40f", "ReflectiveStripe": "#f7e84a",
    "PirateHat": "#1a1a1a", "Eyepatch": "#111111", "ShirtStripe": "#c0392b",
    "HeroMask": "#d62828", "Cape": "#d62828", "Emblem": "#f1c40f",
    "CowboyHat": "#8b5a2b", "Vest": "#6b3e1a", "Neckerchief": "#d62828",
    "RobotHead": "#aab4bf", "Antenna": "#4b5560", "RobotVisor": "#ff4d4d", "ChestPanel": "#2d3436",
    "ClownHair": "#2ecc71", "ClownNose": "#e74c3c", "Ruff": "#ffffff", "PolkaDot": "#2e86de",
    "Headgear": "#d62828", "BoxingGlove": "#d62828", "Waistband": "#ffffff",
    "HeadMirror": "#dfe6e9", "ScrubsCollar": "#2a9d8f", "Stethoscope": "#2d3436", "LabCoat": "#ffffff",
    "ChefHat": "#ffffff", "JacketButtons": "#2d3436",
    "Crown": "#f4d03f", "Ermine": "#ffffff",
    "PumpkinFace": "#2b1a0a", "Stalk": "#3c8d2f", "Breastplate": "#c8ced6",
}
PIECE_COLORS_BY_LOOK = {("King", "Cape"): "#a93226", ("PumpkinKnight", "Cape"): "#5b2c6f"}

def shape(name, kind, color, pos=(0, 0), rot=0, size=None, radius=None, order=10, points=None, outline=0.06, active=True, thickness=None):
    c = {"type": "ShapeRenderer", "shape": kind, "color": color, "sortingOrder": order}
    if size is not None: c["size"] = list(size)
    if radius is not None: c["radius"] = radius
    if thickness is not None: c["thickness"] = thickness
    if points is not None: c["points"] = [list(p) for p in points]
    if outline: c["outlineColor"] = OUT; c["outlineWidth"] = outline
    node = {"name": name, "position": [pos[0], pos[1], 0], "components": [c]}
    if rot: node["rotation"] = rot
    if not active: node["active"] = False
    return node

def limb_visuals(length, thick, skin="#ffffff"):
    """Skin, bone and wound: the first three children of every limb, in that order."""
    mid = (0, -length / 2)
    return [
        shape("Skin", "Capsule", skin, mid, 90, (length + thick, thick), order=10),
        shape("bone", "Capsule", BONE, mid, 90, (length * 0.9, thick * 0.45), order=14, outline=0.04, active=False),
        {"name": "Wound", "position": [0, -length, 0]},
    ]

def part(name, pos, mass, collider, joint=None, children=()):
    comps = [{"type": "Rigidbody", "mass": mass, "isKinematic": True, "angularDrag": 0.05}, collider]
    if joint: comps.append(joint)
    return {"name": name, "position": [pos[0], pos[1], 0], "components": comps, "children": list(children)}

def capsule(w, h, off):
    return {"type": "CapsuleCollider", "size": [w, h], "direction": "Vertical", "offset": list(off), "friction": 0.6}

def hinge(parent, lo, hi):
    return {"type": "HingeJoint", "connectedBody": parent, "anchor": [0, 0], "useLimits": True, "limits": {"min": lo, "max": hi}}

def outfit_limb(color, length, thick, order=12, frac=1.0):
    l = length * frac
    return shape("Cloth", "Capsule", color, (0, -l / 2), 90, (l + thick * 1.05, thick * 1.08), order=order)

def lower_face(r=0.64, cut=-0.03, n=14):
    """The part of the head circle below a chord just under the eyes (a cloth mask)."""
    import math
    a0 = math.asin(cut / r)
    angles = [a0 - (math.pi + 2 * a0) * i / (n - 1) for i in range(n)]
    return [(round(r * math.cos(a), 3), round(r * math.sin(a), 3)) for a in angles]


def piece(kind, col):
    """The drawings of one outfit piece, by the part they are drawn on: a list of (part, node);
    "Arm", "Hand", "Leg", "Knee" and "Foot" are drawn on both sides. Coordinates are the part's
    own (the doll faces +x; the head circle has radius 0.62 about (0, 0.6); the chest spans
    y 0..1.25; arms and legs hang along -y)."""
    p = lambda part, *nodes: [(part, n) for n in nodes]
    if kind == "Hair":
        return p("Head", shape("Hair", "Polygon", col, (0, 0), points=[(-0.66, 0.5), (-0.62, 1.0), (-0.3, 1.28), (0.15, 1.32), (0.5, 1.15), (0.66, 0.88), (0.3, 0.98), (0.05, 0.92), (-0.3, 0.78), (-0.42, 0.5)], order=18))
    if kind == "JerseyNumber":
        return p("Chest", shape("JerseyNumber", "RoundedRect", col, (-0.14, 0.72), size=(0.4, 0.5), radius=0.08, order=13, outline=0.03))
    if kind == "Armband":
        return p("Arm", shape("Armband", "Rect", col, (0, -0.42), size=(0.42, 0.16), order=13, outline=0.03))
    if kind == "Headband":
        return p("Head", shape("Headband", "Rect", col, (0, 0.88), size=(1.3, 0.24), order=18),
                 shape("HeadbandTail", "Polygon", col, (-0.62, 0.88), points=[(0, 0.08), (-0.7, -0.3), (-0.55, 0.12)], order=18))
    if kind == "NinjaMask":
        return p("Head", shape("NinjaMask", "Polygon", col, (0, 0.6), points=lower_face(), order=17, outline=0.03))
    if kind == "Sash":
        return p("Hip", shape("Sash", "Rect", col, (0, 0.28), size=(1.1, 0.24), order=13, outline=0.03),
                 shape("SashKnot", "Polygon", col, (-0.52, 0.28), points=[(0, 0.1), (-0.35, -0.45), (-0.1, -0.5), (0.08, -0.1)], order=13))
    if kind == "SpaceHelmet":
        return p("Head", shape("SpaceHelmet", "Ring", col, (0, 0.62), radius=0.8, thickness=0.16, order=19, outline=0.03),
                 shape("HelmetGlass", "Circle", [0.55, 0.8, 1.0, 0.35], (0.05, 0.62), radius=0.8, order=18, outline=0))
    if kind == "Backpack":
        return p("Chest", shape("Backpack", "RoundedRect", col, (-0.62, 0.68), size=(0.5, 1.05), radius=0.12, order=4))
    if kind == "Badge":
        return p("Chest", shape("Badge", "Circle", col, (0.2, 0.88), radius=0.15, order=19, outline=0.03))
    if kind == "FireHelmet":
        return p("Head", shape("FireHelmet", "Polygon", col, (0, 0.6), points=[(-1.05, 0.0), (-0.7, 0.18), (-0.62, 0.55), (-0.3, 0.82), (0.2, 0.85), (0.58, 0.55), (0.72, 0.18), (0.95, 0.1), (0.95, 0.02), (-1.05, -0.08)], order=18),
                 shape("HelmetBadge", "Circle", "#c0392b", (0.2, 1.15), radius=0.13, order=19, outline=0.02))
    if kind == "ReflectiveStripe":
        return p("Chest", shape("ReflectiveStripe", "Rect", col, (0, 0.32), size=(0.98, 0.16), order=13, outline=0)) + \
               p("Knee", shape("ReflectiveStripe", "Rect", col, (0, -0.95), size=(0.46, 0.14), order=13, outline=0)) + \
               p("Hand", shape("ReflectiveStripe", "Rect", col, (0, -0.55), size=(0.36, 0.12), order=13, outline=0))
    if kind == "PirateHat":
        return p("Head", shape("PirateHat", "Polygon", col, (0, 1.02), points=[(-0.95, 0.0), (0.95, 0.0), (0.62, 0.48), (0.2, 0.42), (0, 0.72), (-0.2, 0.42), (-0.62, 0.48)], order=18),
                 shape("Skull", "Circle", "#ffffff", (0.05, 1.28), radius=0.13, order=19, outline=0))
    if kind == "Eyepatch":
        return p("Head", shape("Eyepatch", "Circle", col, (0.33, 0.74), radius=0.15, order=19, outline=0),
                 shape("EyepatchStrap", "Line", col, (0, 0), points=[(0.6, 0.95), (0.33, 0.74), (-0.55, 0.5)], order=19, outline=0, thickness=0.06))
    if kind == "ShirtStripe":
        return p("Chest", shape("ShirtStripe", "Rect", col, (0, 0.35), size=(0.94, 0.14), order=13, outline=0),
                 shape("ShirtStripe", "Rect", col, (0, 0.72), size=(0.96, 0.14), order=13, outline=0)) + \
               p("Spine", shape("ShirtStripe", "Rect", col, (0, 0.45), size=(0.74, 0.14), order=13, outline=0))
    if kind == "HeroMask":
        return p("Head", shape("HeroMask", "Polygon", col, (0, 0), points=[(-0.6, 0.62), (0.64, 0.62), (0.6, 0.88), (0.3, 0.84), (-0.6, 0.9)], order=18, outline=0.03))
    if kind == "Cape":
        return p("Chest", shape("Cape", "Polygon", col, (0, 0), points=[(0.15, 1.3), (-0.5, 1.22), (-1.35, -2.3), (-0.35, -2.0), (0.1, 0.9)], order=3))
    if kind == "Emblem":
        return p("Chest", shape("Emblem", "Polygon", col, (0.12, 0.78), points=[(-0.28, 0.2), (0.28, 0.2), (0.34, 0.05), (0, -0.3), (-0.34, 0.05)], order=19, outline=0.03))
    if kind == "CowboyHat":
        return p("Head", shape("CowboyHat", "Polygon", col, (0, 1.08), points=[(-0.5, 0), (0.5, 0), (0.45, 0.55), (0.2, 0.45), (0, 0.5), (-0.2, 0.45), (-0.45, 0.55)], order=18),
                 shape("HatBrim", "Capsule", col, (0, 1.08), size=(2.0, 0.2), order=18),
                 shape("HatBand", "Rect", "#2b1a0a", (0, 1.2), size=(1.0, 0.12), order=19, outline=0))
    if kind == "Vest":
        return p("Chest", shape("Vest", "Polygon", col, (0, 0), points=[(-0.5, 1.15), (-0.05, 1.2), (0.12, 0.6), (0.35, 0.05), (-0.5, 0.05)], order=13, outline=0.03))
    if kind == "Neckerchief":
        return p("Chest", shape("Neckerchief", "Polygon", col, (0.2, 1.2), points=[(-0.42, 0.08), (0.42, 0.08), (0.18, -0.42)], order=19, outline=0.03))
    if kind == "RobotHead":
        return p("Head", shape("RobotHead", "RoundedRect", col, (0, 0.62), size=(1.34, 1.24), radius=0.2, order=11))
    if kind == "Antenna":
        return p("Head", shape("Antenna", "Capsule", col, (0, 1.45), 90, (0.55, 0.12), order=18, outline=0.03),
                 shape("AntennaTip", "Circle", "#ff3030", (0, 1.75), radius=0.16, order=19, outline=0.03))
    if kind == "RobotVisor":
        return p("Head", shape("RobotVisor", "RoundedRect", col, (0.28, 0.74), size=(0.8, 0.28), radius=0.1, order=17, outline=0.03))
    if kind == "ChestPanel":
        return p("Chest", shape("ChestPanel", "RoundedRect", col, (0.1, 0.68), size=(0.52, 0.6), radius=0.08, order=13, outline=0.03),
                 shape("PanelLight", "Circle", "#2ecc71", (0.0, 0.8), radius=0.08, order=14, outline=0),
                 shape("PanelLight", "Circle", "#f1c40f", (0.2, 0.8), radius=0.08, order=14, outline=0))
    if kind == "ClownHair":
        return p("Head", shape("ClownHair", "Circle", col, (-0.5, 1.0), radius=0.36, order=9),
                 shape("ClownHair", "Circle", col, (-0.72, 0.55), radius=0.32, order=9),
                 shape("ClownHair", "Circle", col, (0.1, 1.15), radius=0.3, order=9))
    if kind == "ClownNose":
        return p("Head", shape("ClownNose", "Circle", col, (0.66, 0.6), radius=0.2, order=19, outline=0.03))
    if kind == "Ruff":
        return p("Chest", shape("Ruff", "Polygon", col, (0, 1.2), points=[(-0.7, 0.1), (-0.5, -0.18), (-0.3, 0.05), (-0.1, -0.2), (0.1, 0.05), (0.3, -0.2), (0.5, 0.05), (0.7, -0.15), (0.72, 0.18), (-0.72, 0.2)], order=14, outline=0.03))
    if kind == "PolkaDot":
        return p("Chest", shape("PolkaDot", "Circle", col, (0.15, 0.85), radius=0.14, order=13, outline=0),
                 shape("PolkaDot", "Circle", col, (-0.15, 0.35), radius=0.14, order=13, outline=0)) + \
               p("Spine", shape("PolkaDot", "Circle", col, (0.1, 0.4), radius=0.13, order=13, outline=0))
    if kind == "Headgear":
        return p("Head", shape("Headgear", "Polygon", col, (0, 0), points=[(-0.7, 0.3), (-0.72, 0.85), (-0.4, 1.22), (0.2, 1.3), (0.62, 1.05), (0.5, 0.9), (0.15, 1.0), (-0.25, 0.9), (-0.38, 0.55), (-0.35, 0.3)], order=18))
    if kind == "BoxingGlove":
        return p("Hand", shape("BoxingGlove", "Circle", col, (0.05, -1.15), radius=0.36, order=14),
                 shape("GloveCuff", "Rect", "#ffffff", (0, -0.82), size=(0.46, 0.16), order=14, outline=0.03))
    if kind == "Waistband":
        return p("Hip", shape("Waistband", "Rect", col, (0, 0.3), size=(1.1, 0.18), order=13, outline=0.03))
    if kind == "HeadMirror":
        return p("Head", shape("HeadMirrorBand", "Rect", "#555555", (0, 1.05), size=(1.28, 0.12), order=18, outline=0),
                 shape("HeadMirror", "Circle", col, (0.45, 1.1), radius=0.24, order=19, outline=0.04))
    if kind == "Stethoscope":
        return p("Chest", shape("Stethoscope", "Line", col, (0, 0), points=[(-0.1, 1.25), (0.25, 1.05), (0.32, 0.7), (0.2, 0.45)], order=20, outline=0, thickness=0.07),
                 shape("StethoscopeBell", "Circle", "#b8bec6", (0.2, 0.42), radius=0.12, order=21, outline=0.03))
    if kind == "ScrubsCollar":
        return p("Chest", shape("ScrubsCollar", "Polygon", col, (0, 0), points=[(-0.05, 1.24), (0.42, 1.18), (0.3, 0.75)], order=13, outline=0.03),
                 shape("CoatPocket", "Rect", "#2d3436", (-0.2, 0.5), size=(0.3, 0.05), order=13, outline=0))
    if kind == "LabCoat":
        return p("Hip", shape("LabCoat", "Polygon", col, (0, 0), points=[(-0.55, 0.35), (0.55, 0.35), (0.66, -1.3), (-0.66, -1.3)], order=13, outline=0.04))
    if kind == "ChefHat":
        return p("Head", shape("ChefHat", "Rect", col, (0, 1.25), size=(0.95, 0.6), order=18),
                 shape("ChefHatPuff", "Circle", col, (0, 1.72), radius=0.55, order=18))
    if kind == "JacketButtons":
        return p("Chest", shape("JacketButtons", "Circle", col, (0.3, 0.9), radius=0.07, order=14, outline=0),
                 shape("JacketButtons", "Circle", col, (0.3, 0.55), radius=0.07, order=14, outline=0),
                 shape("JacketButtons", "Circle", col, (0.3, 0.2), radius=0.07, order=14, outline=0))
    if kind == "Crown":
        return p("Head", shape("Crown", "Polygon", col, (0, 1.08), points=[(-0.55, 0), (0.55, 0), (0.62, 0.62), (0.3, 0.3), (0, 0.7), (-0.3, 0.3), (-0.62, 0.62)], order=18),
                 shape("Jewel", "Circle", "#c0392b", (0, 1.22), radius=0.1, order=19, outline=0))
    if kind == "Ermine":
        return p("Chest", shape("Ermine", "Capsule", col, (0, 1.18), size=(1.15, 0.38), order=14, outline=0.03),
                 shape("ErmineSpot", "Circle", "#111111", (-0.2, 1.18), radius=0.05, order=15, outline=0),
                 shape("ErmineSpot", "Circle", "#111111", (0.2, 1.18), radius=0.05, order=15, outline=0))
    if kind == "PumpkinFace":
        return p("Head", shape("PumpkinFace", "Polygon", col, (0.3, 0.78), points=[(-0.14, -0.08), (0.14, -0.08), (0, 0.16)], order=17, outline=0),
                 shape("PumpkinFace", "Polygon", col, (0, 0), points=[(0.0, 0.42), (0.62, 0.42), (0.55, 0.3), (0.45, 0.36), (0.35, 0.26), (0.25, 0.36), (0.12, 0.26), (0.05, 0.33)], order=17, outline=0),
                 shape("PumpkinRib", "Capsule", "#d9741a", (-0.25, 0.6), 90, (1.0, 0.08), order=12, outline=0))
    if kind == "Stalk":
        return p("Head", shape("Stalk", "Capsule", col, (0.0, 1.28), 100, (0.5, 0.18), order=18, outline=0.03))
    if kind == "Breastplate":
        return p("Chest", shape("Breastplate", "Polygon", col, (0, 0), points=[(-0.45, 1.1), (0.46, 1.1), (0.5, 0.5), (0.25, 0.05), (-0.45, 0.05)], order=13, outline=0.04)) + \
               p("Arm", shape("Pauldron", "Circle", col, (0, -0.1), radius=0.3, order=14, outline=0.04))
    raise ValueError("no outfit piece " + kind)


def pieces_of(look):
    """Every piece of a look, by part (sides spelled out)."""
    out = {}
    for kind in look.get("extras", []):
        col = look.get(kind + "Color") or PIECE_COLORS_BY_LOOK.get((look["key"], kind)) or PIECE_COLORS[kind]
        for where, node in piece(kind, col):
            sides = ["Left" + where, "Right" + where] if where in ("Arm", "Hand", "Leg", "Knee", "Foot") else [where]
            for s in sides:
                out.setdefault(s, []).append(json.loads(json.dumps(node)))
    return out


def dress_limbs(node, extras):
    """Adds the outfit pieces of the arms and legs to their parts, after the parts' own drawings."""
    kids = node.get("children", [])
    for k in kids:
        dress_limbs(k, extras)
    if any(c.get("type") == "Rigidbody" for c in node.get("components", [])) and node["name"] in LIMBS:
        node["children"] = kids + extras.get(node["name"], [])


LIMBS = {side + limb for side in ("Left", "Right") for limb in ("Arm", "Hand", "Leg", "Knee", "Foot")}


def build(skin_id, look):
    shirt, pants, shoes, gloves = look.get("shirt"), look.get("pants"), look.get("shoes"), look.get("gloves")
    long_sleeves, shorts, socks = look.get("longSleeves", False), look.get("shorts", False), look.get("socks")
    extras = pieces_of(look)
    on = lambda part_name: extras.get(part_name, [])

    def arm(side):
        upper_extra = [outfit_limb(shirt, 1.15, 0.34, frac=1.0 if long_sleeves else 0.5)] if shirt else []
        lower_extra = [outfit_limb(shirt, 1.1, 0.3)] if shirt and long_sleeves else []
        if gloves: lower_extra.append(shape("Glove", "Circle", gloves, (0, -1.1), radius=0.24, order=13))
        hand = part(side + "Hand", (0, -1.15), 0.3, capsule(0.3, 1.2, (0, -0.55)), hinge(f"@Hip/Spine/Chest/{side}Arm", -5, 150),
                    limb_visuals(1.1, 0.3) + lower_extra + [{"name": "Holder" + side, "position": [0, -1.1, 0]}])
        return part(side + "Arm", (0, 1.05), 0.35, capsule(0.34, 1.3, (0, -0.55)), hinge("@Hip/Spine/Chest", -90, 180),
                    limb_visuals(1.15, 0.34) + upper_extra + [hand])

    def leg(side):
        thigh_extra = [outfit_limb(pants, 1.5, 0.44, frac=0.55 if shorts else 1.0)] if pants else []
        shin_extra = [outfit_limb(pants, 1.45, 0.4)] if pants and not shorts else []
        if socks: shin_extra.append(shape("Socks", "Capsule", socks, (0, -1.0), 90, (0.9 + 0.42, 0.43), order=12))
        foot_vis = [
            shape("Skin", "RoundedRect", "#ffffff", (0.2, -0.1), size=(0.8, 0.3), radius=0.12, order=10),
            shape("bone", "Capsule", BONE, (0.2, -0.1), size=(0.6, 0.14), order=14, outline=0.04, active=False),
            {"name": "Wound", "position": [0.2, -0.1, 0]},
        ]
        if shoes: foot_vis.append(shape("Shoe", "RoundedRect", shoes, (0.22, -0.1), size=(0.86, 0.34), radius=0.13, order=12))
        path = f"@Hip/{side}Leg/{side}Knee"
        foot = part(side + "Foot", (0, -1.45), 0.25, {"type": "BoxCollider", "size": [0.8, 0.3], "offset": [0.2, -0.1], "friction": 0.8},
                    hinge(path, -40, 40), foot_vis)
        knee = part(side + "Knee", (0, -1.5), 0.45, capsule(0.4, 1.5, (0, -0.7)), hinge(f"@Hip/{side}Leg", -150, 0),
                    limb_visuals(1.45, 0.4) + shin_extra + [foot])
        return part(side + "Leg", (0, -0.25), 0.6, capsule(0.44, 1.6, (0, -0.75)), hinge("@Hip", -60, 130),
                    limb_visuals(1.5, 0.44) + thigh_extra + [knee])

    head_vis = [
        {**shape("Skin", "Circle", look.get("head", "#ffffff"), (0, 0.6), radius=0.62, order=10),
         "children": [{"name": "CustomFace", "active": False,
                       "children": [{"name": "FacePic", "position": [-0.55, -0.55, 0], "components": [{"type": "SpriteRenderer", "sortingOrder": 11}]}]}]},
        shape("bone", "Circle", BONE, (0, 0.6), radius=0.45, order=14, outline=0.04, active=False),
        {"name": "Wound", "position": [0, 0, 0]},
        shape("Eye", "Circle", OUT, (0.3, 0.72), radius=0.07, order=16, outline=0),
        shape("Mouth", "Line", OUT, (0.3, 0.4), points=[(-0.08, 0.02), (0.2, 0)], order=16, outline=0),
    ] + on("Head")
    head = part("Head", (0, 1.3), 0.7, {"type": "CircleCollider", "radius": 0.62, "offset": [0, 0.6], "friction": 0.5}, hinge("@Hip/Spine/Chest", -45, 45), head_vis)

    chest_vis = [shape("Skin", "Capsule", "#ffffff", (0, 0.6), 90, (1.3, 0.9), order=10),
                 shape("bone", "Capsule", BONE, (0, 0.6), 90, (1.0, 0.3), order=14, outline=0.04, active=False),
                 {"name": "Wound", "position": [0, 1.3, 0]}]
    if shirt: chest_vis.append(shape("Cloth", "Capsule", shirt, (0, 0.6), 90, (1.34, 0.96), order=12))
    chest_vis += on("Chest")
    chest = part("Chest", (0, 1.0), 1.2, capsule(0.9, 1.3, (0, 0.6)), hinge("@Hip/Spine", -40, 40), chest_vis + [head, arm("Left"), arm("Right")])

    spine_vis = [shape("Skin", "Capsule", "#ffffff", (0, 0.5), 90, (1.1, 0.7), order=10),
                 shape("bone", "Capsule", BONE, (0, 0.5), 90, (0.9, 0.25), order=14, outline=0.04, active=False),
                 {"name": "Wound", "position": [0, 1.0, 0]}]
    if shirt: spine_vis.append(shape("Cloth", "Capsule", shirt, (0, 0.5), 90, (1.12, 0.76), order=12))
    spine_vis += on("Spine")
    spine = part("Spine", (0, 0.45), 0.8, capsule(0.7, 1.1, (0, 0.5)), hinge("@Hip", -40, 40), spine_vis + [chest])

    hip_vis = [shape("Skin", "Capsule", "#ffffff", (0, 0), 0, (1.0, 0.8), order=10),
               shape("bone", "Capsule", BONE, (0, 0), 0, (0.8, 0.3), order=14, outline=0.04, active=False),
               {"name": "Wound", "position": [0, 0, 0]}]
    if pants: hip_vis.append(shape("Cloth", "Capsule", pants, (0, 0), 0, (1.06, 0.86), order=12))
    hip_vis += on("Hip")
    hip = part("Hip", (0, 0), 1.2, {"type": "CapsuleCollider", "size": [1.0, 0.8], "direction": "Horizontal", "friction": 0.6}, None,
               hip_vis + [spine, leg("Left"), leg("Right")])
    dress_limbs(hip, extras)

    def blood(name, start, end, active=True):
        return {"name": name, "active": active, "components": [{
            "type": "ParticleSystem", "looping": False, "duration": 0.3, "emissionRate": 0,
            "bursts": [{"time": 0, "count": 14}], "startLifetime": {"min": 0.4, "max": 0.9}, "startSpeed": {"min": 6, "max": 14},
            "startSize": {"min": 0.15, "max": 0.32}, "shape": "Circle", "circleRadius": 0.2, "gravityModifier": 1,
            "startColor": start, "endColor": end, "sortingOrder": 40, "maxParticles": 40,
            "collideWithWorld": True, "landedLife": 1.8}]}

    blood_fx = {"name": "BloodFx", "active": False, "components": [{"type": "MyBloodParticle", "ObjParticle1": "@BloodFx/Red", "ObjParticle2": "@BloodFx/Dark", "ObjParticle3": "@BloodFx/Green"}],
                "children": [blood("Red", "#d01010", [0.5, 0, 0, 0]), blood("Dark", "#6a0a0a", [0.2, 0, 0, 0], False), blood("Green", "#3cc43c", [0.1, 0.4, 0.1, 0], False)]}
    tear_fx = {"name": "TearFx", "active": False, "components": [{"type": "MyBloodParticle", "ObjParticle1": "@TearFx/Red", "ObjParticle2": "@TearFx/Dark", "ObjParticle3": "@TearFx/Green"}],
               "children": [blood("Red", "#d01010", [0.5, 0, 0, 0]), blood("Dark", "#6a0a0a", [0.2, 0, 0, 0], False), blood("Green", "#3cc43c", [0.1, 0.4, 0.1, 0], False)]}

    holders = ["@Hip/Spine/Chest/LeftArm/LeftHand/HolderLeft", "@Hip/Spine/Chest/RightArm/RightHand/HolderRight", "@Hip/HolderSeat"]
    hip["children"].append({"name": "HolderSeat", "position": [0, -0.3, 0]})
    return {
        "name": f"Doll{skin_id}",
        "comment": f"skin {skin_id}: {look['name']} (generated by generate_skins.py)",
        "components": [
            {"type": "Doll", "id": skin_id, "itemName": look["name"], "partBreakForce": 45, "partJointBreakForce": 14000, "minDamage": 4,
             "pushForce": 108, "springForce": 400, "flyDownPhaseTime": 0.8, "holderBreakForce": 800,
             "pushStart": "@PushStart", "pushEnd": "@PushEnd", "Holders": holders,
             "bloodPrefab": "@BloodFx", "bloodTearPrefab": "@TearFx",
             "dollCustomFace": "@Hip/Spine/Chest/Head/Skin/CustomFace", "dollFace": "@Hip/Spine/Chest/Head/Skin/CustomFace/FacePic"},
            {"type": "DollAnima"},
        ],
        "children": [
            hip,
            {"name": "PushStart", "position": [-0.9, 0.5, 0], "children": [
                shape("Arrow", "Polygon", "#ffcc00", (0, 0), 40, points=[(-0.5, -0.18), (0.2, -0.18), (0.2, -0.4), (0.7, 0), (0.2, 0.4), (0.2, 0.18), (-0.5, 0.18)], order=30, outline=0.05)]},
            {"name": "PushEnd", "position": [0.65, 1.8, 0]},
            blood_fx, tear_fx,
        ],
    }

if __name__ == "__main__":
    # A look is sold under its catalog name: the two lists must agree entry by entry.
    with open(os.path.join(HERE, "..", "..", "Config", "Skin.json"), encoding="utf-8") as f:
        catalog = {e["ID"]: e["Name"] for e in json.load(f)}
    for i, look in enumerate(LOOKS):
        if catalog.get(i) != look["name"]:
            raise SystemExit(f"skin {i}: the catalog sells '{catalog.get(i)}', the look is '{look['name']}'")
    for i, look in enumerate(LOOKS):
        with open(os.path.join(HERE, f"{i}.json"), "w", encoding="utf-8") as f:
            json.dump(build(i, look), f, indent=1, ensure_ascii=False)
            f.write("\n")
    print(f"wrote {len(LOOKS)} skins")
