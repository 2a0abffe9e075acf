#!/usr/bin/env python3
"""Writes the fifteen doll skin templates 0.json .. 14.json beside this script.

Every skin has the same fourteen jointed parts; the skins differ by colours, outfit and hat.
Run it again after changing the body or a look: python3 generate_skins.py
"""
import json, os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = "#1a1a1a"
BONE = "#f3efe0"

# name, shirt, sleeves (upper/lower), pants, shorts?, shoes, gloves, hat, accessory
LOOKS = [
    dict(name="Stickman"),
    dict(name="Casual", shirt="#d94141", pants="#3b5fa8", shoes="#f5f5f5", hat="cap", hatColor="#d94141"),
    dict(name="Office", shirt="#2e3440", longSleeves=True, pants="#2e3440", shoes="#111111", hat="tophat", hatColor="#111111", acc="tie", accColor="#c0392b"),
    dict(name="Ninja", shirt="#161616", longSleeves=True, pants="#161616", shoes="#161616", hat="headband", hatColor="#e02020", acc="mask", accColor="#161616"),
    dict(name="Firefighter", shirt="#c0392b", longSleeves=True, pants="#c0392b", shoes="#222222", gloves="#f1c40f", hat="helmet", hatColor="#f1c40f"),
    dict(name="King", shirt="#6c3483", longSleeves=True, pants="#4a235a", shoes="#d4ac0d", hat="crown", hatColor="#f4d03f", acc="scarf", accColor="#f5f5f5"),
    dict(name="Hero", shirt="#2462c7", longSleeves=True, pants="#2462c7", shoes="#d62828", gloves="#d62828", acc="scarf", accColor="#d62828", hat="mask", hatColor="#d62828"),
    dict(name="Cowboy", shirt="#a0522d", pants="#3b5fa8", shoes="#5d3a1a", hat="cowboy", hatColor="#8b5a2b", acc="scarf", accColor="#c0392b"),
    dict(name="Chef", shirt="#fafafa", longSleeves=True, pants="#333333", shoes="#222222", hat="chef", hatColor="#ffffff"),
    dict(name="Striker", shirt="#27ae60", pants="#1f3a93", shorts=True, shoes="#111111", hat="headband", hatColor="#f5f5f5"),
    dict(name="Astronaut", shirt="#dfe6e9", longSleeves=True, pants="#dfe6e9", shoes="#636e72", gloves="#636e72", hat="space", hatColor="#74b9ff"),
    dict(name="Pirate", shirt="#e8d5a9", pants="#2d3436", shoes="#5d3a1a", hat="bandana", hatColor="#c0392b", acc="eyepatch", accColor="#111111"),
    dict(name="Clown", shirt="#f39c12", longSleeves=True, pants="#8e44ad", shoes="#e74c3c", gloves="#ffffff", hat="party", hatColor="#16a085", acc="nose", accColor="#e74c3c"),
    dict(name="Biker", shirt="#222222", longSleeves=True, pants="#2d3436", shoes="#111111", gloves="#111111", hat="helmet", hatColor="#c0392b", acc="visor", accColor="#2d3436"),
    dict(name="Pumpkin", head="#f08a24", shirt="#6c3483", longSleeves=True, pants="#1e1e1e", shoes="#6c3483", hat="witch", hatColor="#4a235a", acc="grin", accColor="#1e1e1e"),
]

def shape(name, kind, color, pos=(0, 0), rot=0, size=None, radius=None, order=10, points=None, outline=0.06, active=True):
    c = {"type": "ShapeRenderer", "shape": kind, "color": color, "sortingOrder": order}
    if size is not None: c["size"] = list(size)
    if radius is not None: c["radius"] = radius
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

def hat(look):
    kind, col = look.get("hat"), look.get("hatColor", "#333333")
    r = 0.62
    if kind == "cap":
        return [shape("Hat", "Polygon", col, (0, 0.6), points=[(-0.62, 0.25), (0.62, 0.25), (0.5, 0.7), (-0.45, 0.75)], order=18),
                shape("Brim", "Rect", col, (0.6, 0.88), size=(0.7, 0.12), order=18)]
    if kind == "tophat":
        return [shape("Hat", "Rect", col, (0, 1.55), size=(0.8, 0.75), order=18), shape("Brim", "Rect", col, (0, 1.18), size=(1.35, 0.12), order=18)]
    if kind == "headband":
        return [shape("Hat", "Rect", col, (0, 0.85), size=(1.28, 0.2), order=18), shape("Tail", "Polygon", col, (-0.62, 0.85), points=[(0, 0), (-0.5, -0.25), (-0.45, 0.05)], order=18)]
    if kind == "helmet":
        return [shape("Hat", "Polygon", col, (0, 0.6), points=[(-0.72, 0.1), (0.72, 0.1), (0.6, 0.6), (0, 0.82), (-0.6, 0.6)], order=18)]
    if kind == "crown":
        return [shape("Hat", "Polygon", col, (0, 1.1), points=[(-0.5, 0), (0.5, 0), (0.55, 0.5), (0.28, 0.22), (0, 0.55), (-0.28, 0.22), (-0.55, 0.5)], order=18)]
    if kind == "mask":
        return [shape("Hat", "Rect", col, (0.12, 0.7), size=(1.1, 0.26), order=18, outline=0.03)]
    if kind == "cowboy":
        return [shape("Hat", "Polygon", col, (0, 1.05), points=[(-0.45, 0), (0.45, 0), (0.4, 0.45), (0, 0.35), (-0.4, 0.45)], order=18),
                shape("Brim", "Capsule", col, (0, 1.05), size=(1.9, 0.16), order=18)]
    if kind == "chef":
        return [shape("Hat", "Rect", col, (0, 1.25), size=(0.9, 0.55), order=18), shape("Puff", "Circle", col, (0, 1.7), radius=0.5, order=18)]
    if kind == "space":
        return [shape("Hat", "Ring", col, (0, 0.6), radius=r + 0.12, order=18, outline=0.03)]
    if kind == "bandana":
        return [shape("Hat", "Polygon", col, (0, 0.6), points=[(-0.64, 0.1), (0.64, 0.1), (0.45, 0.55), (-0.45, 0.55), (-0.9, -0.2)], order=18)]
    if kind == "party":
        return [shape("Hat", "Polygon", col, (0, 1.1), points=[(-0.4, 0), (0.4, 0), (0, 0.95)], order=18), shape("Pom", "Circle", "#f1c40f", (0, 2.05), radius=0.14, order=19)]
    if kind == "witch":
        return [shape("Hat", "Polygon", col, (0, 1.1), points=[(-0.45, 0), (0.45, 0), (-0.2, 1.2)], order=18), shape("Brim", "Capsule", col, (0, 1.1), size=(1.8, 0.14), order=18)]
    return []

def lower_face(r=0.64, cut=-0.03, n=14):
    """The part of the head circle below a chord just under the eyes (a cloth mask)."""
    import math
    a0 = math.asin(cut / r)
    angles = [a0 - (math.pi + 2 * a0) * i / (n - 1) for i in range(n)]
    return [(round(r * math.cos(a), 3), round(r * math.sin(a), 3)) for a in angles]

def accessory(look):
    kind, col = look.get("acc"), look.get("accColor", "#333333")
    if kind == "mask": return [shape("Acc", "Polygon", col, (0, 0.6), points=lower_face(), order=17, outline=0.03)]
    if kind == "eyepatch": return [shape("Acc", "Circle", col, (0.35, 0.75), radius=0.13, order=19, outline=0)]
    if kind == "nose": return [shape("Acc", "Circle", col, (0.62, 0.6), radius=0.15, order=19, outline=0.03)]
    if kind == "visor": return [shape("Acc", "RoundedRect", col, (0.3, 0.7), size=(0.7, 0.3), radius=0.1, order=19, outline=0.03)]
    if kind == "grin": return [shape("Acc", "Polygon", col, (0.2, 0.4), points=[(-0.2, 0.05), (0.35, 0.05), (0.1, -0.12)], order=19, outline=0)]
    return []

def chest_accessory(look):
    kind, col = look.get("acc"), look.get("accColor", "#333333")
    if kind == "tie": return [shape("Acc", "Polygon", col, (0.35, 1.15), points=[(0, 0), (0.1, -0.1), (0.05, -0.7), (-0.08, -0.6), (-0.06, -0.1)], order=17, outline=0.03)]
    if kind == "scarf": return [shape("Acc", "Capsule", col, (0, 1.2), size=(1.0, 0.32), order=17)]
    return []

def build(skin_id, look):
    shirt, pants, shoes, gloves = look.get("shirt"), look.get("pants"), look.get("shoes"), look.get("gloves")
    long_sleeves, shorts = look.get("longSleeves", False), look.get("shorts", False)

    def arm(side):
        upper_extra = [outfit_limb(shirt, 1.15, 0.34, frac=1.0 if long_sleeves else 0.5)] if shirt else []
        lower_extra = [outfit_limb(shirt, 1.1, 0.3)] if shirt and long_sleeves else []
        if gloves: lower_extra.append(shape("Glove", "Circle", gloves, (0, -1.1), radius=0.22, order=13))
        hand = part(side + "Hand", (0, -1.15), 0.3, capsule(0.3, 1.2, (0, -0.55)), hinge(f"@Hip/Spine/Chest/{side}Arm", -5, 150),
                    limb_visuals(1.1, 0.3) + lower_extra + [{"name": "Holder" + side, "position": [0, -1.1, 0]}])
        return part(side + "Arm", (0, 1.05), 0.35, capsule(0.34, 1.3, (0, -0.55)), hinge("@Hip/Spine/Chest", -90, 180),
                    limb_visuals(1.15, 0.34) + upper_extra + [hand])

    def leg(side):
        thigh_extra = [outfit_limb(pants, 1.5, 0.44, frac=0.55 if shorts else 1.0)] if pants else []
        shin_extra = [outfit_limb(pants, 1.45, 0.4)] if pants and not shorts else []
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
    ] + hat(look) + accessory(look)
    head = part("Head", (0, 1.3), 0.7, {"type": "CircleCollider", "radius": 0.62, "offset": [0, 0.6], "friction": 0.5}, hinge("@Hip/Spine/Chest", -45, 45), head_vis)

    chest_vis = [shape("Skin", "Capsule", "#ffffff", (0, 0.6), 90, (1.3, 0.9), order=10),
                 shape("bone", "Capsule", BONE, (0, 0.6), 90, (1.0, 0.3), order=14, outline=0.04, active=False),
                 {"name": "Wound", "position": [0, 1.3, 0]}]
    if shirt: chest_vis.append(shape("Cloth", "Capsule", shirt, (0, 0.6), 90, (1.34, 0.96), order=12))
    chest_vis += chest_accessory(look)
    chest = part("Chest", (0, 1.0), 1.2, capsule(0.9, 1.3, (0, 0.6)), hinge("@Hip/Spine", -40, 40), chest_vis + [head, arm("Left"), arm("Right")])

    spine_vis = [shape("Skin", "Capsule", "#ffffff", (0, 0.5), 90, (1.1, 0.7), order=10),
                 shape("bone", "Capsule", BONE, (0, 0.5), 90, (0.9, 0.25), order=14, outline=0.04, active=False),
                 {"name": "Wound", "position": [0, 1.0, 0]}]
    if shirt: spine_vis.append(shape("Cloth", "Capsule", shirt, (0, 0.5), 90, (1.12, 0.76), order=12))
    spine = part("Spine", (0, 0.45), 0.8, capsule(0.7, 1.1, (0, 0.5)), hinge("@Hip", -40, 40), spine_vis + [chest])

    hip_vis = [shape("Skin", "Capsule", "#ffffff", (0, 0), 0, (1.0, 0.8), order=10),
               shape("bone", "Capsule", BONE, (0, 0), 0, (0.8, 0.3), order=14, outline=0.04, active=False),
               {"name": "Wound", "position": [0, 0, 0]}]
    if pants: hip_vis.append(shape("Cloth", "Capsule", pants, (0, 0), 0, (1.06, 0.86), order=12))
    hip = part("Hip", (0, 0), 1.2, {"type": "CapsuleCollider", "size": [1.0, 0.8], "direction": "Horizontal", "friction": 0.6}, None,
               hip_vis + [spine, leg("Left"), leg("Right")])

    def blood(name, start, end, active=True):
        return {"name": name, "active": active, "components": [{
            "type": "ParticleSystem", "looping": False, "duration": 0.3, "emissionRate": 0,
            "bursts": [{"time": 0, "count": 14}], "startLifetime": {"min": 0.4, "max": 0.9}, "startSpeed": {"min": 6, "max": 14},
            "startSize": {"min": 0.15, "max": 0.32}, "shape": "Circle", "circleRadius": 0.2, "gravityModifier": 1,
            "startColor": start, "endColor": end, "sortingOrder": 40, "maxParticles": 40}]}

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
    for i, look in enumerate(LOOKS):
        with open(os.path.join(HERE, f"{i}.json"), "w") as f:
            json.dump(build(i, look), f, indent=1)
            f.write("\n")
    print(f"wrote {len(LOOKS)} skins")
