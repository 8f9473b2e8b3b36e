#!/usr/bin/env python3
"""Paints the demo knight's atlas and writes its DragonBones 5.5 skeleton and atlas files.

The art is drawn here from simple shapes, so the rig is our own. Run from the repository root:
    python3 tools/rig/make_knight.py content/bundles/Bundles/art_knight
"""
import json
import math
import os
import sys

from dragonbones import SMOOTH, bone_list, rotate_keys, translate_keys, world_matrices

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "art"))
from canvas import png  # noqa: E402

ATLAS = 256


def clamp(v):
    return max(0, min(255, int(round(v))))


def rounded_box(w, h, r):
    def d(x, y):
        qx = abs(x - w / 2) - (w / 2 - r)
        qy = abs(y - h / 2) - (h / 2 - r)
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def limb(w, h, base, dark):
    box = rounded_box(w, h, h / 2 - 0.5)

    def paint(x, y):
        dist = box(x, y)
        if dist > 0.5:
            return None
        shade = 0.75 + 0.25 * (1 - abs(y - h * 0.35) / h)
        c = dark if dist > -1.6 else tuple(ch * shade for ch in base)
        return c + (255 * min(1, 0.5 - dist),)
    return paint


def head(w, h):
    def paint(x, y):
        cx, cy, r = w / 2, h / 2, w / 2 - 1
        dist = math.hypot(x - cx, y - cy) - r
        if dist > 0.5:
            return None
        a = 255 * min(1, 0.5 - dist)
        if dist > -1.6:
            return (40, 44, 60, a)
        # helmet of steel with a dark visor slit toward +x (the knight faces right)
        if abs(y - cy - 1) < 2.2 and x > cx - 2:
            return (25, 25, 35, a)
        if y < cy - r * 0.55 and abs(x - cx) < 3:
            return (200, 50, 60, a)  # crest
        shine = 1 - 0.35 * math.hypot(x - cx + 3, y - cy + 4) / r
        return (150 * shine + 60, 160 * shine + 60, 180 * shine + 60, a)
    return paint


def torso(w, h):
    box = rounded_box(w, h, 6)

    def paint(x, y):
        dist = box(x, y)
        if dist > 0.5:
            return None
        a = 255 * min(1, 0.5 - dist)
        if dist > -1.6:
            return (40, 44, 60, a)
        if abs(y - h / 2) < 2.5:
            return (200, 170, 60, a)  # belt of gold across the chest plate
        stripe = 0.85 + 0.15 * math.cos(x / w * math.pi * 2)
        return (70 * stripe, 90 * stripe, 150 * stripe, a)
    return paint


def sword(w, h):
    def paint(x, y):
        cy = h / 2
        if x < 10:  # hilt and grip
            if abs(y - cy) < 2.2:
                return (110, 70, 40, 255)
            if 7 <= x < 10 and abs(y - cy) < h / 2 - 0.5:
                return (200, 170, 60, 255)
            return None
        tip = w - 1
        half = 2.6 * min(1, (tip - x) / 8)
        if abs(y - cy) <= half:
            edge = abs(y - cy) > half - 1
            return (235, 240, 250, 255) if not edge else (150, 160, 180, 255)
        return None
    return paint


def glow(w, h):
    def paint(x, y):
        d = math.hypot(x - w / 2, y - h / 2) / (w / 2)
        if d >= 1:
            return None
        a = (1 - d) ** 2
        return (255, 220, 120, 255 * a)
    return paint


def cape(w, h):
    def paint(x, y):
        if x < 0.5 or x > w - 0.5:
            return None
        fold = 0.8 + 0.2 * math.cos(x / w * math.pi * 4)
        return (170 * fold, 40 * fold, 50 * fold, 255)
    return paint


STEEL = (120, 130, 160)
DARK = (40, 44, 60)
REGIONS = [
    ("cape", 28, 44, cape),
    ("torso", 44, 30, torso),
    ("head", 26, 26, head),
    ("upper_arm", 26, 11, lambda w, h: limb(w, h, STEEL, DARK)),
    ("forearm", 24, 10, lambda w, h: limb(w, h, (140, 150, 175), DARK)),
    ("thigh", 34, 13, lambda w, h: limb(w, h, (90, 100, 140), DARK)),
    ("shin", 32, 11, lambda w, h: limb(w, h, STEEL, DARK)),
    ("foot", 16, 9, lambda w, h: limb(w, h, (70, 60, 50), DARK)),
    ("sword", 60, 11, sword),
    ("glow", 40, 40, glow),
]


def atlas():
    pixels = bytearray(ATLAS * ATLAS * 4)
    sub, x, y, row = [], 1, 1, 0
    for name, w, h, painter in REGIONS:
        if x + w + 1 > ATLAS:
            x, y, row = 1, y + row + 2, 0
        paint = painter(w, h)
        for py in range(h):
            for px in range(w):
                c = paint(px + 0.5, py + 0.5)
                if c is None:
                    continue
                i = ((y + py) * ATLAS + x + px) * 4
                pixels[i:i + 4] = bytes(clamp(v) for v in c)
        sub.append({"name": name, "x": x, "y": y, "width": w, "height": h})
        x += w + 2
        row = max(row, h)
    return pixels, sub


# name, parent, x, y, rotation (degrees, in the parent's space), length
BONES = [
    ("root", None, 0, 0, 0, 0),
    ("hip", "root", 0, -60, 0, 0),
    ("torso", "hip", 0, -2, -90, 40),
    ("head", "torso", 42, 0, 0, 24),
    ("cape_top", "torso", 36, -6, 180, 20),
    ("cape_bottom", "cape_top", 20, 0, 0, 20),
    ("arm_back", "torso", 34, -3, 180, 22),
    ("fore_back", "arm_back", 22, 0, -10, 20),
    ("thigh_back", "hip", -4, 0, 92, 30),
    ("shin_back", "thigh_back", 30, 0, 0, 28),
    ("foot_back", "shin_back", 28, 0, -90, 10),
    ("thigh_front", "hip", 5, 0, 88, 30),
    ("shin_front", "thigh_front", 30, 0, 0, 28),
    ("foot_front", "shin_front", 28, 0, -90, 10),
    ("arm_front", "torso", 34, 4, 180, 22),
    ("fore_front", "arm_front", 22, 0, -20, 20),
    ("sword", "fore_front", 20, 0, -70, 56),
]

# slot name, bone, image, display x along the bone, blend
SLOTS = [
    ("cape", "cape_top", "cape", None, "normal"),
    ("arm_back", "arm_back", "upper_arm", 11, "normal"),
    ("fore_back", "fore_back", "forearm", 10, "normal"),
    ("thigh_back", "thigh_back", "thigh", 15, "normal"),
    ("shin_back", "shin_back", "shin", 14, "normal"),
    ("foot_back", "foot_back", "foot", 5, "normal"),
    ("torso", "torso", "torso", 20, "normal"),
    ("head", "head", "head", 11, "normal"),
    ("thigh_front", "thigh_front", "thigh", 15, "normal"),
    ("shin_front", "shin_front", "shin", 14, "normal"),
    ("foot_front", "foot_front", "foot", 5, "normal"),
    ("arm_front", "arm_front", "upper_arm", 11, "normal"),
    ("fore_front", "fore_front", "forearm", 10, "normal"),
    ("sword", "sword", "sword", 24, "normal"),
    ("glow", "sword", "glow", 40, "add"),
]


def cape_mesh(worlds):
    index = {b[0]: i for i, b in enumerate(BONES)}
    rows = [(-96, -13, 3, "cape_top", None), (-76, -16, 2, "cape_top", "cape_bottom"), (-54, -20, 1, "cape_bottom", None)]
    vertices, uvs, weights = [], [], []
    for r, (y, left, right, bone, other) in enumerate(rows):
        for c, x in enumerate((left, right)):
            vertices += [x, y]
            uvs += [c, r / 2]
            weights += [2, index[bone], 0.5, index[other], 0.5] if other else [1, index[bone], 1]
    triangles = [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4]
    bone_pose = []
    for name in ("cape_top", "cape_bottom"):
        bone_pose += [index[name]] + [round(v, 5) for v in worlds[name]]
    return {"type": "mesh", "name": "cape", "vertices": vertices, "uvs": uvs, "triangles": triangles,
            "weights": weights, "slotPose": [1, 0, 0, 1, 0, 0], "bonePose": bone_pose}


def idle():
    return {"name": "idle", "duration": 48, "playTimes": 0, "fadeInTime": 0.2, "bone": [
        {"name": "torso", "rotateFrame": rotate_keys((24, 0), (24, -3), (0, 0), curve=SMOOTH)},
        {"name": "head", "rotateFrame": rotate_keys((24, 0), (24, 4), (0, 0), curve=SMOOTH)},
        {"name": "hip", "translateFrame": translate_keys((24, 0, 0), (24, 0, 1.5), (0, 0, 0))},
        {"name": "arm_back", "rotateFrame": rotate_keys((24, 0), (24, 5), (0, 0))},
        {"name": "arm_front", "rotateFrame": rotate_keys((24, 0), (24, -5), (0, 0))},
        {"name": "cape_top", "rotateFrame": rotate_keys((24, 0), (24, 6), (0, 0), curve=SMOOTH)},
        {"name": "cape_bottom", "rotateFrame": rotate_keys((24, 0), (24, 8), (0, 0), curve=SMOOTH)},
    ], "slot": [{"name": "glow", "displayFrame": [{"value": -1}]}]}


def walk():
    swing = lambda a: rotate_keys((6, 0), (6, a), (6, 0), (6, -a), (0, 0))
    bend = lambda a, b: rotate_keys((6, a), (6, b), (6, a), (6, b), (0, a))
    return {"name": "walk", "duration": 24, "playTimes": 0, "fadeInTime": 0.15, "frame": [
        {"duration": 12, "event": "step"}, {"duration": 12, "event": "step"}], "bone": [
        {"name": "thigh_front", "rotateFrame": swing(-28)},
        {"name": "thigh_back", "rotateFrame": swing(28)},
        {"name": "shin_front", "rotateFrame": bend(10, 35)},
        {"name": "shin_back", "rotateFrame": bend(35, 10)},
        {"name": "arm_front", "rotateFrame": swing(22)},
        {"name": "arm_back", "rotateFrame": swing(-22)},
        {"name": "hip", "translateFrame": translate_keys((6, 0, 0), (6, 0, -3), (6, 0, 0), (6, 0, -3), (0, 0, 0))},
        {"name": "torso", "rotateFrame": rotate_keys((12, 4), (12, 2), (0, 4))},
        {"name": "cape_top", "rotateFrame": rotate_keys((12, 18), (12, 10), (0, 18))},
        {"name": "cape_bottom", "rotateFrame": rotate_keys((12, 14), (12, 22), (0, 14))},
    ], "slot": [{"name": "glow", "displayFrame": [{"value": -1}]}]}


def attack():
    return {"name": "attack", "duration": 20, "playTimes": 1, "fadeInTime": 0.1,
            "frame": [{"duration": 10}, {"duration": 10, "event": "hit"}], "bone": [
        {"name": "arm_front", "rotateFrame": [
            {"duration": 7, "tweenEasing": 0, "curve": [0.2, 0, 0.4, 1]}, {"duration": 3, "tweenEasing": 0, "rotate": 150, "clockwise": -1},
            {"duration": 10, "tweenEasing": 0, "rotate": -60}, {"duration": 0, "rotate": 0}]},
        {"name": "fore_front", "rotateFrame": rotate_keys((7, 0), (3, -30), (10, 15), (0, 0))},
        {"name": "torso", "rotateFrame": rotate_keys((7, 0), (3, -10), (10, 12), (0, 0))},
        {"name": "hip", "translateFrame": translate_keys((7, 0, 0), (3, -4, 0), (10, 8, 0), (0, 0, 0))},
    ], "slot": [{"name": "glow", "displayFrame": [{"duration": 7, "value": -1}, {"duration": 9, "value": 0}, {"value": -1}],
                  "colorFrame": [{"duration": 7, "tweenEasing": 0, "value": {"aM": 0}}, {"duration": 3, "tweenEasing": 0},
                                 {"duration": 10, "tweenEasing": 0, "value": {"aM": 0}}, {"duration": 0, "value": {"aM": 0}}]}]}


def die():
    return {"name": "die", "duration": 30, "playTimes": 1, "fadeInTime": 0.1,
            "frame": [{"duration": 18}, {"duration": 12, "event": "fall"}], "bone": [
        {"name": "root", "rotateFrame": rotate_keys((8, 0), (10, -10), (12, -88), (0, -88)),
         "translateFrame": translate_keys((18, 0, 0), (12, -14, -6), (0, -14, -6))},
        {"name": "head", "rotateFrame": rotate_keys((18, 0), (12, 25), (0, 25))},
        {"name": "arm_front", "rotateFrame": rotate_keys((10, 0), (20, -70), (0, -70))},
        {"name": "arm_back", "rotateFrame": rotate_keys((10, 0), (20, -50), (0, -50))},
        {"name": "thigh_front", "rotateFrame": rotate_keys((18, 0), (12, -20), (0, -20))},
        {"name": "sword", "rotateFrame": rotate_keys((14, 0), (16, 60), (0, 60))},
    ], "slot": [{"name": "glow", "displayFrame": [{"value": -1}]},
                {"name": "torso", "colorFrame": [{"duration": 24, "tweenEasing": 0}, {"duration": 6, "tweenEasing": 0},
                                                  {"duration": 0, "value": {"rM": 60, "gM": 60, "bM": 70}}]}],
            "zOrder": {"frame": [{"duration": 14}, {"duration": 16, "zOrder": [13, -7]}]}}


def main(out):
    pixels, sub = atlas()
    worlds = world_matrices(BONES)
    regions = {s["name"]: s for s in sub}
    bones = bone_list(BONES)
    slots, skin = [], []
    for name, bone, image, along, blend in SLOTS:
        slot = {"name": name, "parent": bone}
        if blend != "normal":
            slot["blendMode"] = blend
        slots.append(slot)
        display = cape_mesh(worlds) if along is None else {"name": image, "transform": {"x": along}}
        skin.append({"name": name, "display": [display]})
    assert all(s["display"][0]["name"] in regions for s in skin)
    skeleton = {"version": "5.5", "compatibleVersion": "5.5", "name": "knight", "frameRate": 24, "armature": [{
        "type": "Armature", "name": "knight", "frameRate": 24, "aabb": {"x": -40, "y": -130, "width": 100, "height": 132},
        "bone": bones, "slot": slots, "skin": [{"name": "", "slot": skin}],
        "animation": [idle(), walk(), attack(), die()], "defaultActions": [{"gotoAndPlay": "idle"}]}]}
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(out, "knight_ske.json"), "w") as f:
        json.dump(skeleton, f, separators=(",", ":"))
        f.write("\n")
    with open(os.path.join(out, "knight_tex.json"), "w") as f:
        json.dump({"name": "knight", "imagePath": "knight_tex.png", "width": ATLAS, "height": ATLAS, "SubTexture": sub}, f, indent=1)
        f.write("\n")
    with open(os.path.join(out, "knight_tex.png"), "wb") as f:
        f.write(png(ATLAS, ATLAS, pixels))


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "content/bundles/Bundles/art_knight")
