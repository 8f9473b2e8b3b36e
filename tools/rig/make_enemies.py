#!/usr/bin/env python3
"""Paints the battle's enemies and writes their DragonBones 5.5 skeleton and atlas files.

Two rigs, both facing left (toward the wall) with the armature origin between the feet:
  ghoul   a hunched walker: walk (event "step" on each footfall), attack (a claw swipe, event "hit" on the
          frame the claws land), die (falls back, event "fall" when it lands), idle;
  wraith  a fast hooded spirit gliding above the ground with a skinned robe (the game draws it with a ghost
          trail): walk (a glide), attack (a lunge, event "hit"), die (rises and fades, event "vanish").
Run from the repository root:
    python3 tools/rig/make_enemies.py content/bundles/Bundles/game_rigs
"""
import json
import math
import os
import sys

from dragonbones import SMOOTH, bone_list, rotate_keys, translate_keys, world_matrices

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "art"))
from canvas import Canvas, box, capsule, circle, clamp01, ellipse, intersect, mix, noise, pack, polygon, shade, union  # noqa: E402

OUTLINE = (28, 24, 36)
EMBER_EYE = (255, 150, 60)
FRAME_RATE = 24


# ---------------------------------------------------------------- painting

def limb(color, w, h):
    c = Canvas(w, h)
    r = h / 2 - 0.5
    c.shape(box(w / 2, h / 2, w / 2 - 0.5, h / 2 - 0.5, r), OUTLINE)
    c.shape(box(w / 2, h / 2, w / 2 - 2, h / 2 - 2, r - 1.5), lambda x, y: shade(color, 1.1 - 0.3 * y / h))
    return c


def claw(color, w, h):
    c = Canvas(w, h)
    c.shape(ellipse(w * 0.35, h / 2, w * 0.35, h / 2 - 1), OUTLINE)
    c.shape(ellipse(w * 0.35, h / 2, w * 0.35 - 1.5, h / 2 - 2.5), color)
    for i, dy in enumerate((-3.5, 0, 3.5)):
        c.shape(polygon([(w * 0.5, h / 2 + dy - 1.6), (w - 0.5, h / 2 + dy * 1.3), (w * 0.5, h / 2 + dy + 1.6)]), (232, 226, 206))
    return c


def glow(w, h, color):
    c = Canvas(w, h)
    c.glow(w / 2, h / 2, min(w, h) / 2, color, 1.0, power=1.6, add=False)
    return c


GHOUL_SKIN = (122, 140, 124)
GHOUL_CLOTH = (64, 46, 76)


def ghoul_torso(w=42, h=32):
    # along the bone (x) from the hip to the shoulders; the chest (facing the wall) is image y < h/2
    c = Canvas(w, h)
    body = box(w / 2, h / 2, w / 2 - 0.5, h / 2 - 0.5, 12)
    c.shape(body, OUTLINE)
    c.shape(box(w / 2, h / 2, w / 2 - 2, h / 2 - 2, 10.5), lambda x, y: shade(GHOUL_SKIN, 0.8 + 0.3 * (1 - y / h)))
    for i in range(4):
        rx = 14 + i * 6
        c.shape(capsule(rx, 5, rx + 2, 14, 1.1), shade(GHOUL_SKIN, 0.6))
    # a torn tunic over the back and belly
    rag = polygon([(0, 12), (24, 18), (30, 32), (0, 32)])
    c.shape(intersect(rag, body), lambda x, y: mix(GHOUL_CLOTH, shade(GHOUL_CLOTH, 0.6), noise(x, y, 4, 5)))
    return c


def ghoul_head(w=28, h=26):
    # the bone points up out of the neck; image y < h/2 is the face side
    c = Canvas(w, h)
    skull = union(circle(w * 0.55, h / 2, 11.5), box(w * 0.3, h * 0.35, 8, 6, 4))
    c.shape(skull, OUTLINE, soft=1.5)
    c.shape(union(circle(w * 0.55, h / 2, 10), box(w * 0.3, h * 0.35, 6.5, 4.5, 3)),
            lambda x, y: shade(GHOUL_SKIN, 0.85 + 0.3 * (1 - y / h)))
    c.shape(ellipse(w * 0.6, h * 0.3, 3.6, 2.6), (20, 12, 14))
    c.shape(ellipse(w * 0.6, h * 0.3, 1.8, 1.3), EMBER_EYE)
    c.shape(box(w * 0.2, h * 0.24, 4.5, 1.2), (30, 20, 24))
    for i in range(3):
        c.shape(box(w * 0.14 + i * 2.6, h * 0.2, 0.7, 1.6), (230, 222, 200))
    return c


def ghoul_rag(w=22, h=24):
    c = Canvas(w, h)
    cloth = polygon([(1, 0), (w - 1, 0), (w - 3, h - 6), (w * 0.6, h - 1), (w * 0.4, h - 7), (w * 0.2, h - 2), (2, h - 8)])
    c.shape(cloth, OUTLINE, soft=1.5)
    c.shape(cloth, lambda x, y: mix(GHOUL_CLOTH, shade(GHOUL_CLOTH, 0.7), noise(x, y, 5, 9)), alpha=0.96)
    return c


WRAITH_ROBE = (70, 84, 134)
WRAITH_SKIN = (196, 214, 240)


def wraith_robe(w=44, h=84):
    """The robe's texture, hung down the mesh from the shoulders (top) to the tail's tip (bottom)."""
    c = Canvas(w, h)

    def at(x, y):
        hem = h - 6 - 5 * abs(math.sin(x / w * math.pi * 3))
        if y > hem:
            return None
        fold = 0.9 + 0.1 * math.cos(x / w * math.pi * 3 + y / 24)
        fade = 1 - clamp01((y - h * 0.55) / (h * 0.45)) * 0.7
        return shade(WRAITH_ROBE, fold * (1.1 - 0.4 * y / h)) + (255 * fade * clamp01(hem - y),)
    c.fill(at)
    return c


def wraith_hood(w=32, h=32):
    c = Canvas(w, h)
    hood = union(circle(w * 0.45, h / 2, 13), polygon([(w * 0.45, 3), (w - 1, h * 0.28), (w * 0.45, h - 3)]))
    c.shape(hood, OUTLINE, soft=1.5)
    c.shape(hood, lambda x, y: shade(WRAITH_ROBE, 1.15 - 0.4 * y / h), alpha=1.0)
    c.shape(ellipse(w * 0.42, h * 0.3, 8, 7), (10, 10, 24))
    return c


def wraith_eyes(w=20, h=14):
    c = Canvas(w, h)
    for ex in (w * 0.3, w * 0.7):
        c.glow(ex, h / 2, 7, (150, 220, 255), 1.0, add=False)
        c.shape(ellipse(ex, h / 2, 2, 1.4), (240, 250, 255))
    return c


# ---------------------------------------------------------------- rigs

def along(worlds, bone, distance, side=0.0):
    a, b, c, d, tx, ty = worlds[bone]
    return a * distance + c * side + tx, b * distance + d * side + ty


def swing(frames, amount):
    q = frames // 4
    return rotate_keys((q, 0), (q, amount), (q, 0), (q, -amount), (0, 0))


def write_rig(out, name, regions, bones, slots, animations, aabb, meshes=None):
    """regions: [(name, canvas)]; slots: (slot, bone, image, x along the bone, y across, blend)."""
    placed = pack([(n, c, None) for n, c in regions], 256, 256)
    sheet = Canvas(256, 256)
    sub = []
    for region, canvas, _, x, y in placed:
        sheet.paste(canvas, x, y)
        sub.append({"name": region, "x": x, "y": y, "width": canvas.w, "height": canvas.h})
    sub.sort(key=lambda s: s["name"])
    slot_list, skin = [], []
    for slot, bone, image, x, y, blend in slots:
        entry = {"name": slot, "parent": bone}
        if blend != "normal":
            entry["blendMode"] = blend
        slot_list.append(entry)
        display = (meshes or {}).get(slot) or {"name": image, "transform": {"x": x, "y": y}}
        skin.append({"name": slot, "display": [display]})
    names = {s["name"] for s in sub}
    assert all(s["display"][0]["name"] in names for s in skin), "a display names no region"
    skeleton = {"version": "5.5", "compatibleVersion": "5.5", "name": name, "frameRate": FRAME_RATE, "armature": [{
        "type": "Armature", "name": name, "frameRate": FRAME_RATE, "aabb": aabb,
        "bone": bone_list(bones), "slot": slot_list, "skin": [{"name": "", "slot": skin}],
        "animation": animations, "defaultActions": [{"gotoAndPlay": "walk"}]}]}
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(out, f"{name}_ske.json"), "w") as f:
        json.dump(skeleton, f, separators=(",", ":"))
        f.write("\n")
    with open(os.path.join(out, f"{name}_tex.json"), "w") as f:
        json.dump({"name": name, "imagePath": f"{name}_tex.png", "width": 256, "height": 256, "SubTexture": sub}, f, indent=1)
        f.write("\n")
    with open(os.path.join(out, f"{name}_tex.png"), "wb") as f:
        f.write(sheet.png())


# Ghoul: name, parent, x, y, rotation (degrees, in the parent's space; 90 points down, 180 toward the wall), length
GHOUL_BONES = [
    ("root", None, 0, 0, 0, 0),
    ("hip", "root", 0, -50, 0, 0),
    ("torso", "hip", 0, -2, -115, 38),
    ("head", "torso", 40, 0, -25, 22),
    ("arm_back", "torso", 34, -2, -115, 22),
    ("fore_back", "arm_back", 22, 0, 35, 22),
    ("claw_back", "fore_back", 22, 0, 0, 12),
    ("thigh_back", "hip", 4, 0, 80, 26),
    ("shin_back", "thigh_back", 26, 0, 15, 26),
    ("foot_back", "shin_back", 26, 0, 90, 12),
    ("thigh_front", "hip", -4, 0, 100, 26),
    ("shin_front", "thigh_front", 26, 0, -5, 26),
    ("foot_front", "shin_front", 26, 0, 85, 12),
    ("arm_front", "torso", 32, -6, -130, 22),
    ("fore_front", "arm_front", 22, 0, 30, 22),
    ("claw_front", "fore_front", 22, 0, 0, 12),
]

GHOUL_SLOTS = [
    ("arm_back", "arm_back", "ghoul_upper_arm", 11, 0, "normal"),
    ("fore_back", "fore_back", "ghoul_forearm", 11, 0, "normal"),
    ("claw_back", "claw_back", "ghoul_claw", 6, 0, "normal"),
    ("thigh_back", "thigh_back", "ghoul_thigh", 13, 0, "normal"),
    ("shin_back", "shin_back", "ghoul_shin", 13, 0, "normal"),
    ("foot_back", "foot_back", "ghoul_foot", 6, 0, "normal"),
    ("torso", "torso", "ghoul_torso", 19, 0, "normal"),
    ("rag", "hip", "ghoul_rag", 0, 8, "normal"),
    ("head", "head", "ghoul_head", 11, 0, "normal"),
    ("eyes", "head", "ghoul_eye_glow", 13, -6, "add"),
    ("thigh_front", "thigh_front", "ghoul_thigh", 13, 0, "normal"),
    ("shin_front", "shin_front", "ghoul_shin", 13, 0, "normal"),
    ("foot_front", "foot_front", "ghoul_foot", 6, 0, "normal"),
    ("arm_front", "arm_front", "ghoul_upper_arm", 11, 0, "normal"),
    ("fore_front", "fore_front", "ghoul_forearm", 11, 0, "normal"),
    ("claw_front", "claw_front", "ghoul_claw", 6, 0, "normal"),
]


def ghoul_animations():
    walk = {"name": "walk", "duration": 32, "playTimes": 0, "fadeInTime": 0.15,
            "frame": [{"duration": 16, "event": "step"}, {"duration": 16, "event": "step"}], "bone": [
        {"name": "thigh_front", "rotateFrame": swing(32, 24)},
        {"name": "thigh_back", "rotateFrame": swing(32, -24)},
        {"name": "shin_front", "rotateFrame": rotate_keys((8, 0), (8, -25), (8, 0), (8, -5), (0, 0))},
        {"name": "shin_back", "rotateFrame": rotate_keys((8, -5), (8, 0), (8, -25), (8, 0), (0, -5))},
        {"name": "hip", "translateFrame": translate_keys((8, 0, 0), (8, 0, -3), (8, 0, 0), (8, 0, -3), (0, 0, 0))},
        {"name": "torso", "rotateFrame": rotate_keys((16, 0), (16, -6), (0, 0), curve=SMOOTH)},
        {"name": "head", "rotateFrame": rotate_keys((16, 4), (16, -4), (0, 4), curve=SMOOTH)},
        {"name": "arm_front", "rotateFrame": swing(32, -14)},
        {"name": "arm_back", "rotateFrame": swing(32, 14)},
        {"name": "fore_front", "rotateFrame": rotate_keys((16, 0), (16, 12), (0, 0), curve=SMOOTH)},
    ]}
    # wind up for 10 frames, swipe in 4 (the claws land on frame 13), recover in 10
    attack = {"name": "attack", "duration": 24, "playTimes": 1, "fadeInTime": 0.1,
              "frame": [{"duration": 13}, {"duration": 11, "event": "hit"}], "bone": [
        {"name": "arm_front", "rotateFrame": rotate_keys((10, 0), (4, -70), (10, 55), (0, 0), curve=[0.3, 0, 0.5, 1])},
        {"name": "fore_front", "rotateFrame": rotate_keys((10, 0), (4, -30), (10, 25), (0, 0))},
        {"name": "arm_back", "rotateFrame": rotate_keys((10, 0), (4, -40), (10, 35), (0, 0))},
        {"name": "torso", "rotateFrame": rotate_keys((10, 0), (4, 14), (10, -14), (0, 0))},
        {"name": "head", "rotateFrame": rotate_keys((10, 0), (4, 8), (10, -10), (0, 0))},
        {"name": "hip", "translateFrame": translate_keys((10, 0, 0), (4, 5, 0), (10, -8, 1), (0, 0, 0))},
    ]}
    die = {"name": "die", "duration": 30, "playTimes": 1, "fadeInTime": 0.1,
           "frame": [{"duration": 20}, {"duration": 10, "event": "fall"}], "bone": [
        {"name": "root", "rotateFrame": rotate_keys((6, 0), (14, 12), (10, 84), (0, 84)),
         "translateFrame": translate_keys((20, 0, 0), (10, 16, -6), (0, 16, -6))},
        {"name": "head", "rotateFrame": rotate_keys((8, 0), (22, 30), (0, 30))},
        {"name": "arm_front", "rotateFrame": rotate_keys((6, 0), (24, 60), (0, 60))},
        {"name": "arm_back", "rotateFrame": rotate_keys((6, 0), (24, 40), (0, 40))},
        {"name": "thigh_front", "rotateFrame": rotate_keys((20, 0), (10, -25), (0, -25))},
    ], "slot": [{"name": "eyes", "colorFrame": [{"duration": 10, "tweenEasing": 0}, {"duration": 20, "tweenEasing": 0, "value": {"aM": 0}},
                                                {"duration": 0, "value": {"aM": 0}}]}]}
    idle = {"name": "idle", "duration": 48, "playTimes": 0, "fadeInTime": 0.2, "bone": [
        {"name": "torso", "rotateFrame": rotate_keys((24, 0), (24, -4), (0, 0), curve=SMOOTH)},
        {"name": "head", "rotateFrame": rotate_keys((24, 0), (24, 6), (0, 0), curve=SMOOTH)},
        {"name": "arm_front", "rotateFrame": rotate_keys((24, 0), (24, 8), (0, 0), curve=SMOOTH)},
        {"name": "arm_back", "rotateFrame": rotate_keys((24, 0), (24, -6), (0, 0), curve=SMOOTH)},
        {"name": "hip", "translateFrame": translate_keys((24, 0, 0), (24, 0, 1.5), (0, 0, 0))},
    ], "slot": [{"name": "eyes", "colorFrame": [{"duration": 24, "tweenEasing": 0}, {"duration": 24, "tweenEasing": 0, "value": {"aM": 40}},
                                                {"duration": 0}]}]}
    return [walk, attack, die, idle]


def ghoul(out):
    regions = [
        ("ghoul_torso", ghoul_torso()), ("ghoul_head", ghoul_head()), ("ghoul_rag", ghoul_rag()),
        ("ghoul_upper_arm", limb(GHOUL_SKIN, 24, 11)), ("ghoul_forearm", limb(shade(GHOUL_SKIN, 0.92), 24, 9)),
        ("ghoul_claw", claw(shade(GHOUL_SKIN, 0.9), 16, 13)),
        ("ghoul_thigh", limb(GHOUL_CLOTH, 28, 13)), ("ghoul_shin", limb(shade(GHOUL_SKIN, 0.85), 28, 10)),
        ("ghoul_foot", limb(shade(GHOUL_SKIN, 0.7), 16, 8)), ("ghoul_eye_glow", glow(16, 16, EMBER_EYE)),
    ]
    write_rig(out, "ghoul", regions, GHOUL_BONES, GHOUL_SLOTS, ghoul_animations(),
              {"x": -56, "y": -108, "width": 92, "height": 110})


# Wraith: it floats; "body" is the centre of the robe, "spine" goes up to the shoulders, the tail trails behind.
WRAITH_BONES = [
    ("root", None, 0, 0, 0, 0),
    ("body", "root", 0, -58, 0, 0),
    ("spine", "body", 0, 0, -100, 30),
    ("head", "spine", 32, 0, -15, 20),
    ("tail_top", "body", 0, 0, 75, 20),
    ("tail_mid", "tail_top", 20, 0, 20, 18),
    ("tail_end", "tail_mid", 18, 0, 25, 16),
    ("arm_back", "spine", 24, 2, -75, 20),
    ("hand_back", "arm_back", 20, 0, 15, 12),
    ("arm_front", "spine", 22, -4, -65, 20),
    ("hand_front", "arm_front", 20, 0, 20, 12),
]

WRAITH_SLOTS = [
    ("aura", "body", "wraith_aura", 0, -10, "add"),
    ("arm_back", "arm_back", "wraith_arm", 10, 0, "normal"),
    ("hand_back", "hand_back", "wraith_claw", 6, 0, "normal"),
    ("robe", "body", "wraith_robe", 0, 0, "normal"),
    ("hood", "head", "wraith_hood", 8, 0, "normal"),
    ("eyes", "head", "wraith_eyes", 10, -7, "add"),
    ("arm_front", "arm_front", "wraith_arm", 10, 0, "normal"),
    ("hand_front", "hand_front", "wraith_claw", 6, 0, "normal"),
]


def wraith_robe_mesh(worlds):
    """The robe as a skinned mesh: pairs of vertices down the chain shoulders, body, tail, tip."""
    index = {b[0]: i for i, b in enumerate(WRAITH_BONES)}
    rows = [  # point on a bone, half width, weights
        (("spine", 26), 11, [("spine", 1)]),
        (("spine", 8), 15, [("spine", 1)]),
        (("tail_top", 0), 16, [("spine", 0.5), ("tail_top", 0.5)]),
        (("tail_mid", 0), 13, [("tail_top", 0.5), ("tail_mid", 0.5)]),
        (("tail_end", 0), 9, [("tail_mid", 0.5), ("tail_end", 0.5)]),
        (("tail_end", 16), 3, [("tail_end", 1)]),
    ]
    vertices, uvs, weights = [], [], []
    points = [along(worlds, bone, d) for (bone, d), _, _ in rows]
    for r, ((_, half, ws), (px, py)) in enumerate(zip(rows, points)):
        nx, ny = points[min(r + 1, len(points) - 1)], points[max(r - 1, 0)]
        dx, dy = nx[0] - ny[0], nx[1] - ny[1]
        length = math.hypot(dx, dy) or 1
        ox, oy = -dy / length * half, dx / length * half
        for c, sign in enumerate((-1, 1)):
            vertices += [round(px + ox * sign, 3), round(py + oy * sign, 3)]
            uvs += [c, round(r / (len(rows) - 1), 4)]
            weights += [len(ws)] + [v for bone, w in ws for v in (index[bone], w)]
    triangles = []
    for r in range(len(rows) - 1):
        a = r * 2
        triangles += [a, a + 1, a + 3, a, a + 3, a + 2]
    bone_pose = []
    for name in ("spine", "tail_top", "tail_mid", "tail_end"):
        bone_pose += [index[name]] + [round(v, 5) for v in worlds[name]]
    return {"type": "mesh", "name": "wraith_robe", "vertices": vertices, "uvs": uvs, "triangles": triangles,
            "weights": weights, "slotPose": [1, 0, 0, 1, 0, 0], "bonePose": bone_pose}


def fade_out(slot, start, length):
    return {"name": slot, "colorFrame": [{"duration": start, "tweenEasing": 0}, {"duration": length, "tweenEasing": 0},
                                         {"duration": 0, "value": {"aM": 0}}]}


def wraith_animations():
    walk = {"name": "walk", "duration": 16, "playTimes": 0, "fadeInTime": 0.1, "bone": [
        {"name": "body", "translateFrame": translate_keys((8, 0, 0), (8, 0, -6), (0, 0, 0))},
        {"name": "spine", "rotateFrame": rotate_keys((8, 0), (8, -4), (0, 0), curve=SMOOTH)},
        {"name": "tail_top", "rotateFrame": rotate_keys((8, 0), (8, -10), (0, 0), curve=SMOOTH)},
        {"name": "tail_mid", "rotateFrame": rotate_keys((8, 8), (8, -8), (0, 8), curve=SMOOTH)},
        {"name": "tail_end", "rotateFrame": rotate_keys((8, -12), (8, 14), (0, -12), curve=SMOOTH)},
        {"name": "arm_front", "rotateFrame": rotate_keys((8, 0), (8, 10), (0, 0), curve=SMOOTH)},
        {"name": "arm_back", "rotateFrame": rotate_keys((8, 6), (8, -6), (0, 6), curve=SMOOTH)},
    ], "slot": [{"name": "aura", "colorFrame": [{"duration": 8, "tweenEasing": 0}, {"duration": 8, "tweenEasing": 0, "value": {"aM": 60}},
                                                {"duration": 0}]}]}
    # a lunge: draw back 6 frames, strike in 3 (the claws land on frame 8), recover in 5
    attack = {"name": "attack", "duration": 14, "playTimes": 1, "fadeInTime": 0.08,
              "frame": [{"duration": 8}, {"duration": 6, "event": "hit"}], "bone": [
        {"name": "body", "translateFrame": translate_keys((6, 0, 0), (3, 8, -4), (5, -18, 2), (0, 0, 0))},
        {"name": "arm_front", "rotateFrame": rotate_keys((6, 0), (3, 50), (5, -60), (0, 0))},
        {"name": "arm_back", "rotateFrame": rotate_keys((6, 0), (3, 40), (5, -45), (0, 0))},
        {"name": "spine", "rotateFrame": rotate_keys((6, 0), (3, 10), (5, -12), (0, 0))},
        {"name": "tail_mid", "rotateFrame": rotate_keys((6, 0), (3, -15), (5, 20), (0, 0))},
    ]}
    die = {"name": "die", "duration": 24, "playTimes": 1, "fadeInTime": 0.08,
           "frame": [{"duration": 20}, {"duration": 4, "event": "vanish"}], "bone": [
        {"name": "body", "translateFrame": translate_keys((4, 0, 0), (20, 6, -40), (0, 6, -40))},
        {"name": "spine", "rotateFrame": rotate_keys((4, 0), (20, 25), (0, 25))},
        {"name": "head", "rotateFrame": rotate_keys((4, 0), (20, 30), (0, 30))},
        {"name": "arm_front", "rotateFrame": rotate_keys((4, 0), (20, -80), (0, -80))},
        {"name": "arm_back", "rotateFrame": rotate_keys((4, 0), (20, -70), (0, -70))},
        {"name": "tail_end", "rotateFrame": rotate_keys((4, 0), (20, 40), (0, 40))},
    ], "slot": [fade_out(slot, 4, 18) for slot, *_ in WRAITH_SLOTS]}
    return [walk, attack, die]


def wraith(out):
    regions = [
        ("wraith_robe", wraith_robe()), ("wraith_hood", wraith_hood()), ("wraith_eyes", wraith_eyes()),
        ("wraith_arm", limb(WRAITH_SKIN, 22, 8)), ("wraith_claw", claw(WRAITH_SKIN, 16, 12)),
        ("wraith_aura", glow(72, 96, (110, 150, 255))),
    ]
    worlds = world_matrices(WRAITH_BONES)
    write_rig(out, "wraith", regions, WRAITH_BONES, WRAITH_SLOTS, wraith_animations(),
              {"x": -40, "y": -120, "width": 80, "height": 120}, {"robe": wraith_robe_mesh(worlds)})


def main(out):
    ghoul(out)
    wraith(out)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "content/bundles/Bundles/game_rigs")
