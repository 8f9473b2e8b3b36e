#!/usr/bin/env python3
"""Paints the battle's art into the sprite atlases of the bundle game_art and draws their contact sheet.

Everything is drawn here from shapes and noise, in the startup screen's colours: night blue, torch orange, stone.
Run from the repository root:
    python3 tools/art/make_game_art.py content/bundles/Bundles/game_art docs/images/game-art.png
The names of the sprites are listed in docs/game-content.md.
"""
import json
import math
import os
import sys

from canvas import (Canvas, box, capsule, circle, clamp01, ellipse, grain, intersect, mix, noise, pack, polygon,
                    ramp, ring, shade, subtract, text, tiled_noise, union)

NIGHT_TOP = (15, 13, 41)
NIGHT_MID = (84, 41, 87)
DUSK_LOW = (240, 133, 61)
DAWN_GOLD = (255, 214, 140)
GOLD = (237, 189, 97)
EMBER = (199, 92, 41)
SLATE = (61, 51, 77)
PARCHMENT = (245, 230, 199)
INK = (18, 14, 30)
STONE = (104, 98, 116)
STONE_DARK = (52, 47, 66)
STONE_LIGHT = (150, 143, 160)
WOOD = (112, 72, 44)
WOOD_DARK = (66, 42, 28)
STEEL = (176, 184, 204)
TORCH = (255, 170, 70)
FLAME_CORE = (255, 236, 170)
OUTLINE = (24, 18, 32)
WHITE = (255, 255, 255)


def sized(w, h):
    return Canvas(w, h)


# ---------------------------------------------------------------- battlefield

def sky(stops):
    c = sized(8, 256)
    c.fill(lambda x, y: ramp(stops, y / 255))
    return c


def sky_night():
    return sky([(0, NIGHT_TOP), (0.55, (40, 28, 72)), (1, NIGHT_MID)])


def sky_dawn():
    return sky([(0, (52, 60, 120)), (0.4, (150, 90, 130)), (0.75, DUSK_LOW), (1, DAWN_GOLD)])


def stars():
    c = sized(256, 256)
    for i in range(90):
        x, y = grain(i, 1, 7) * 256, grain(i, 2, 7) * 256
        r = 0.6 + grain(i, 3, 7) ** 3 * 1.6
        a = 0.45 + 0.55 * grain(i, 4, 7)
        tint = mix(WHITE, (255, 220, 170), grain(i, 5, 7))
        for ox in (-256, 0, 256):
            for oy in (-256, 0, 256):
                cx, cy = x + ox, y + oy
                if -4 < cx < 260 and -4 < cy < 260:
                    c.shape(circle(cx, cy, r), tint, (cx - 4, cy - 4, cx + 4, cy + 4), a)
                    if r > 1.6:
                        c.glow(cx, cy, r * 4, tint, 0.35 * a)
    return c


def moon():
    c = sized(112, 112)
    c.glow(56, 56, 56, (200, 210, 255), 0.5)
    disc = circle(56, 56, 30)
    c.shape(disc, lambda x, y: mix((240, 238, 250), (170, 170, 200), clamp01((x - 40 + y - 40) / 60)))
    for cx, cy, r in ((48, 48, 6), (66, 60, 8), (52, 70, 4), (64, 42, 3.5)):
        c.shape(intersect(circle(cx, cy, r), disc), (150, 150, 180, 150))
    return c


def sun():
    c = sized(160, 160)
    c.glow(80, 80, 80, (255, 180, 90), 0.8, power=1.6)
    c.shape(circle(80, 80, 36), lambda x, y: mix(FLAME_CORE, (255, 190, 110), clamp01((y - 50) / 60)))
    return c


def hills():
    c = sized(512, 128)

    def line(x):
        t = x / 512 * math.pi * 2
        return 60 + 18 * math.sin(t) + 9 * math.sin(3 * t + 1) + 4 * math.sin(7 * t + 2)

    def at(x, y):
        top = line(x)
        if y < top - 1:
            return None
        return (46, 24, 52, 255 * clamp01(y - top + 0.5))
    c.fill(at)
    return c


def field():
    c = sized(256, 256)

    def at(x, y):
        n = tiled_noise(x, y % 256 + 512, 32, 256, 3) * 0.6 + tiled_noise(x, y + 1024, 8, 256, 4) * 0.4
        tuft = grain(x, y, 9) > 0.985
        base = mix((38, 44, 64), (62, 74, 82), n)
        return shade(base, 1.25) if tuft else base
    # the noise repeats across x only; rows repeat by drawing the top half mirrored into the bottom
    c.fill(lambda x, y: at(x, y if y < 128 else 255 - y))
    return c


def lane():
    w, h = 256, 112
    c = sized(w, h)

    def at(x, y):
        edge = 16 + 5 * math.sin(x / w * math.pi * 4) + 3 * math.sin(x / w * math.pi * 10)
        inside = min(y - edge * 0.5, h - 1 - y - edge * 0.5)
        if inside < -8:
            return None
        n = tiled_noise(x, y, 16, w, 11) * 0.7 + tiled_noise(x, y, 4, w, 12) * 0.3
        col = mix((88, 70, 58), (128, 104, 80), n)
        for rut in (42, 70):  # two worn tracks along the road
            col = shade(col, 1 - 0.16 * clamp01(1 - abs(y - rut) / 6) * (0.6 + 0.4 * tiled_noise(x, y, 32, w, 13)))
        return col + (255 * clamp01((inside + 8) / 10),)
    c.fill(at)
    for i in range(7):
        x, y = grain(i, 1, 21) * w, 26 + grain(i, 2, 21) * 60
        r = 1.5 + grain(i, 3, 21) * 2
        for ox in (-w, 0, w):
            c.shape(ellipse(x + ox, y, r * 1.3, r), lambda px, py: mix(shade(STONE_LIGHT, 0.85), STONE_DARK, (py - y + r) / (2 * r)),
                    (x + ox - 6, y - 6, x + ox + 7, y + 7))
    return c


def masonry(x, y, bw, bh, seed):
    row = math.floor(y / bh)
    ox = (bw / 2) * (row % 2)
    col = math.floor((x + ox) / bw)
    lx, ly = (x + ox) % bw, y % bh
    mortar = min(lx, bw - lx, ly, bh - ly)
    tone = grain(col, row, seed)
    n = noise(x, y, 6, seed)
    base = mix(STONE_DARK, STONE_LIGHT, 0.3 + 0.35 * tone + 0.25 * n)
    if mortar < 1.5:
        return shade(STONE_DARK, 0.7)
    if ly < 3:
        return shade(base, 1.15)
    if ly > bh - 4:
        return shade(base, 0.8)
    return base


def wall():
    """A tile of the rampart, repeating downwards; the battlements face the field on the right."""
    w, h = 192, 128

    def at(x, y):
        if x < 150:
            col = masonry(x, y, 48, 32, 31)
            return shade(col, 0.75 + 0.25 * x / 150)
        # merlons (one per 64 pixels) and the embrasures between them
        in_merlon = (y % 64) < 40
        if x < 166 or in_merlon:
            col = masonry(x, y + 7, 24, 20, 32)
            edge = 191 - x if in_merlon else 166 - x
            return shade(col, 1.1 if edge < 3 else 0.95)
        return None
    c = sized(w, h)
    c.fill(at)
    c.fill(lambda x, y: (0, 0, 0, 110), (146, 0, 150, h))
    return c


def wall_slot(hover):
    w, h = 128, 104
    c = sized(w, h)
    plate = box(64, 58, 58, 38, 10)
    if hover:
        c.shape(plate, (255, 200, 110), alpha=0.9, soft=10)
        c.glow(64, 58, 70, TORCH, 0.45)
    c.shape(plate, OUTLINE)
    c.shape(box(64, 58, 55, 35, 8), lambda x, y: mix(WOOD, WOOD_DARK, ((y - 23) % 14) / 14 * 0.6 + noise(x, y, 5, 40) * 0.3))
    for px in (18, 110):
        for py in (32, 84):
            c.shape(circle(px, py, 3.2), (60, 56, 70))
            c.shape(circle(px - 0.8, py - 0.8, 1.4), STONE_LIGHT)
    rim = GOLD if hover else (150, 120, 80)
    c.shape(ring(box(64, 58, 55, 35, 8), 2.4), rim)
    return c


def wall_crack(stage):
    w, h = 160, 128
    c = sized(w, h)
    branches = [((80, 10), (70, 40), (86, 64), (76, 96), (84, 122))]
    if stage >= 2:
        branches += [((70, 40), (40, 52), (20, 46)), ((86, 64), (118, 74), (140, 66))]
    if stage >= 3:
        branches += [((76, 96), (48, 110), (30, 124)), ((40, 52), (30, 76)), ((118, 74), (126, 100)), ((80, 10), (104, 24))]
    width = 1.6 + 0.6 * stage
    for points in branches:
        for (ax, ay), (bx, by) in zip(points, points[1:]):
            bounds = (min(ax, bx) - 8, min(ay, by) - 8, max(ax, bx) + 8, max(ay, by) + 8)
            c.shape(capsule(ax, ay, bx, by, width + 1.2), (150, 143, 160, 120), bounds)
            c.shape(capsule(ax, ay, bx, by, width), (14, 10, 20, 235), bounds)
    return c


def torch():
    c = sized(32, 80)
    c.shape(box(16, 58, 3, 20, 1.5), lambda x, y: mix(WOOD, WOOD_DARK, (x - 13) / 6))
    c.shape(box(16, 40, 6, 3, 1.5), (80, 76, 90))
    flame = union(ellipse(16, 28, 9, 12), polygon([(8, 26), (16, 2), (24, 26)]))
    c.shape(flame, lambda x, y: mix(FLAME_CORE, EMBER, clamp01((abs(x - 16) / 9 + (40 - y) / 40) * 0.8)))
    c.shape(ellipse(16, 30, 4, 6), FLAME_CORE)
    return c


def soft_glow(size, color):
    c = sized(size, size)
    c.glow(size / 2, size / 2, size / 2, color, 1.0, power=2.0, add=False)
    return c


def rubble():
    c = sized(72, 40)
    for i in range(9):
        x, y = 10 + grain(i, 1, 51) * 52, 18 + grain(i, 2, 51) * 14
        r = 5 + grain(i, 3, 51) * 6
        c.shape(polygon([(x - r, y + r * 0.6), (x - r * 0.6, y - r * 0.7), (x + r * 0.5, y - r * 0.8), (x + r, y + r * 0.5)]),
                lambda px, py: mix(STONE_LIGHT, STONE_DARK, (py - 10) / 30), (x - r - 2, y - r - 2, x + r + 2, y + r + 2))
    return c


def dust_puff():
    c = sized(72, 72)
    for i in range(7):
        a = i / 7 * math.pi * 2
        cx, cy = 36 + math.cos(a) * 14, 38 + math.sin(a) * 10
        c.shape(circle(cx, cy, 13 + grain(i, 1, 61) * 5), (170, 160, 160, 140), soft=6)
    c.shape(circle(36, 38, 16), (190, 180, 176, 120), soft=10)
    return c


def pennant():
    c = sized(56, 104)
    c.shape(box(6, 52, 2.5, 50, 1), (90, 84, 100))
    cloth = polygon([(8, 6), (52, 16), (30, 26), (52, 38), (8, 46)])
    c.shape(cloth, lambda x, y: mix(EMBER, shade(EMBER, 0.7), noise(x, y, 8, 71)))
    c.shape(ring(cloth, 2), GOLD)
    c.shape(circle(20, 26, 5), GOLD)
    return c


# ---------------------------------------------------------------- defenders (side view, facing right)

FEET_Y = 116


def leg(c, hip, foot, color):
    c.shape(capsule(*hip, *foot, 5.5), OUTLINE)
    c.shape(capsule(*hip, *foot, 4.2), color)
    fx, fy = foot
    c.shape(box(fx + 3, fy + 1, 7, 3.5, 2.5), WOOD_DARK)


def arm(c, shoulder, hand, color, radius=4.5):
    c.shape(capsule(*shoulder, *hand, radius + 1.3), OUTLINE)
    c.shape(capsule(*shoulder, *hand, radius), color)
    c.shape(circle(*hand, radius * 0.85), (226, 186, 150))


def body(c, cx, top, bottom, color, lean=0):
    tunic = polygon([(cx - 13 + lean, top), (cx + 11 + lean, top), (cx + 16, bottom), (cx - 16, bottom)])
    c.shape(tunic, OUTLINE, soft=3)
    c.shape(tunic, lambda x, y: mix(color, shade(color, 0.7), clamp01((x - cx + 10) / 30)))
    c.shape(box(cx + lean * 0.6, top + (bottom - top) * 0.55, 15, 3, 1.5), WOOD_DARK)
    c.shape(box(cx + 4 + lean * 0.6, top + (bottom - top) * 0.55, 3, 2.5, 1), GOLD)


def shadow(c, cx):
    c.shape(ellipse(cx, FEET_Y + 2, 30, 5), (0, 0, 0, 90), soft=4)


def archer(attack):
    c = sized(120, 124)
    cx = 54
    shadow(c, cx)
    leg(c, (cx - 4, 78), (cx - 12, FEET_Y - 3), (60, 56, 80))
    leg(c, (cx + 4, 78), (cx + 10, FEET_Y - 3), (72, 68, 96))
    cloak = polygon([(cx - 10, 42), (cx - 26, 92), (cx - 6, 86)])
    c.shape(cloak, (38, 52, 88))
    body(c, cx, 42, 84, (64, 86, 132), lean=2)
    # quiver on the back
    c.shape(box(cx - 14, 54, 5, 15, 2), WOOD)
    for i, dx in enumerate((-17, -14, -11)):
        c.shape(polygon([(cx + dx - 2, 38), (cx + dx, 33), (cx + dx + 2, 38)]), (220, 220, 230))
    # head in a hood
    c.shape(circle(cx + 2, 30, 12.5), OUTLINE)
    c.shape(circle(cx + 2, 30, 11), (48, 64, 104))
    c.shape(ellipse(cx + 7, 32, 6, 7.5), (226, 186, 150))
    c.shape(circle(cx + 9, 30, 1.4), INK)
    c.shape(polygon([(cx - 9, 24), (cx - 18, 36), (cx - 6, 34)]), (48, 64, 104))
    if attack:
        bow_x = cx + 40
        arm(c, (cx + 2, 48), (bow_x - 2, 46), (64, 86, 132))
        limb_shape = intersect(ring(circle(bow_x - 20, 46, 28), 3.5), lambda x, y: bow_x - 6 - x)
        c.shape(limb_shape, WOOD)
        c.shape(capsule(bow_x - 8, 21, cx - 2, 46, 0.7), PARCHMENT)
        c.shape(capsule(bow_x - 8, 71, cx - 2, 46, 0.7), PARCHMENT)
        c.shape(capsule(cx - 2, 46, bow_x + 12, 46, 1.1), (200, 190, 170))
        c.shape(polygon([(bow_x + 10, 42), (bow_x + 18, 46), (bow_x + 10, 50)]), STEEL)
        c.shape(polygon([(cx - 4, 43), (cx + 4, 46), (cx - 4, 49)]), (210, 80, 60))
        arm(c, (cx - 4, 48), (cx - 2, 46), (56, 76, 118))
    else:
        arm(c, (cx - 4, 48), (cx - 8, 70), (56, 76, 118))
        arm(c, (cx + 4, 48), (cx + 14, 66), (64, 86, 132))
        bow = intersect(ring(circle(cx - 4, 66, 26), 3.5), lambda x, y: cx + 10 - x)
        c.shape(bow, WOOD)
        c.shape(capsule(cx + 10, 42, cx + 10, 90, 0.7), PARCHMENT)
    return c


def spearman(attack):
    c = sized(132, 124)
    cx = 52
    shadow(c, cx)
    lean = 6 if attack else 0
    leg(c, (cx - 4, 80), (cx - (18 if attack else 10), FEET_Y - 3), (80, 60, 60))
    leg(c, (cx + 4, 80), (cx + (16 if attack else 9), FEET_Y - 3), (96, 70, 66))
    body(c, cx + lean / 2, 44, 86, (170, 76, 46), lean=lean)
    # chain mail collar and helmet with an ember plume
    hx = cx + 3 + lean
    c.shape(circle(hx, 31, 12.5), OUTLINE)
    c.shape(ellipse(hx + 4, 34, 7, 8), (226, 186, 150))
    c.shape(circle(hx + 7, 32, 1.4), INK)
    helmet = intersect(circle(hx, 29, 11.5), lambda x, y: y - 31)
    c.shape(helmet, lambda x, y: mix(WHITE, STEEL, clamp01((x - hx + 8) / 14)))
    c.shape(box(hx, 31, 12, 2, 1), (120, 126, 146))
    c.shape(polygon([(hx - 3, 18), (hx - 20, 12), (hx - 14, 24)]), EMBER)
    if attack:
        c.shape(capsule(cx - 20, 52, 130, 52, 2.2), WOOD)
        c.shape(polygon([(116, 46), (131, 52), (116, 58)]), STEEL)
        arm(c, (cx + lean, 50), (cx + 30, 52), (150, 66, 40))
        arm(c, (cx - 4 + lean, 50), (cx + 8, 54), (150, 66, 40))
    else:
        c.shape(capsule(cx + 20, 6, cx + 20, FEET_Y - 2, 2.2), WOOD)
        c.shape(polygon([(cx + 15, 12), (cx + 20, -2), (cx + 25, 12)]), STEEL)
        arm(c, (cx + 4, 50), (cx + 20, 62), (150, 66, 40))
    # round shield on the near arm
    sx, sy = cx - 2 + lean, 64
    c.shape(circle(sx, sy, 15), OUTLINE)
    c.shape(circle(sx, sy, 13.5), lambda x, y: mix((58, 70, 120), (36, 44, 84), clamp01((x - sx + 10) / 24)))
    c.shape(ring(circle(sx, sy, 12.5), 2.2), GOLD)
    c.shape(circle(sx, sy, 3.5), GOLD)
    return c


def arrow(fire):
    c = sized(64 if fire else 56, 16)
    end = c.w - 2
    if fire:
        c.glow(end - 8, 8, 14, TORCH, 0.9)
    c.shape(capsule(8, 8, end - 8, 8, 1.1), WOOD)
    c.shape(polygon([(end - 10, 4), (end, 8), (end - 10, 12)]), FLAME_CORE if fire else STEEL)
    for dy in (-1, 1):
        c.shape(polygon([(2, 8 + dy * 5), (12, 8 + dy * 1), (8, 8)]), (230, 230, 235) if not fire else DUSK_LOW)
    return c


def hit_flash(frame):
    c = sized(64, 64)
    t = frame / 4
    radius = 10 + 20 * t
    c.glow(32, 32, radius + 10, (255, 230, 170), 1 - t * 0.7)
    rays = 8
    for i in range(rays):
        a = i / rays * math.pi * 2 + 0.3
        inner, outer = radius * 0.35, radius * (1.1 - 0.2 * (i % 2))
        c.shape(capsule(32 + math.cos(a) * inner, 32 + math.sin(a) * inner, 32 + math.cos(a) * outer, 32 + math.sin(a) * outer,
                        2.4 * (1 - t * 0.6)), (255, 245, 210), alpha=1 - t * 0.8)
    if frame < 3:
        c.shape(circle(32, 32, 7 * (1 - t)), WHITE)
    return c


def spark():
    c = sized(16, 16)
    c.glow(8, 8, 8, (255, 220, 150), 1.0, add=False)
    c.shape(circle(8, 8, 1.8), WHITE)
    return c


def death_puff(frame):
    c = sized(72, 72)
    t = frame / 3
    for i in range(6):
        a = i / 6 * math.pi * 2 + frame
        d = 6 + 14 * t
        r = 9 + 8 * t
        c.shape(circle(36 + math.cos(a) * d, 40 + math.sin(a) * d * 0.7 - 8 * t, r), (110, 104, 130, 200 * (1 - t * 0.7)), soft=5)
    return c


def ghost_wisp():
    c = sized(48, 72)
    tail = polygon([(8, 30), (40, 30), (34, 56), (26, 70), (22, 58), (14, 68)])
    c.shape(union(circle(24, 26, 16), tail), (170, 200, 255, 170), soft=5)
    c.shape(ellipse(18, 24, 3, 5), (30, 30, 70, 220))
    c.shape(ellipse(30, 24, 3, 5), (30, 30, 70, 220))
    return c


# ---------------------------------------------------------------- interface

def rounded_panel(w, h, r, fill, border, border_width, top_light=0.12):
    c = sized(w, h)
    outer = box(w / 2, h / 2, w / 2 - 0.5, h / 2 - 0.5, r)
    c.shape(outer, border)
    inner = box(w / 2, h / 2, w / 2 - 0.5 - border_width, h / 2 - 0.5 - border_width, max(1, r - border_width))
    c.shape(inner, lambda x, y: shade(fill, 1 + top_light * (1 - 2 * y / h)) if len(fill) == 3 else fill)
    return c


def button(color):
    c = rounded_panel(64, 64, 14, mix(color, WHITE, 0.0), shade(color, 0.55), 2.5)
    c.shape(box(32, 18, 24, 8, 6), WHITE, alpha=0.12)
    return c


def button_round():
    c = sized(84, 84)
    c.shape(circle(42, 44, 40), (0, 0, 0, 110), soft=6)
    c.shape(circle(42, 42, 38), shade(GOLD, 0.6))
    c.shape(circle(42, 42, 35), lambda x, y: mix(shade(SLATE, 1.3), SLATE, y / 84))
    c.shape(ring(circle(42, 42, 33), 1.5), GOLD, alpha=0.6)
    return c


def panel():
    return rounded_panel(64, 64, 14, (18, 15, 31, 235), GOLD + (215,), 2, 0)


def dialog_frame():
    w = h = 128
    c = sized(w, h)
    c.shape(box(64, 66, 62, 62, 20), (0, 0, 0, 120), soft=8)
    c.shape(box(64, 64, 62, 62, 18), shade(GOLD, 0.55))
    c.shape(box(64, 64, 59, 59, 16), GOLD)
    c.shape(box(64, 64, 55, 55, 13), shade(GOLD, 0.5))
    c.shape(box(64, 64, 53, 53, 12), lambda x, y: mix((28, 24, 48), (16, 13, 30), y / h))
    c.shape(ring(box(64, 64, 47, 47, 8), 1.2), GOLD, alpha=0.45)
    for px, py in ((14, 14), (114, 14), (14, 114), (114, 114)):
        c.shape(polygon([(px, py - 8), (px + 8, py), (px, py + 8), (px - 8, py)]), EMBER)
        c.shape(circle(px, py, 3), FLAME_CORE)
    return c


def dialog_ribbon():
    w, h = 192, 64
    c = sized(w, h)
    for side in (0, 1):
        x0 = 4 if side == 0 else w - 34
        tail = polygon([(x0, 18), (x0 + 30, 18), (x0 + 30, 56), (x0, 56), (x0 + 10, 37)]) if side == 0 else \
            polygon([(x0, 18), (x0 + 30, 18), (x0 + 20, 37), (x0 + 30, 56), (x0, 56)])
        c.shape(tail, shade(EMBER, 0.6))
    c.shape(box(w / 2, 32, 72, 22, 3), lambda x, y: mix(shade(EMBER, 1.15), shade(EMBER, 0.8), (y - 10) / 44))
    c.shape(ring(box(w / 2, 32, 68, 18, 2), 1.4), GOLD)
    return c


def bar_track():
    c = rounded_panel(64, 28, 12, (10, 8, 20, 230), GOLD + (200,), 2, 0)
    return c


def bar_fill():
    """The night's progress, painted from midnight blue to dawn gold along its length (a filled sprite)."""
    w, h = 256, 20
    c = sized(w, h)
    stops = [(0, (44, 48, 112)), (0.5, NIGHT_MID), (0.8, DUSK_LOW), (1, DAWN_GOLD)]
    c.shape(box(w / 2, h / 2, w / 2 - 0.5, h / 2 - 0.5, 9), lambda x, y: shade(ramp(stops, x / w), 1.2 - 0.4 * y / h))
    c.shape(box(w / 2, 5, w / 2 - 8, 2, 1.5), WHITE, alpha=0.25)
    return c


def score_plate():
    return rounded_panel(64, 48, 12, (26, 20, 40, 230), shade(GOLD, 0.8) + (230,), 2, 0.2)


def icon(draw, size=48):
    c = sized(size, size)
    draw(c, size / 2, size / 2, size / 48)
    return c


def icon_moon(c, cx, cy, s):
    c.glow(cx, cy, 22 * s, (200, 210, 255), 0.4)
    c.shape(subtract(circle(cx, cy, 15 * s), circle(cx + 8 * s, cy - 5 * s, 13 * s)), (236, 236, 250))


def icon_sun(c, cx, cy, s):
    c.glow(cx, cy, 24 * s, TORCH, 0.5)
    for i in range(8):
        a = i / 8 * math.pi * 2
        c.shape(capsule(cx + math.cos(a) * 13 * s, cy + math.sin(a) * 13 * s, cx + math.cos(a) * 20 * s, cy + math.sin(a) * 20 * s, 2 * s), GOLD)
    c.shape(circle(cx, cy, 10 * s), FLAME_CORE)


def icon_coin(c, cx, cy, s):
    c.shape(circle(cx, cy + 1.5 * s, 17 * s), shade(GOLD, 0.5))
    c.shape(circle(cx, cy, 17 * s), GOLD)
    c.shape(ring(circle(cx, cy, 12.5 * s), 2 * s), shade(GOLD, 0.7))
    c.shape(box(cx, cy, 2.5 * s, 7 * s, 1), shade(GOLD, 0.7))


def icon_shield(c, cx, cy, s):
    shape = polygon([(cx - 15 * s, cy - 16 * s), (cx + 15 * s, cy - 16 * s), (cx + 15 * s, cy), (cx, cy + 18 * s), (cx - 15 * s, cy)])
    c.shape(shape, shade(GOLD, 0.6))
    inner = polygon([(cx - 12 * s, cy - 13 * s), (cx + 12 * s, cy - 13 * s), (cx + 12 * s, cy - 1 * s), (cx, cy + 14 * s), (cx - 12 * s, cy - 1 * s)])
    c.shape(inner, lambda x, y: mix((70, 84, 140), (40, 46, 90), (x - cx + 12 * s) / (24 * s)))
    c.shape(box(cx, cy - 1 * s, 2 * s, 10 * s), GOLD)


def icon_heart(c, cx, cy, s):
    c.shape(union(circle(cx - 7 * s, cy - 4 * s, 8.5 * s), circle(cx + 7 * s, cy - 4 * s, 8.5 * s),
                  polygon([(cx - 15 * s, cy - 1 * s), (cx + 15 * s, cy - 1 * s), (cx, cy + 16 * s)])), (220, 70, 70))
    c.shape(circle(cx - 8 * s, cy - 7 * s, 3 * s), WHITE, alpha=0.5)


def note(c, cx, cy, s):
    c.shape(ellipse(cx - 6 * s, cy + 10 * s, 6 * s, 4.5 * s), PARCHMENT)
    c.shape(ellipse(cx + 10 * s, cy + 6 * s, 6 * s, 4.5 * s), PARCHMENT)
    c.shape(box(cx - 1 * s, cy - 2 * s, 1.6 * s, 12 * s), PARCHMENT)
    c.shape(box(cx + 15 * s, cy - 6 * s, 1.6 * s, 12 * s), PARCHMENT)
    c.shape(polygon([(cx - 2.6 * s, cy - 14 * s), (cx + 16.6 * s, cy - 18 * s), (cx + 16.6 * s, cy - 12 * s), (cx - 2.6 * s, cy - 8 * s)]), PARCHMENT)


def speaker(c, cx, cy, s):
    c.shape(polygon([(cx - 16 * s, cy - 6 * s), (cx - 8 * s, cy - 6 * s), (cx + 2 * s, cy - 14 * s), (cx + 2 * s, cy + 14 * s),
                     (cx - 8 * s, cy + 6 * s), (cx - 16 * s, cy + 6 * s)]), PARCHMENT)


def waves(c, cx, cy, s):
    for r in (8, 14):
        arc = intersect(ring(circle(cx + 2 * s, cy, r * s), 2.6 * s), lambda x, y: cx + 6 * s - x)
        c.shape(arc, PARCHMENT)


def struck(c, cx, cy, s):
    c.shape(capsule(cx - 16 * s, cy - 16 * s, cx + 16 * s, cy + 16 * s, 3.2 * s), (220, 70, 60))


def icon_music(c, cx, cy, s):
    note(c, cx, cy, s)


def icon_music_off(c, cx, cy, s):
    note(c, cx, cy, s)
    struck(c, cx, cy, s)


def icon_sound(c, cx, cy, s):
    speaker(c, cx - 4 * s, cy, s)
    waves(c, cx, cy, s)


def icon_sound_off(c, cx, cy, s):
    speaker(c, cx - 4 * s, cy, s)
    struck(c, cx, cy, s)


def icon_settings(c, cx, cy, s):
    teeth = union(*[capsule(cx, cy, cx + math.cos(i / 8 * math.pi * 2) * 17 * s, cy + math.sin(i / 8 * math.pi * 2) * 17 * s, 4 * s)
                    for i in range(8)])
    c.shape(subtract(union(teeth, circle(cx, cy, 13 * s)), circle(cx, cy, 6 * s)), PARCHMENT)


def icon_language(c, cx, cy, s):
    c.shape(ring(circle(cx, cy, 16 * s), 2.6 * s), PARCHMENT)
    c.shape(ring(ellipse(cx, cy, 7 * s, 16 * s), 2.2 * s), PARCHMENT)
    c.shape(box(cx, cy, 16 * s, 1.2 * s), PARCHMENT)
    c.shape(box(cx, cy - 8 * s, 13 * s, 1.1 * s), PARCHMENT)
    c.shape(box(cx, cy + 8 * s, 13 * s, 1.1 * s), PARCHMENT)


def icon_route(c, cx, cy, s):
    for i, h in enumerate((8, 15, 22)):
        c.shape(box(cx - 12 * s + i * 12 * s, cy + 14 * s - h * s / 2 * 1.0 - 2 * s + 2 * s, 4 * s, h * s / 2, 1.5 * s), GOLD)


def icon_chat(c, cx, cy, s):
    c.shape(union(box(cx, cy - 3 * s, 17 * s, 12 * s, 6 * s), polygon([(cx - 10 * s, cy + 6 * s), (cx - 2 * s, cy + 6 * s), (cx - 12 * s, cy + 17 * s)])), PARCHMENT)
    for dx in (-8, 0, 8):
        c.shape(circle(cx + dx * s, cy - 3 * s, 2.4 * s), SLATE)


def icon_trophy(c, cx, cy, s):
    c.shape(intersect(circle(cx, cy - 8 * s, 13 * s), lambda x, y: cy - 9 * s - y), GOLD)
    c.shape(box(cx, cy - 14 * s, 13 * s, 5 * s, 1), GOLD)
    c.shape(ring(circle(cx - 13 * s, cy - 9 * s, 5 * s), 2.2 * s), GOLD)
    c.shape(ring(circle(cx + 13 * s, cy - 9 * s, 5 * s), 2.2 * s), GOLD)
    c.shape(box(cx, cy + 6 * s, 2.5 * s, 5 * s), shade(GOLD, 0.8))
    c.shape(box(cx, cy + 14 * s, 10 * s, 3 * s, 1), shade(GOLD, 0.7))


def icon_close(c, cx, cy, s):
    c.shape(capsule(cx - 12 * s, cy - 12 * s, cx + 12 * s, cy + 12 * s, 3.2 * s), PARCHMENT)
    c.shape(capsule(cx - 12 * s, cy + 12 * s, cx + 12 * s, cy - 12 * s, 3.2 * s), PARCHMENT)


def icon_back(c, cx, cy, s):
    c.shape(capsule(cx - 12 * s, cy, cx + 12 * s, cy, 3.2 * s), PARCHMENT)
    c.shape(capsule(cx - 12 * s, cy, cx - 2 * s, cy - 10 * s, 3.2 * s), PARCHMENT)
    c.shape(capsule(cx - 12 * s, cy, cx - 2 * s, cy + 10 * s, 3.2 * s), PARCHMENT)


def icon_pause(c, cx, cy, s):
    c.shape(box(cx - 7 * s, cy, 3.5 * s, 13 * s, 1.5 * s), PARCHMENT)
    c.shape(box(cx + 7 * s, cy, 3.5 * s, 13 * s, 1.5 * s), PARCHMENT)


def icon_play(c, cx, cy, s):
    c.shape(polygon([(cx - 9 * s, cy - 14 * s), (cx + 14 * s, cy), (cx - 9 * s, cy + 14 * s)]), PARCHMENT)


def title_crest():
    w = h = 256
    c = sized(w, h)
    c.glow(128, 128, 128, TORCH, 0.35)
    outline = polygon([(40, 30), (216, 30), (216, 130), (128, 236), (40, 130)])
    c.shape(outline, shade(GOLD, 0.5), soft=2)
    inner = polygon([(50, 40), (206, 40), (206, 128), (128, 222), (50, 128)])
    c.shape(inner, GOLD)
    field_shape = polygon([(58, 48), (198, 48), (198, 125), (128, 210), (58, 125)])
    c.shape(field_shape, lambda x, y: ramp([(0, NIGHT_TOP), (0.6, NIGHT_MID), (1, DUSK_LOW)], (y - 48) / 160))
    c.shape(intersect(circle(160, 82, 16), field_shape), (245, 240, 230))
    tower = union(box(128, 150, 26, 46), box(128, 100, 32, 8),
                  *[box(104 + i * 16, 88, 5, 6) for i in range(4)])
    c.shape(intersect(tower, field_shape), (20, 12, 26))
    c.shape(box(128, 130, 5, 8, 1), TORCH)
    c.shape(intersect(union(box(128, 200, 80, 14), box(128, 186, 80, 4)), field_shape), (20, 12, 26))
    c.shape(ring(field_shape, 2), shade(GOLD, 0.7))
    return c


def portrait(kind):
    w = h = 88
    full = archer(False) if kind == "archer" else spearman(False)
    c = sized(w, h)
    c.shape(box(44, 44, 42, 42, 12), lambda x, y: mix((44, 40, 72), (24, 20, 40), y / h))
    # the figure's head and shoulders, enlarged
    for y in range(h):
        for x in range(w):
            sx, sy = 36 + x * 0.62, 6 + y * 0.62
            if kind == "spearman":
                sx -= 2
            i = (int(sy) * full.w + int(sx)) * 4
            if 0 <= int(sx) < full.w and 0 <= int(sy) < full.h and full.px[i + 3] > 0 and box(44, 44, 40, 40, 11)(x + .5, y + .5) < 0:
                c.put(x, y, tuple(full.px[i:i + 3]) + (full.px[i + 3] * 255,))
    c.shape(ring(box(44, 44, 42, 42, 12), 3), GOLD)
    return c


def card_frame(locked):
    c = rounded_panel(96, 128, 14, (30, 26, 48) if not locked else (30, 28, 34), (GOLD if not locked else (110, 104, 116)) + (255,), 3, 0.2)
    return c


def toggle(on):
    c = sized(80, 40)
    c.shape(box(40, 20, 38, 18, 18), shade(GOLD, 0.6))
    c.shape(box(40, 20, 36, 16, 16), EMBER if on else (50, 44, 62))
    kx = 60 if on else 20
    c.shape(circle(kx, 21, 13), (0, 0, 0, 90), soft=3)
    c.shape(circle(kx, 20, 13), lambda x, y: mix(PARCHMENT, (200, 186, 160), y / 40))
    return c


def tutorial_pointer():
    """A gauntlet finger pointing down at what to touch; its tip is the bottom centre."""
    w, h = 64, 88
    c = sized(w, h)
    arrow_shape = union(box(32, 28, 13, 24, 6), polygon([(8, 46), (56, 46), (32, 84)]))
    c.shape(arrow_shape, (0, 0, 0, 120), soft=8)
    c.shape(arrow_shape, shade(GOLD, 0.5))
    inner = union(box(32, 28, 9.5, 20.5, 4), polygon([(15, 49), (49, 49), (32, 78)]))
    c.shape(inner, lambda x, y: mix(FLAME_CORE, GOLD, y / h))
    return c


def tutorial_arrow():
    w, h = 144, 56
    c = sized(w, h)
    shape = union(box(58, 28, 54, 9, 4), polygon([(100, 6), (140, 28), (100, 50)]))
    c.shape(shape, shade(GOLD, 0.5))
    c.shape(union(box(58, 28, 51, 6, 3), polygon([(104, 12), (134, 28), (104, 44)])), lambda x, y: mix(GOLD, FLAME_CORE, x / w))
    return c


def tutorial_ring():
    c = sized(144, 144)
    c.shape(ring(circle(72, 72, 62), 12), FLAME_CORE, alpha=0.35, soft=8)
    c.shape(ring(circle(72, 72, 62), 4), GOLD)
    return c


def chat_bubble(mine):
    color = (64, 52, 86, 235) if not mine else (120, 62, 36, 235)
    c = rounded_panel(48, 40, 12, color, shade(GOLD, 0.7) + (180,), 1.5, 0)
    return c


def chat_field():
    return rounded_panel(48, 40, 10, (12, 10, 22, 240), GOLD + (160,), 1.5, 0)


def scroll_thumb():
    c = sized(12, 40)
    c.shape(box(6, 20, 5, 19, 5), GOLD, alpha=0.85)
    return c


def divider():
    c = sized(160, 6)
    c.fill(lambda x, y: GOLD + (255 * (1 - abs(x - 80) / 80) * (1 - abs(y - 2.5) / 3),))
    return c


def solid():
    c = sized(8, 8)
    c.fill(lambda x, y: WHITE)
    return c


# ---------------------------------------------------------------- emoticons (32 x 32, read as "(name)" in chat)

def face(expression):
    def draw(c, cx, cy, s):
        c.shape(circle(cx, cy + 1, 17 * s), shade(GOLD, 0.55))
        c.shape(circle(cx, cy, 17 * s), lambda x, y: mix(FLAME_CORE, GOLD, clamp01((y - cy + 17 * s) / (34 * s))))
        eye = (60, 36, 28)
        mouth_y = cy + 6 * s
        if expression == "wink":
            c.shape(capsule(cx - 9 * s, cy - 4 * s, cx - 3 * s, cy - 4 * s, 1.3 * s), eye)
        elif expression == "sleepy":
            for ex in (-6, 6):
                c.shape(capsule(cx + (ex - 3) * s, cy - 3 * s, cx + (ex + 3) * s, cy - 3 * s, 1.3 * s), eye)
        elif expression == "cool":
            c.shape(union(box(cx - 6 * s, cy - 4 * s, 5 * s, 3.2 * s, 1.5 * s), box(cx + 6 * s, cy - 4 * s, 5 * s, 3.2 * s, 1.5 * s),
                          box(cx, cy - 6 * s, 12 * s, 1 * s)), INK)
        elif expression != "laugh":
            c.shape(circle(cx - 6 * s, cy - 4 * s, 2.2 * s), eye)
        if expression not in ("sleepy", "cool", "laugh"):
            c.shape(circle(cx + 6 * s, cy - 4 * s, 2.2 * s), eye)
        if expression == "laugh":
            for ex in (-6, 6):
                c.shape(intersect(ring(circle(cx + ex * s, cy - 2 * s, 3.5 * s), 1.6 * s), lambda x, y: cy - 2 * s - y), eye)
        if expression in ("smile", "wink", "cool"):
            c.shape(intersect(ring(circle(cx, cy + 1 * s, 9 * s), 2.2 * s), lambda x, y: cy + 4 * s - y), eye)
        elif expression == "laugh":
            c.shape(intersect(circle(cx, cy + 3 * s, 9 * s), lambda x, y: cy + 3 * s - y), eye)
            c.shape(intersect(circle(cx, cy + 9 * s, 5 * s), circle(cx, cy + 3 * s, 8 * s), lambda x, y: cy + 3 * s - y), (210, 80, 70))
        elif expression == "sad":
            c.shape(intersect(ring(circle(cx, cy + 15 * s, 8 * s), 2.2 * s), lambda x, y: y - (cy + 10 * s)), eye)
            c.shape(ellipse(cx - 8 * s, cy + 3 * s, 2 * s, 3 * s), (120, 180, 255))
        elif expression == "angry":
            c.shape(capsule(cx - 10 * s, cy - 10 * s, cx - 3 * s, cy - 7 * s, 1.5 * s), eye)
            c.shape(capsule(cx + 10 * s, cy - 10 * s, cx + 3 * s, cy - 7 * s, 1.5 * s), eye)
            c.shape(capsule(cx - 6 * s, mouth_y + 3 * s, cx + 6 * s, mouth_y + 3 * s, 1.8 * s), eye)
        elif expression == "wow":
            c.shape(ellipse(cx, mouth_y + 2 * s, 4 * s, 5 * s), eye)
        elif expression == "sleepy":
            c.shape(circle(cx, mouth_y + 2 * s, 2.5 * s), eye)
            for i, (zx, zy) in enumerate(((10, -12), (15, -17))):
                c.shape(capsule(cx + zx * s, cy + zy * s, cx + (zx + 4) * s, cy + zy * s, 0.9 * s), (70, 90, 170))
    return draw


def emo_skull(c, cx, cy, s):
    c.shape(union(circle(cx, cy - 3 * s, 15 * s), box(cx, cy + 9 * s, 8 * s, 6 * s, 2 * s)), (236, 230, 214))
    c.shape(circle(cx - 6 * s, cy - 3 * s, 4 * s), INK)
    c.shape(circle(cx + 6 * s, cy - 3 * s, 4 * s), INK)
    c.shape(polygon([(cx - 2 * s, cy + 6 * s), (cx + 2 * s, cy + 6 * s), (cx, cy + 2 * s)]), INK)
    for dx in (-4, 0, 4):
        c.shape(box(cx + dx * s, cy + 12 * s, 0.7 * s, 3 * s), INK)


def emo_fire(c, cx, cy, s):
    outer = union(ellipse(cx, cy + 6 * s, 12 * s, 11 * s), polygon([(cx - 11 * s, cy + 4 * s), (cx - 2 * s, cy - 18 * s), (cx + 4 * s, cy - 6 * s),
                                                                      (cx + 8 * s, cy - 12 * s), (cx + 12 * s, cy + 4 * s)]))
    c.shape(outer, EMBER)
    c.shape(union(ellipse(cx, cy + 9 * s, 7 * s, 7 * s), polygon([(cx - 6 * s, cy + 8 * s), (cx, cy - 6 * s), (cx + 6 * s, cy + 8 * s)])), TORCH)
    c.shape(ellipse(cx, cy + 11 * s, 3.5 * s, 4.5 * s), FLAME_CORE)


def emo_sword(c, cx, cy, s):
    c.shape(polygon([(cx - 3 * s, cy + 6 * s), (cx - 3 * s, cy - 14 * s), (cx, cy - 19 * s), (cx + 3 * s, cy - 14 * s), (cx + 3 * s, cy + 6 * s)]), STEEL)
    c.shape(box(cx, cy + 7 * s, 10 * s, 2.2 * s, 1), GOLD)
    c.shape(box(cx, cy + 13 * s, 2.2 * s, 5 * s), WOOD)
    c.shape(circle(cx, cy + 18 * s, 2.6 * s), GOLD)


def emo_bow(c, cx, cy, s):
    c.shape(intersect(ring(circle(cx - 12 * s, cy, 20 * s), 3 * s), lambda x, y: cx - 2 * s - x), WOOD)
    c.shape(capsule(cx - 2 * s, cy - 17 * s, cx - 2 * s, cy + 17 * s, 0.8 * s), PARCHMENT)
    c.shape(capsule(cx - 8 * s, cy, cx + 14 * s, cy, 1.2 * s), PARCHMENT)
    c.shape(polygon([(cx + 12 * s, cy - 4 * s), (cx + 18 * s, cy), (cx + 12 * s, cy + 4 * s)]), STEEL)


def emo_star(c, cx, cy, s):
    points = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        r = (17 if i % 2 == 0 else 7.5) * s
        points.append((cx + math.cos(a) * r, cy + 1 * s + math.sin(a) * r))
    c.shape(polygon(points), GOLD)


EMOTICONS = [
    ("smile", face("smile")), ("laugh", face("laugh")), ("wink", face("wink")), ("sad", face("sad")),
    ("angry", face("angry")), ("wow", face("wow")), ("cool", face("cool")), ("sleepy", face("sleepy")),
    ("heart", icon_heart), ("skull", emo_skull), ("fire", emo_fire), ("shield", icon_shield),
    ("sword", emo_sword), ("bow", emo_bow), ("moon", icon_moon), ("sun", icon_sun), ("star", emo_star),
]


# ---------------------------------------------------------------- atlases

def atlases():
    """[(atlas name, width, height, [(sprite name, canvas, border or None)])]"""
    battlefield = [
        ("sky_night", sky_night(), None), ("sky_dawn", sky_dawn(), None), ("stars", stars(), None),
        ("moon", moon(), None), ("sun", sun(), None), ("hills", hills(), None), ("field", field(), None),
        ("lane", lane(), None), ("wall", wall(), None), ("wall_slot", wall_slot(False), None),
        ("wall_slot_hover", wall_slot(True), None), ("torch", torch(), None),
        ("torch_glow", soft_glow(128, TORCH), None), ("rubble", rubble(), None), ("dust_puff", dust_puff(), None),
        ("pennant", pennant(), None),
    ] + [(f"wall_crack_{i}", wall_crack(i), None) for i in (1, 2, 3)]
    units = [
        ("archer_idle", archer(False), None), ("archer_attack", archer(True), None),
        ("spearman_idle", spearman(False), None), ("spearman_attack", spearman(True), None),
        ("arrow", arrow(False), None), ("arrow_fire", arrow(True), None), ("spark", spark(), None),
        ("ghost_wisp", ghost_wisp(), None),
    ] + [(f"hit_flash_{i}", hit_flash(i - 1), None) for i in (1, 2, 3, 4)] \
      + [(f"death_puff_{i}", death_puff(i - 1), None) for i in (1, 2, 3)]
    hud = [
        ("title_crest", title_crest(), None),
        ("button_ember", button(EMBER), (20, 20, 20, 20)), ("button_slate", button(SLATE), (20, 20, 20, 20)),
        ("button_round", button_round(), None), ("panel", panel(), (18, 18, 18, 18)),
        ("dialog_frame", dialog_frame(), (40, 40, 40, 40)), ("dialog_ribbon", dialog_ribbon(), (56, 0, 56, 0)),
        ("bar_track", bar_track(), (14, 12, 14, 12)), ("bar_fill", bar_fill(), None),
        ("score_plate", score_plate(), (16, 16, 16, 16)),
        ("card_frame", card_frame(False), (20, 20, 20, 20)), ("card_frame_locked", card_frame(True), (20, 20, 20, 20)),
        ("portrait_archer", portrait("archer"), None), ("portrait_spearman", portrait("spearman"), None),
        ("toggle_on", toggle(True), None), ("toggle_off", toggle(False), None),
        ("tutorial_pointer", tutorial_pointer(), None), ("tutorial_arrow", tutorial_arrow(), None),
        ("tutorial_ring", tutorial_ring(), None),
        ("chat_bubble", chat_bubble(False), (14, 14, 14, 14)), ("chat_bubble_mine", chat_bubble(True), (14, 14, 14, 14)),
        ("chat_field", chat_field(), (12, 12, 12, 12)), ("scroll_thumb", scroll_thumb(), (0, 6, 0, 6)),
        ("divider", divider(), None), ("glow", soft_glow(64, WHITE), None), ("white", solid(), None),
    ] + [(name, icon(draw), None) for name, draw in [
        ("icon_moon", icon_moon), ("icon_sun", icon_sun), ("icon_coin", icon_coin), ("icon_shield", icon_shield),
        ("icon_heart", icon_heart), ("icon_music", icon_music), ("icon_music_off", icon_music_off),
        ("icon_sound", icon_sound), ("icon_sound_off", icon_sound_off), ("icon_settings", icon_settings),
        ("icon_language", icon_language), ("icon_route", icon_route), ("icon_chat", icon_chat),
        ("icon_trophy", icon_trophy), ("icon_close", icon_close), ("icon_back", icon_back),
        ("icon_pause", icon_pause), ("icon_play", icon_play)]]
    emoticons = [(name, icon(draw, 32), None) for name, draw in EMOTICONS]
    return [("battlefield", 1024, 1024, battlefield), ("units", 512, 512, units), ("hud", 1024, 512, hud),
            ("emoticons", 256, 256, emoticons)]


def write_atlas(out, name, width, height, sprites):
    placed = pack(sprites, width, height)
    sheet = Canvas(width, height)
    described = []
    for sprite, canvas, border, x, y in placed:
        sheet.paste(canvas, x, y)
        entry = {"name": sprite, "x": x, "y": y, "width": canvas.w, "height": canvas.h}
        if border:
            entry["border"] = dict(zip(("left", "top", "right", "bottom"), border))
        described.append(entry)
    described.sort(key=lambda e: e["name"])
    with open(os.path.join(out, name + ".png"), "wb") as f:
        f.write(sheet.png())
    with open(os.path.join(out, name + ".atlas.json"), "w") as f:
        json.dump({"texture": name + ".png", "sprites": described}, f, indent=1)
        f.write("\n")


def contact_sheet(path, groups):
    """Every sprite in a cell with its name under it, atlas by atlas."""
    cell_w, cell_h, columns, margin = 136, 132, 9, 16
    rows = sum(2 + math.ceil(len(sprites) / columns) * 1 for _, _, _, sprites in groups)
    height = margin * 2 + sum(24 + math.ceil(len(s) / columns) * cell_h for _, _, _, s in groups)
    sheet = Canvas(margin * 2 + columns * cell_w, height)
    sheet.fill(lambda x, y: mix(NIGHT_TOP, (36, 22, 50), y / height))
    y = margin
    for atlas_name, _, _, sprites in groups:
        text(sheet, margin, y + 4, f"atlas {atlas_name}", GOLD, 2)
        y += 24
        for i, (name, canvas, border) in enumerate(sorted(sprites, key=lambda s: s[0])):
            cx, cy = margin + (i % columns) * cell_w, y + (i // columns) * cell_h
            for py in range(cy + 2, cy + cell_h - 18):
                for px in range(cx + 2, cx + cell_w - 2):
                    checker = ((px - cx) // 8 + (py - cy) // 8) % 2
                    sheet.put(px, py, (34, 30, 50) if checker else (44, 40, 62))
            scale = min(1.0, (cell_w - 8) / canvas.w, (cell_h - 24) / canvas.h)
            w, h = max(1, int(canvas.w * scale)), max(1, int(canvas.h * scale))
            if name.startswith("sky_"):
                w = min(cell_w - 8, 96)  # a sky is a thin strip, stretched when drawn
            ox, oy = cx + (cell_w - w) // 2, cy + 2 + (cell_h - 20 - h) // 2
            for py in range(h):
                for px in range(w):
                    sx = min(canvas.w - 1, int((px + 0.5) * canvas.w / w))
                    sy = min(canvas.h - 1, int((py + 0.5) / scale))
                    j = (sy * canvas.w + sx) * 4
                    if canvas.px[j + 3] > 0:
                        sheet.put(ox + px, oy + py, tuple(canvas.px[j:j + 3]) + (canvas.px[j + 3] * 255,))
            label = name if len(name) <= 22 else name[:21] + "."
            text(sheet, cx + (cell_w - len(label) * 6) // 2, cy + cell_h - 14, label, PARCHMENT)
        y += math.ceil(len(sprites) / columns) * cell_h
    with open(path, "wb") as f:
        f.write(sheet.png())


def main(out, sheet_path):
    os.makedirs(out, exist_ok=True)
    groups = atlases()
    for name, width, height, sprites in groups:
        write_atlas(out, name, width, height, sprites)
    if sheet_path:
        contact_sheet(sheet_path, groups)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "content/bundles/Bundles/game_art", sys.argv[2] if len(sys.argv) > 2 else None)
