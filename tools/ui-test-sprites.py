#!/usr/bin/env python3
"""Writes the small sprites of the UI test scene (Assets/GameMain/UI/UISprites/UiTest/)."""
import math, os, struct, sys, zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "GameMain", "UI", "UISprites", "UiTest")

def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def render(w, h, shade, ss=4):
    """shade(x, y) -> (r, g, b, a) in 0..1 at a point in pixel units; supersampled."""
    px = bytearray(w * h * 4)
    for y in range(h):
        for x in range(w):
            acc = [0.0] * 4
            for sy in range(ss):
                for sx in range(ss):
                    r, g, b, a = shade(x + (sx + 0.5) / ss, y + (sy + 0.5) / ss)
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            n = ss * ss
            a = acc[3] / n
            i = (y * w + x) * 4
            if a > 0:
                px[i:i + 4] = bytes([round(acc[0] / acc[3] * 255), round(acc[1] / acc[3] * 255), round(acc[2] / acc[3] * 255), round(a * 255)])
    return px

def disc_bg(x, y):
    d = math.hypot(x - 128, y - 128)
    if d > 126: return (0, 0, 0, 0)
    if d > 116: return (1, 1, 1, 0.85)
    return (1, 1, 1, 0.28)

def knob(x, y):
    d = math.hypot(x - 64, y - 64)
    if d > 62: return (0, 0, 0, 0)
    t = max(0.0, 1 - math.hypot(x - 50, y - 46) / 90)
    return (0.92 + 0.08 * t, 0.95 + 0.05 * t, 1.0, 0.95)

def panel(x, y):
    r = 20
    cx = min(max(x, r), 64 - r); cy = min(max(y, r), 64 - r)
    if math.hypot(x - cx, y - cy) > r: return (0, 0, 0, 0)
    return (1, 1, 1, 1)

def egg(x, y):
    nx, ny = (x - 64) / 44, (y - 70) / 58
    if ny < 0: nx *= 1 + 0.25 * ny
    if nx * nx + ny * ny > 1: return (0, 0, 0, 0)
    t = max(0.0, 1 - math.hypot(x - 48, y - 40) / 80)
    return (0.98, 0.93 - 0.1 * (1 - t), 0.78 - 0.2 * (1 - t), 1)

os.makedirs(OUT, exist_ok=True)
png(os.path.join(OUT, "joystick_bg.png"), 256, 256, render(256, 256, disc_bg))
png(os.path.join(OUT, "joystick_knob.png"), 128, 128, render(128, 128, knob))
png(os.path.join(OUT, "panel.png"), 64, 64, render(64, 64, panel))
with open(os.path.join(OUT, "panel.sprite.json"), "w") as f:
    f.write('{ "border": [24, 24, 24, 24] }\n')
png(os.path.join(OUT, "egg.png"), 128, 140, render(128, 140, egg))
