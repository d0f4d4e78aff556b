#!/usr/bin/env python3
"""Draws the palette's two video pictures into assets/Resources: the picture of a video cell
without a cover ("VideoIcon@3x.png") and the cell that opens the host's video chooser
("AddVideo.png"). Plain Python: shapes are sampled 4 x 4 times per pixel and written as PNG."""
import math
import os
import struct
import zlib

SIZE = 192
SAMPLES = 4
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "Resources")


def rounded_rect(x, y, x0, y0, x1, y1, r):
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def triangle(x, y, a, b, c):
    def side(p, q):
        return (q[0] - p[0]) * (y - p[1]) - (q[1] - p[1]) * (x - p[0])
    s1, s2, s3 = side(a, b), side(b, c), side(c, a)
    return (s1 >= 0 and s2 >= 0 and s3 >= 0) or (s1 <= 0 and s2 <= 0 and s3 <= 0)


def ring(x, y, cx, cy, r0, r1):
    d = math.hypot(x - cx, y - cy)
    return r0 <= d <= r1


def video(x, y):
    """A blue tile with a white play sign in a white ring."""
    if not rounded_rect(x, y, 8, 8, 184, 184, 36):
        return None
    if triangle(x, y, (78, 60), (78, 132), (134, 96)) or ring(x, y, 96, 96, 58, 66):
        return (255, 255, 255, 255)
    t = y / SIZE
    return (int(18 + 30 * t), int(132 - 40 * t), int(238 - 50 * t), 255)


def add_video(x, y):
    """A light tile with a film frame and a plus: pick a video of your own."""
    if not rounded_rect(x, y, 8, 8, 184, 184, 36):
        return None
    accent = (18, 132, 238, 255)
    if 86 <= x <= 106 and 50 <= y <= 142 or 50 <= x <= 142 and 86 <= y <= 106:
        return accent
    frame = rounded_rect(x, y, 30, 30, 162, 162, 18) and not rounded_rect(x, y, 42, 42, 150, 150, 10)
    if frame:
        return (120, 130, 145, 255)
    return (236, 238, 242, 255)


def render(shape):
    rows = []
    for py in range(SIZE):
        row = bytearray([0])
        for px in range(SIZE):
            acc = [0, 0, 0, 0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = shape(px + (sx + 0.5) / SAMPLES, py + (sy + 0.5) / SAMPLES)
                    if c is not None:
                        for i in range(4):
                            acc[i] += c[i] * c[3] / 255 if i < 3 else c[3]
            n = SAMPLES * SAMPLES
            a = acc[3] / n
            row += bytes([int(acc[i] / n * 255 / a) if a else 0 for i in range(3)] + [int(a)])
        rows.append(bytes(row))
    return b"".join(rows)


def png(path, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    head = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", head) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)


if __name__ == "__main__":
    png(os.path.join(OUT, "VideoIcon@3x.png"), render(video))
    png(os.path.join(OUT, "AddVideo.png"), render(add_video))
