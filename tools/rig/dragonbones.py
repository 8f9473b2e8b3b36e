"""Helpers shared by the rig scripts for writing DragonBones 5.5 skeletons: setup-pose world matrices and key lists."""
import math

SMOOTH = [0.4, 0, 0.6, 1]


def world_matrices(bones):
    """World matrices (a, b, c, d, tx, ty) of the setup pose of [(name, parent, x, y, rotation in degrees, length)],
    parents listed before their children."""
    worlds = {}
    for name, parent, x, y, rot, _ in bones:
        r = math.radians(rot)
        local = (math.cos(r), math.sin(r), -math.sin(r), math.cos(r), x, y)
        if parent is None:
            worlds[name] = local
            continue
        a, b, c, d, tx, ty = worlds[parent]
        la, lb, lc, ld, ltx, lty = local
        worlds[name] = (a * la + c * lb, b * la + d * lb, a * lc + c * ld, b * lc + d * ld,
                        a * ltx + c * lty + tx, b * ltx + d * lty + ty)
    return worlds


def rotate_keys(*keys, curve=None):
    """keys: (duration, degrees) pairs; the last one ends the timeline."""
    out = []
    for i, (duration, degrees) in enumerate(keys):
        k = {"duration": duration, "rotate": degrees}
        if i < len(keys) - 1:
            k["tweenEasing"] = 0
            if curve:
                k["curve"] = curve
        out.append(k)
    return out


def translate_keys(*keys):
    """keys: (duration, x, y) triples; the last one ends the timeline."""
    out = []
    for i, (duration, x, y) in enumerate(keys):
        k = {"duration": duration, "x": x, "y": y}
        if i < len(keys) - 1:
            k["tweenEasing"] = 0
        out.append(k)
    return out


def bone_list(bones):
    """The skeleton file's "bone" list of [(name, parent, x, y, rotation in degrees, length)]."""
    out = []
    for name, parent, x, y, rot, length in bones:
        b = {"name": name, "transform": {"x": x, "y": y, "skX": rot, "skY": rot}}
        if parent:
            b["parent"] = parent
        if length:
            b["length"] = length
        out.append(b)
    return out
