import json, os, math
R = '/work/wt/hazards/resources/Objects'
def save(path, node):
    os.makedirs(os.path.dirname(R + '/' + path), exist_ok=True)
    with open(R + '/' + path + '.json', 'w', encoding='utf-8') as f:
        json.dump(node, f, ensure_ascii=False, indent=1)
        f.write('\n')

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

OUT = "#1a1a1a"
RED, DARKRED = "#d7261e", "#8e1510"
STEEL, DARKSTEEL, WOOD = "#c9d1d9", "#6b7785", "#8a5a2b"

# ---------------- hazards ----------------
explosive = node("Explosive", [0, 0, 0], [
    {"type": "Rigidbody", "mass": 2.0},
    {"type": "BoxCollider", "size": [1.6, 2.0], "friction": 0.6},
    {"type": "Explosive", "triggerForce": 25, "blowForce": 120, "blowRadius": 8, "shakeDuration": 0.4},
], [
    node("Body", [0, 0, 0], [shape("RoundedRect", RED, 20, size=[1.6, 2.0], radius=0.2, outlineColor=OUT, outlineWidth=0.08)]),
    node("Band", [0, 0.45, 0], [shape("Rect", DARKRED, 21, size=[1.6, 0.25])]),
    node("Band2", [0, -0.45, 0], [shape("Rect", DARKRED, 21, size=[1.6, 0.25])]),
    node("Mark", [0, 0, 0], [shape("Circle", "#ffd23f", 22, radius=0.28, outlineColor=OUT, outlineWidth=0.05)]),
])
save("Hazard/Explosive", explosive)

meteor = node("Meteor", [0, 0, 0], [
    {"type": "Rigidbody", "mass": 3.0, "isBullet": True},
    {"type": "CircleCollider", "radius": 1.2},
    {"type": "Meteor", "triggerForce": 0, "blowForce": 100, "blowRadius": 6, "shakeDuration": 0.3},
], [
    node("Rock", [0, 0, 0], [shape("Circle", "#7a4a2a", 20, radius=1.2, outlineColor=OUT, outlineWidth=0.08)]),
    node("Glow", [0.3, 0.35, 0], [shape("Circle", "#ff7b1c", 21, radius=0.45)]),
    node("Trail", [0, 0, 0.1], [{"type": "ParticleSystem", "emissionRate": 40, "startLifetime": {"min": 0.2, "max": 0.5},
        "startSpeed": {"min": 2, "max": 5}, "direction": [0, 1], "coneAngle": 20, "startSize": {"min": 0.4, "max": 0.8},
        "startColor": "#ff9a2e", "endColor": [0.3, 0.3, 0.3, 0], "sortingOrder": 19}]),
])
save("Hazard/Meteor", meteor)

save("Hazard/MeteorShower", node("MeteorShower", [0, 0, 0], [
    {"type": "MeteorShower", "boundLeft": -20, "boundRight": 20, "numSpawn": 2},
], [node("Cloud", [0, 0, 0], [shape("RoundedRect", "#5a5f66", 5, size=[40, 1.5], radius=0.7)])]))

def arrow_visual():
    return [
        node("Shaft", [0, 0, 0], [shape("Rect", WOOD, 30, size=[1.6, 0.12])]),
        node("Tip", [0.8, 0, 0], [shape("Polygon", DARKSTEEL, 31, points=[[0, 0.18], [0.4, 0], [0, -0.18]])]),
        node("Feather", [-0.75, 0, 0], [shape("Polygon", "#f2f2f2", 31, points=[[0, 0], [-0.3, 0.2], [-0.3, -0.2]])]),
    ]

save("Hazard/Arrow", node("Arrow", [0, 0, 0], [
    {"type": "Rigidbody", "mass": 0.15, "isKinematic": True, "useGravity": False},
    {"type": "BoxCollider", "size": [2.0, 0.2], "offset": [0.2, 0], "isTrigger": True},
    {"type": "Arrow", "speed": 30},
], arrow_visual()))

star = []
for i in range(16):
    a = math.pi * 2 * i / 16
    r = 0.55 if i % 2 == 0 else 0.3
    star.append([round(r * math.cos(a), 3), round(r * math.sin(a), 3)])
save("Hazard/ExplodingBlade", node("ExplodingBlade", [0, 0, 0], [
    {"type": "Rigidbody", "mass": 0.3, "isKinematic": True, "useGravity": False},
    {"type": "CircleCollider", "radius": 0.55, "isTrigger": True},
    {"type": "ExplodingBlade", "speed": 35, "triggerForce": 1000, "blowForce": 60, "blowRadius": 5, "shakeDuration": 0.3},
], [node("Blade", [0, 0, 0], [shape("Polygon", STEEL, 30, points=star, outlineColor=OUT, outlineWidth=0.04)]),
    node("Core", [0, 0, 0], [shape("Circle", RED, 31, radius=0.15)])]))

# the shower hangs upside down so its arrows fall; its zone reaches down below it
save("Hazard/ArrowShower", node("ArrowShower", [0, 0, 0], [
    {"type": "BoxCollider", "size": [14, 30], "offset": [0, 15], "isTrigger": True},
    {"type": "ArrowShower", "arrowCount": 3, "delayShoot": 0.35, "shootRange": 4},
], [node("Rack", [0, 0, 0], [shape("Rect", WOOD, 15, size=[9, 0.6], outlineColor=OUT, outlineWidth=0.06)])], rotation=180))

def turret(name, cls, path, pid, price_name, head_color):
    return node(name, [0, 0, 0], [
        {"type": "CircleCollider", "radius": 22, "isTrigger": True},
        {"type": cls, "id": pid, "itemName": price_name, "arrowPath": path, "arrowCount": 4, "delayShoot": 0.45,
         "aimer": "@Aimer", "barrel": "@Aimer/Barrel"},
    ], [
        node("Base", [0, 0.1, 0], [{"type": "BoxCollider", "size": [2.4, 1.2]},
            shape("RoundedRect", "#3c4148", 18, size=[2.4, 1.2], radius=0.2, outlineColor=OUT, outlineWidth=0.06)]),
        node("Aimer", [0, 1.1, 0], [shape("Circle", head_color, 20, radius=0.7, outlineColor=OUT, outlineWidth=0.06)], [
            node("Tube", [0.8, 0, 0], [shape("Rect", DARKSTEEL, 19, size=[1.6, 0.4], outlineColor=OUT, outlineWidth=0.05)]),
            node("Barrel", [2.3, 0, 0]),
        ]),
    ])

save("Hazard/ArrowTurret", turret("ArrowTurret", "ArrowTurret", "Objects/Hazard/Arrow", 0, "箭塔", WOOD))
save("Hazard/BladeTurret", turret("BladeTurret", "BladeTurret", "Objects/Hazard/ExplodingBlade", 1, "飞刀塔", STEEL))

teeth = []
for i in range(24):
    a = math.pi * 2 * i / 24
    r = 2.0 if i % 2 == 0 else 1.65
    teeth.append([round(r * math.cos(a), 3), round(r * math.sin(a), 3)])
save("Hazard/Saw", node("Saw", [0, 0, 0], [
    {"type": "CircleCollider", "radius": 1.9, "friction": 0.2},
    {"type": "Saw", "rotator": "@Blade", "rotateSpeed": 720, "torqueHit": 250},
], [node("Blade", [0, 0, 0], [shape("Polygon", STEEL, 20, points=teeth, outlineColor=OUT, outlineWidth=0.05)], [
        node("Hub", [0, 0, 0], [shape("Circle", DARKSTEEL, 21, radius=0.45)]),
        node("Shine", [0.9, 0.4, 0], [shape("Circle", "#ffffff", 21, radius=0.18)]),
    ])]))

save("Hazard/Piston", node("Piston", [0, 0, 0], [
    {"type": "Piston", "mover": "@Mover", "amount": 3, "time": 0.5, "delay": 0.1},
], [
    node("Frame", [0, 1.2, 0], [{"type": "BoxCollider", "size": [3.2, 0.6]},
        shape("Rect", "#3c4148", 15, size=[3.2, 0.6], outlineColor=OUT, outlineWidth=0.06)]),
    node("Mover", [0, 0, 0], [{"type": "Rigidbody", "isKinematic": True, "mass": 5},
        {"type": "BoxCollider", "size": [2.8, 0.8], "offset": [0, -0.4]}], [
        node("Rod", [0, 0.5, 0.1], [shape("Rect", DARKSTEEL, 14, size=[0.5, 1.4])]),
        node("Head", [0, -0.4, 0], [shape("Rect", "#ffb000", 16, size=[2.8, 0.8], outlineColor=OUT, outlineWidth=0.06)]),
    ]),
]))

# the glove is only drawn: it shoots out faster than anything it hits, so the housing (with the
# glove at rest) is the one shape that is touched
save("Hazard/Boxing", node("Boxing", [0, 0, 0], [
    {"type": "BoxCollider", "size": [2.2, 2.5], "offset": [0, 0.75]},
    {"type": "Boxing", "id": 2, "itemName": "拳击手套", "punchForce": 250},
], [
    node("Glove", [0, 0, 0], None, [
        node("Fist", [0, 1.3, 0], [shape("RoundedRect", RED, 22, size=[1.6, 1.4], radius=0.5, outlineColor=OUT, outlineWidth=0.07)]),
        node("Cuff", [0, 0.6, 0], [shape("Rect", "#ffffff", 22, size=[1.1, 0.3], outlineColor=OUT, outlineWidth=0.05)]),
    ]),
    node("Box", [0, 0.1, 0], [shape("Rect", WOOD, 20, size=[2.2, 1.2], outlineColor=OUT, outlineWidth=0.07)]),
]))

save("Hazard/Bouncy", node("Bouncy", [0, 0, 0], [
    {"type": "Rigidbody", "mass": 1.0},
    {"type": "CircleCollider", "radius": 1.0, "bounciness": 0.2},
    {"type": "Bouncy", "force": 40},
], [node("Ball", [0, 0, 0], [shape("Circle", "#2fb5ff", 20, radius=1.0, outlineColor=OUT, outlineWidth=0.07)]),
    node("Stripe", [0, 0, 0], [shape("Rect", "#ffffff", 21, size=[1.9, 0.25])])]))

save("Hazard/Steam", node("Steam", [0, 0, 0], [
    {"type": "BoxCollider", "size": [4, 18], "offset": [0, 9.5], "isTrigger": True},
    {"type": "Steam", "id": 3, "itemName": "蒸汽喷口", "windForce": 110},
], [
    node("Vent", [0, 0, 0], [{"type": "BoxCollider", "size": [3, 1]},
        shape("RoundedRect", "#5b6470", 20, size=[3, 1], radius=0.15, outlineColor=OUT, outlineWidth=0.06)]),
    node("Puff", [0, 0.6, 0.1], [{"type": "ParticleSystem", "emissionRate": 30, "startLifetime": {"min": 0.8, "max": 1.4},
        "startSpeed": {"min": 8, "max": 14}, "direction": [0, 1], "coneAngle": 12, "startSize": {"min": 0.6, "max": 1.4},
        "startColor": [1, 1, 1, 0.85], "endColor": [1, 1, 1, 0], "endSizeMultiplier": 2.5, "sortingOrder": 25}]),
]))

hexa = [[round(1.2 * math.cos(math.pi / 3 * i), 3), round(1.2 * math.sin(math.pi / 3 * i), 3)] for i in range(6)]
save("Hazard/RandomHexagon", node("RandomHexagon", [0, 0, 0], [{"type": "RandomHexagon"}], [
    node("Hexagon%d" % i, [i * 4 - 8, 0, 0], [{"type": "PolygonCollider", "points": hexa},
        shape("Polygon", "#8d6bd1", 12, points=hexa, outlineColor=OUT, outlineWidth=0.06)]) for i in range(5)]))

save("Hazard/Rotate", node("Rotate", [0, 0, 0], [{"type": "Rotate"}], [
    node("Star", [0, 0, 0], [shape("Polygon", "#ffd23f", 10, points=star, outlineColor=OUT, outlineWidth=0.04)])]))

# ---------------- props (catalog ids of Config/Prop) ----------------
save("Prop/0", {"template": "Objects/Hazard/ArrowTurret", "name": "Prop0"})
save("Prop/1", {"template": "Objects/Hazard/BladeTurret", "name": "Prop1"})
save("Prop/2", {"template": "Objects/Hazard/Boxing", "name": "Prop2"})
save("Prop/3", {"template": "Objects/Hazard/Steam", "name": "Prop3"})
save("Prop/4", node("Prop4", [0, 0, 0], [{"type": "Prop", "id": 4, "itemName": "弹簧板"}], [
    node("Pad", [0, 0.2, 0], [{"type": "BoxCollider", "size": [4, 0.6]}, {"type": "BounceWhenHit", "force": 45},
        shape("RoundedRect", "#2fb5ff", 20, size=[4, 0.6], radius=0.2, outlineColor=OUT, outlineWidth=0.06)]),
    node("Spring", [0, -0.3, 0], [shape("Rect", DARKSTEEL, 19, size=[0.5, 0.4])]),
]))
save("Prop/5", {"template": "Objects/Hazard/Saw", "name": "Prop5", "components": [{"type": "Prop", "id": 5, "itemName": "电锯"}]})
save("Prop/6", node("Prop6", [0, 0, 0], [{"type": "Prop", "id": 6, "itemName": "炸药桶"}],
    [{"template": "Objects/Hazard/Explosive", "name": "Barrel", "position": [0, 0.5, 0]}]))
spikes = []
for i in range(6):
    x0 = -3 + i
    spikes.append(node("Spike%d" % i, [x0 + 0.5, 0, 0], [{"type": "PolygonCollider", "points": [[-0.5, 0], [0, 1.2], [0.5, 0]]},
        shape("Polygon", STEEL, 20, points=[[-0.5, 0], [0, 1.2], [0.5, 0]], outlineColor=OUT, outlineWidth=0.05)]))
save("Prop/7", node("Prop7", [0, 0, 0], [{"type": "Prop", "id": 7, "itemName": "尖刺"}],
    [node("Plate", [0, -0.2, 0], [{"type": "BoxCollider", "size": [6.2, 0.4]}, shape("Rect", "#3c4148", 19, size=[6.2, 0.4])])] + spikes))

# ---------------- kits (ids 1..3: KIT1 pin-wheel, KIT2 missile, KIT3 bomb) ----------------
blades = []
for i in range(4):
    a = math.pi / 2 * i
    c, s = math.cos(a), math.sin(a)
    pts = [[0, 0], [1.0 * c - 0.35 * s, 1.0 * s + 0.35 * c], [1.0 * c, 1.0 * s]]
    blades.append([[round(p[0], 3), round(p[1], 3)] for p in pts])
save("Kit/1", node("PinWheel", [0, 0, 0], [
    {"type": "Rigidbody", "mass": 0.4, "isKinematic": True},
    {"type": "BoxCollider", "size": [0.5, 0.5]},
    {"type": "PinWheel", "id": 1, "itemName": "风车", "useCount": 2, "partToAttach": "Chest", "localAttachPosition": [-0.55, 0.6, 0],
     "fan": "@Fan", "launchDuration": 1.5, "launchForce": 650},
], [
    node("Stick", [0, 0.6, 0.1], [shape("Rect", WOOD, 3, size=[0.15, 1.4])]),
    node("Idle", [0, 1.3, 0], [shape("Polygon", "#ff5fa2", 4, points=p) for p in blades[:1]] + [shape("Polygon", "#ffd23f", 4, points=blades[2])]),
    node("Fan", [0, 1.3, 0], None, [node("B%d" % i, [0, 0, 0], [shape("Polygon", ["#ff5fa2", "#3ad17a", "#ffd23f", "#2fb5ff"][i], 5, points=blades[i])]) for i in range(4)]),
]))
save("Kit/2", node("Missile", [0, 0, 0], [
    {"type": "Rigidbody", "mass": 0.6, "isKinematic": True},
    {"type": "BoxCollider", "size": [0.7, 2.2]},
    {"type": "Missile", "id": 2, "itemName": "导弹", "useCount": 1, "partToAttach": "Chest", "localAttachPosition": [-0.6, 0.4, 0],
     "trailRenderer": "@Flame", "launchDuration": 1.2, "launchForce": 800, "blowForce": 12, "blowRadius": 8, "shakeDuration": 0.5},
], [
    node("Tube", [0, 0, 0], [shape("RoundedRect", "#e6e6e6", 3, size=[0.7, 2.2], radius=0.3, outlineColor=OUT, outlineWidth=0.05)]),
    node("Nose", [0, 1.1, 0], [shape("Polygon", RED, 4, points=[[-0.35, 0], [0, 0.6], [0.35, 0]])]),
    node("Fin", [0, -0.9, 0], [shape("Polygon", RED, 4, points=[[-0.7, -0.3], [0, 0.4], [0.7, -0.3]])]),
    node("Flame", [0, -1.2, 0.1], [{"type": "ParticleSystem", "emissionRate": 60, "startLifetime": {"min": 0.15, "max": 0.35},
        "startSpeed": {"min": 8, "max": 14}, "direction": [0, -1], "coneAngle": 15, "startSize": {"min": 0.3, "max": 0.6},
        "startColor": "#ffb000", "endColor": [0.9, 0.2, 0.1, 0], "sortingOrder": 2}]),
]))
save("Kit/3", node("Bomb", [0, 0, 0], [
    {"type": "Rigidbody", "mass": 0.6, "isKinematic": True},
    {"type": "CircleCollider", "radius": 0.55},
    {"type": "Bomb", "id": 3, "itemName": "炸弹", "useCount": 1, "partToAttach": "Chest", "localAttachPosition": [-0.7, 0.5, 0],
     "triggerForce": 40, "blowForce": 12, "blowRadius": 8, "shakeDuration": 0.5},
], [
    node("Ball", [0, 0, 0], [shape("Circle", "#22252a", 3, radius=0.55, outlineColor=OUT, outlineWidth=0.05)]),
    node("Fuse", [0.3, 0.55, 0], [shape("Rect", WOOD, 2, size=[0.12, 0.35])]),
    node("Spark", [0.35, 0.75, 0], [shape("Circle", "#ffb000", 4, radius=0.12)]),
]))
print("ok")
