#!/usr/bin/env python3
"""Draws the map viewer's pictures into assets/Resources/img: the two faces of the controls'
show/hide button ("ARShowMapDots.png", "ARHideMapDots.png"), the joystick's pad and knob, the
up/down pad, and three sky panoramas (equirectangular, 512 x 256). Plain Python, written as PNG."""
import math
import os
import random
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "Resources", "img")
SAMPLES = 3


def png(name, width, height, pixel):
    rows = []
    for py in range(height):
        row = bytearray([0])
        for px in range(width):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    # Pictures are stored top row first; shapes are drawn with y up.
                    c = pixel(px + (sx + 0.5) / SAMPLES, height - py - (sy + 0.5) / SAMPLES)
                    if c is None:
                        continue
                    for i in range(3):
                        acc[i] += c[i] * c[3] / 255
                    acc[3] += c[3]
            n = SAMPLES * SAMPLES
            a = acc[3] / n
            row += bytes([min(255, int(acc[i] / n * 255 / a)) if a else 0 for i in range(3)] + [int(a)])
        rows.append(bytes(row))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    head = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", head) + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
    path = os.path.join(OUT, name)
    with open(path + ".tmp", "wb") as f:
        f.write(data)
    os.replace(path + ".tmp", path)


WHITE = (255, 255, 255, 255)
ACCENT = (18, 132, 238, 255)


def dots(x, y):
    for cx in (40, 64, 88):
        for cy in (40, 64, 88):
            if (x - cx) ** 2 + (y - cy) ** 2 <= 64:
                return WHITE
    return None


def hidden_dots(x, y):
    # A slash across the dots, with a gap around it so it reads on any background.
    d = abs(x - y) / math.sqrt(2)
    if d <= 6 and 20 <= x <= 108:
        return (255, 96, 80, 255)
    if d <= 11:
        return None
    return dots(x, y)


def pad(x, y):
    d = math.hypot(x - 150, y - 150)
    if d > 148:
        return None
    if d > 136:
        return (255, 255, 255, 200)
    return (20, 24, 32, 110)


def knob(x, y):
    d = math.hypot(x - 60, y - 60)
    if d > 58:
        return None
    shade = 1 - 0.25 * (y / 120)
    return (int(40 * shade), int(150 * shade), int(245 * shade), 255) if d < 52 else WHITE


def arrows(x, y):
    w, h = 160, 320
    if not (4 <= x <= w - 4 and 4 <= y <= h - 4):
        return None
    cx = w / 2
    up = y >= h / 2 + 40 and y <= h - 40 and abs(x - cx) <= (h - 40 - y) * 0.8
    down = y <= h / 2 - 40 and y >= 40 and abs(x - cx) <= (y - 40) * 0.8
    if up or down:
        return WHITE
    if abs(y - h / 2) <= 2 and abs(x - cx) <= 50:
        return (255, 255, 255, 160)
    return (20, 24, 32, 110)


def sky(top, horizon, ground, stars=0.0):
    rnd = random.Random(7)
    star_at = {(rnd.randrange(512), rnd.randrange(140, 256)) for _ in range(int(stars))}

    def colour(x, y):
        t = y / 256
        if t < 0.5:
            g = (0.5 - t) / 0.5
            c = [horizon[i] + (ground[i] - horizon[i]) * min(1, g * 3) for i in range(3)]
        else:
            g = (t - 0.5) / 0.5
            c = [horizon[i] + (top[i] - horizon[i]) * math.sqrt(g) for i in range(3)]
        if (int(x), int(y)) in star_at:
            c = [255, 255, 240]
        return (int(c[0]), int(c[1]), int(c[2]), 255)
    return colour


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png("ARShowMapDots.png", 128, 128, dots)
    png("ARHideMapDots.png", 128, 128, hidden_dots)
    png("JoystickPad.png", 300, 300, pad)
    png("JoystickKnob.png", 120, 120, knob)
    png("UpDownPad.png", 160, 320, arrows)
    SAMPLES = 1
    png("SkyDay.png", 512, 256, sky((40, 110, 210), (190, 220, 245), (120, 130, 110)))
    png("SkyDusk.png", 512, 256, sky((60, 40, 110), (250, 150, 90), (70, 50, 60)))
    png("SkyNight.png", 512, 256, sky((5, 8, 25), (30, 45, 90), (15, 15, 25), stars=260))
