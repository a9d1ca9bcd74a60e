#!/usr/bin/env python3
"""Writes the sprites of the loading screen and the main menu (Assets/GameMain/UI/UISprites/
Common, Load and Menu). Shapes are signed distance fields, antialiased over one pixel; the same
run always writes the same bytes. Words are not drawn here: the forms put localised labels on top.

    python3 tools/ui-form-sprites.py
"""
import json, math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "GameMain", "UI", "UISprites")


def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))

    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def hexc(s, a=1.0):
    s = s.lstrip("#")
    return (int(s[0:2], 16) / 255, int(s[2:4], 16) / 255, int(s[4:6], 16) / 255, a)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(4))


# ---- distances (negative inside) ----

def rrect(cx, cy, hw, hh, r):
    def d(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    k = min(rx, ry)
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * k


def capsule(ax, ay, bx, by, r):
    def d(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        h = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * h, py - vy * h) - r
    return d


def polygon(pts):
    n = len(pts)

    def d(x, y):
        best = float("inf")
        inside = False
        for i in range(n):
            ax, ay = pts[i]
            bx, by = pts[(i + 1) % n]
            vx, vy, px, py = bx - ax, by - ay, x - ax, y - ay
            h = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
            best = min(best, math.hypot(px - vx * h, py - vy * h))
            if (ay > y) != (by > y) and x < ax + (bx - ax) * (y - ay) / (by - ay):
                inside = not inside
        return -best if inside else best
    return d


def union(*ds):
    return lambda x, y: min(d(x, y) for d in ds)


def inset(d, k):
    return lambda x, y: d(x, y) + k


def render(w, h, layers, background=(0, 0, 0, 0)):
    """layers: (distance, colour) with colour a tuple or a function (x, y) -> tuple; painted in order."""
    px = bytearray(w * h * 4)
    for y in range(h):
        for x in range(w):
            fx, fy = x + 0.5, y + 0.5
            r, g, b, a = background
            for dist, col in layers:
                cov = max(0.0, min(1.0, 0.5 - dist(fx, fy)))
                if cov <= 0:
                    continue
                c = col(fx, fy) if callable(col) else col
                ca = c[3] * cov
                na = ca + a * (1 - ca)
                if na > 0:
                    r = (c[0] * ca + r * a * (1 - ca)) / na
                    g = (c[1] * ca + g * a * (1 - ca)) / na
                    b = (c[2] * ca + b * a * (1 - ca)) / na
                a = na
            i = (y * w + x) * 4
            px[i:i + 4] = bytes((round(r * 255), round(g * 255), round(b * 255), round(a * 255)))
    return px


def write(folder, name, w, h, layers, border=None, background=(0, 0, 0, 0)):
    png(os.path.join(ROOT, folder, name + ".png"), w, h, render(w, h, layers, background))
    meta = os.path.join(ROOT, folder, name + ".sprite.json")
    if border:
        with open(meta, "w") as f:
            f.write(json.dumps({"border": border}) + "\n")
    print(f"{folder}/{name}.png {w}x{h}")


def write_sliced(folder, name, border, w, h, layers):
    write(folder, name, w, h, layers, border=border)


CREAM = hexc("#FFF4DC")
WOOD = hexc("#9A6334")
WOOD_DARK = hexc("#6B4022")
GRASS = hexc("#6DBE45")
GRASS_DARK = hexc("#3F8A2C")
BARN = hexc("#C8553D")
BARN_DARK = hexc("#8E3526")
SUN = hexc("#F6C445")
SUN_DARK = hexc("#C98F1E")
WHITE = hexc("#FFFFFF")
SHADOW = hexc("#3A2414", 0.28)
ALL = lambda x, y: -1.0


def vgrad(top, bottom, y0, y1):
    return lambda x, y: mix(top, bottom, (y - y0) / (y1 - y0))


# ---- common ----

def panel():
    body = rrect(48, 46, 44, 42, 30)
    return [
        (rrect(48, 50, 44, 42, 30), SHADOW),
        (body, WOOD_DARK),
        (inset(body, 6), vgrad(hexc("#FFF9EA"), hexc("#F7E6C4"), 8, 88)),
    ]


# ---- loading screen ----

def load_bg():
    w, h = 480, 270
    layers = [(ALL, vgrad(hexc("#79B4E4"), hexc("#F6E7C6"), 0, 190))]
    layers.append((circle(392, 64, 26), hexc("#FFE9A8")))
    layers.append((circle(392, 64, 20), hexc("#FFF6D2")))
    for cx, cy, s in ((86, 52, 1.0), (250, 34, 0.8), (330, 96, 0.6)):
        cloud = union(ellipse(cx, cy, 34 * s, 13 * s), ellipse(cx - 20 * s, cy + 4 * s, 20 * s, 10 * s),
                      ellipse(cx + 22 * s, cy + 3 * s, 22 * s, 11 * s), ellipse(cx + 4 * s, cy - 8 * s, 18 * s, 12 * s))
        layers.append((cloud, hexc("#FFFFFF", 0.92)))
    layers.append((lambda x, y: (170 + 12 * math.sin(x / 47.0) + 7 * math.sin(x / 19.0 + 1)) - y, hexc("#9CCB6A")))
    layers.append((lambda x, y: (198 + 14 * math.sin(x / 61.0 + 2) + 5 * math.sin(x / 23.0)) - y, hexc("#7DB552")))
    # A red barn on the far hill.
    layers.append((polygon([(96, 186), (96, 164), (110, 151), (124, 164), (124, 186)]), BARN))
    layers.append((rrect(110, 178, 5, 8, 1), hexc("#F4E3C4")))
    layers.append((lambda x, y: (232 + 8 * math.sin(x / 37.0 + 4)) - y, hexc("#5E9E3F")))
    # Fence along the front.
    for i in range(12):
        fx = 16 + i * 42
        layers.append((rrect(fx, 226, 3, 14, 1.5), hexc("#F2E8D2")))
    layers.append((rrect(240, 220, 240, 2, 1), hexc("#F2E8D2")))
    layers.append((rrect(240, 230, 240, 2, 1), hexc("#F2E8D2")))
    return w, h, layers


def goose_layers(ox, oy, s):
    """A round white goose facing right, about 150 × 150 at s = 1."""
    def P(x, y):
        return ox + x * s, oy + y * s
    body = union(ellipse(*P(70, 108), 56 * s, 38 * s), ellipse(*P(34, 96), 26 * s, 20 * s))
    neck = capsule(*P(96, 96), *P(104, 46), 14 * s)
    head = circle(*P(106, 40), 20 * s)
    outline = union(body, neck, head)
    wing = ellipse(*P(62, 102), 34 * s, 20 * s)
    beak = polygon([P(120, 32), P(146, 42), P(120, 50)])
    feet = union(ellipse(*P(58, 148), 12 * s, 5 * s), ellipse(*P(86, 148), 12 * s, 5 * s))
    legs = union(capsule(*P(60, 140), *P(60, 146), 3 * s), capsule(*P(84, 140), *P(84, 146), 3 * s))
    return [
        (ellipse(*P(72, 150), 50 * s, 7 * s), hexc("#3A2414", 0.22)),
        (union(legs, feet), hexc("#F08A24")),
        (inset(outline, -5 * s), hexc("#5A3A22")),
        (outline, lambda x, y: mix(WHITE, hexc("#E9E2D6"), (y - (oy + 60 * s)) / (90 * s))),
        (wing, hexc("#E4DCCD")),
        (inset(wing, 6 * s), hexc("#F3EEE6")),
        (inset(beak, -3 * s), hexc("#5A3A22")),
        (beak, hexc("#F59A2A")),
        (circle(*P(111, 34), 4.5 * s), hexc("#2B1B10")),
        (circle(*P(112.5, 32.5), 1.5 * s), WHITE),
        (ellipse(*P(104, 48), 6 * s, 4 * s), hexc("#FFB6A0", 0.55)),
    ]


def bar_bg():
    track = rrect(512, 34, 508, 28, 28)
    return 1024, 72, [
        (rrect(512, 38, 508, 28, 28), SHADOW),
        (track, WOOD_DARK),
        (inset(track, 5), hexc("#4A2C18")),
    ]


def bar_fill():
    bar = rrect(500, 20, 498, 18, 18)
    return 1000, 40, [
        (bar, vgrad(hexc("#9BE069"), hexc("#4FA334"), 2, 38)),
        (rrect(500, 11, 480, 5, 5), hexc("#FFFFFF", 0.35)),
    ]


# ---- menu ----

def title():
    w, h = 980, 320
    board = rrect(490, 150, 440, 118, 44)
    layers = [
        (rrect(200, 270, 16, 50, 6), WOOD_DARK),
        (rrect(780, 270, 16, 50, 6), WOOD_DARK),
        (rrect(490, 160, 440, 118, 44), SHADOW),
        (board, WOOD_DARK),
        (inset(board, 9), vgrad(hexc("#C4874C"), hexc("#A66A36"), 40, 260)),
    ]
    for yy in (110, 190):
        layers.append((rrect(490, yy, 420, 1.6, 1), hexc("#7E4C26", 0.55)))
    for nx, ny in ((84, 60), (896, 60), (84, 240), (896, 240)):
        layers.append((circle(nx, ny, 7), hexc("#5A3A22")))
        layers.append((circle(nx - 1.5, ny - 1.5, 3), hexc("#D9B27C")))
    # Grass tufts at the foot of the board.
    for gx in (130, 170, 800, 846):
        layers.append((polygon([(gx - 22, 300), (gx - 8, 262), (gx, 296), (gx + 8, 256), (gx + 22, 300)]), GRASS_DARK))
    layers.extend(goose_layers(60, 86, 1.05))
    return w, h, layers


def pill(color, dark, icon):
    w, h = 460, 140
    body = rrect(230, 64, 220, 56, 56)
    layers = [
        (rrect(230, 76, 220, 56, 56), SHADOW),
        (rrect(230, 70, 220, 56, 56), dark),
        (body, color),
        (rrect(230, 34, 190, 14, 14), hexc("#FFFFFF", 0.25)),
        (circle(76, 64, 36), hexc("#FFFFFF", 0.92)),
    ]
    layers.extend(icon(76, 64, dark))
    return w, h, layers


def icon_play(cx, cy, col):
    return [(inset(polygon([(cx - 11, cy - 18), (cx + 19, cy), (cx - 11, cy + 18)]), -2), col)]


def icon_exit(cx, cy, col):
    return [(union(capsule(cx - 13, cy - 13, cx + 13, cy + 13, 5), capsule(cx - 13, cy + 13, cx + 13, cy - 13, 5)), col)]


def round_button(color, dark, icon):
    w = h = 160
    body = circle(80, 74, 66)
    layers = [
        (circle(80, 86, 66), SHADOW),
        (circle(80, 80, 66), dark),
        (body, color),
        (ellipse(80, 44, 40, 16), hexc("#FFFFFF", 0.28)),
    ]
    layers.extend(icon(80, 76))
    return w, h, layers


def icon_bag(cx, cy):
    bag = rrect(cx, cy + 8, 30, 26, 8)
    handle = lambda x, y: abs(math.hypot(x - cx, y - (cy - 16)) - 14) - 4 if y < cy - 10 else 9e9
    return [(handle, WHITE), (bag, WHITE), (circle(cx, cy + 8, 6), SUN_DARK)]


def icon_bubble(cx, cy):
    bubble = union(rrect(cx, cy - 4, 32, 24, 14), polygon([(cx - 18, cy + 14), (cx - 24, cy + 32), (cx - 2, cy + 18)]))
    dots = union(circle(cx - 13, cy - 4, 4.5), circle(cx, cy - 4, 4.5), circle(cx + 13, cy - 4, 4.5))
    return [(bubble, WHITE), (dots, hexc("#3C7FB8"))]


def icon_star(cx, cy):
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        r = 34 if i % 2 == 0 else 15
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return [(inset(polygon(pts), -1.5), WHITE)]


def select_point():
    w = h = 110
    arrow = polygon([(22, 24), (92, 55), (22, 86), (38, 55)])
    return w, h, [
        (polygon([(22, 30), (92, 61), (22, 92), (38, 61)]), SHADOW),
        (inset(arrow, -5), WOOD_DARK),
        (arrow, vgrad(hexc("#FFE27A"), SUN, 24, 86)),
    ]


def menu_panel():
    body = rrect(48, 46, 44, 42, 30)
    return [
        (body, hexc("#FFF4DC", 0.78)),
        (inset(body, 4), hexc("#FFF9EC", 0.5)),
    ]


# ---- settings and tips ----

def switch(on):
    track = rrect(75, 34, 70, 30, 30)
    col = GRASS if on else hexc("#B9AE9A")
    dark = GRASS_DARK if on else hexc("#8C8270")
    return 150, 72, [
        (rrect(75, 38, 70, 30, 30), SHADOW),
        (track, dark),
        (inset(track, 4), col),
        (rrect(75, 18, 56, 6, 6), hexc("#FFFFFF", 0.25)),
    ]


def knob():
    return 64, 64, [
        (circle(32, 35, 27), SHADOW),
        (circle(32, 31, 27), hexc("#E9E2D6")),
        (circle(32, 30, 24), WHITE),
    ]


def plain_pill(color, dark):
    w, h = 360, 112
    return w, h, [
        (rrect(180, 62, 172, 44, 44), SHADOW),
        (rrect(180, 58, 172, 44, 44), dark),
        (rrect(180, 52, 172, 44, 44), color),
        (rrect(180, 28, 148, 10, 10), hexc("#FFFFFF", 0.25)),
    ]


def round_icon(color, dark, icon):
    w = h = 110
    return w, h, [
        (circle(55, 60, 48), SHADOW),
        (circle(55, 57, 48), dark),
        (circle(55, 52, 48), color),
    ] + icon(55, 52)


def icon_cross(cx, cy):
    return [(union(capsule(cx - 16, cy - 16, cx + 16, cy + 16, 6), capsule(cx - 16, cy + 16, cx + 16, cy - 16, 6)), WHITE)]


def icon_next(cx, cy):
    return [(inset(polygon([(cx - 10, cy - 20), (cx + 16, cy), (cx - 10, cy + 20)]), -3), WHITE)]


def icon_prev(cx, cy):
    return [(inset(polygon([(cx + 10, cy - 20), (cx - 16, cy), (cx + 10, cy + 20)]), -3), WHITE)]


def icon_note(cx, cy):
    return [(union(ellipse(cx - 10, cy + 14, 11, 8), capsule(cx - 1, cy + 12, cx - 1, cy - 20, 3.5),
                   capsule(cx - 1, cy - 20, cx + 16, cy - 12, 3.5)), WHITE)]


def icon_speaker(cx, cy):
    body = polygon([(cx - 22, cy - 8), (cx - 10, cy - 8), (cx + 4, cy - 20), (cx + 4, cy + 20), (cx - 10, cy + 8), (cx - 22, cy + 8)])
    wave = lambda x, y: abs(math.hypot(x - (cx + 2), y - cy) - 16) - 3 if x > cx + 10 else 9e9
    return [(body, WHITE), (wave, WHITE)]


if __name__ == "__main__":
    write("Common", "panel", 96, 96, panel(), border=[40, 40, 40, 40])
    write("Menu", "menu_panel", 96, 96, menu_panel(), border=[40, 40, 40, 40])

    w, h, layers = load_bg()
    write("Load", "load_bg", w, h, layers)
    goose = goose_layers(28, 18, 1.0)
    for name in ("load_icon_loading", "load_icon_loading_en"):
        write("Load", name, 200, 180, goose)
    write("Load", "load_bar_bg", *bar_bg())
    write("Load", "load_bar_fill", *bar_fill())

    write("Menu", "menu_icon_title_Google", *title())
    for suffix in ("", "_en"):
        write("Menu", "menu_btn_start" + suffix, *pill(GRASS, GRASS_DARK, icon_play))
        write("Menu", "menu_btn_quit" + suffix, *pill(BARN, BARN_DARK, icon_exit))
    write("Menu", "menu_btn_mall", *round_button(SUN, SUN_DARK, icon_bag))
    write("Menu", "menu_btn_contact", *round_button(hexc("#5DA3DB"), hexc("#3C7FB8"), icon_bubble))
    write("Menu", "menu_btn_more", *round_button(hexc("#E58A4E"), hexc("#B5602B"), icon_star))
    write("Menu", "menu_select_point", *select_point())

    write("Common", "switch_on", *switch(True))
    write("Common", "switch_off", *switch(False))
    write("Common", "switch_knob", *knob())
    write_sliced("Common", "btn_green", [56, 24, 56, 24], *plain_pill(GRASS, GRASS_DARK))
    write_sliced("Common", "btn_brown", [56, 24, 56, 24], *plain_pill(WOOD, WOOD_DARK))
    write_sliced("Common", "btn_red", [56, 24, 56, 24], *plain_pill(BARN, BARN_DARK))
    write("Common", "btn_close", *round_icon(BARN, BARN_DARK, icon_cross))
    write("Common", "btn_next", *round_icon(SUN, SUN_DARK, icon_next))
    write("Common", "btn_prev", *round_icon(SUN, SUN_DARK, icon_prev))
    write("Common", "icon_music", *round_icon(hexc("#5DA3DB"), hexc("#3C7FB8"), icon_note))
    write("Common", "icon_sound", *round_icon(hexc("#E58A4E"), hexc("#B5602B"), icon_speaker))
