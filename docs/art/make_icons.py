#!/usr/bin/env python3
"""Draws the sample's two portrait icons (content/Assets/AssetRes/Picture/Hero/Icon01.png and Icon02.png).

Not part of the content build: run it by hand after changing it, from the repository root:
    python3 docs/art/make_icons.py
Pure Python (zlib only): shapes as signed distances, 4 x 4 samples per pixel.
"""
import math
import os
import struct
import zlib

SIZE = 128
SAMPLES = 4
OUT = os.path.join("content", "Assets", "AssetRes", "Picture", "Hero")


def rounded_box(x, y, cx, cy, hw, hh, r):
    qx = abs(x - cx) - hw + r
    qy = abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def ellipse(x, y, cx, cy, rx, ry):
    # not an exact distance, close enough inside a pixel
    k = math.hypot((x - cx) / rx, (y - cy) / ry)
    return (k - 1) * min(rx, ry)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(4))


def over(dst, src):
    a = src[3]
    return tuple(src[i] * a + dst[i] * (1 - a) for i in range(3)) + (a + dst[3] * (1 - a),)


def portrait(x, y, p):
    """The colour of one sample point; y grows downwards."""
    c = (0, 0, 0, 0)
    frame = rounded_box(x, y, 64, 64, 62, 62, 18)
    if frame > 0:
        return c
    # gold frame with a light upper edge
    c = mix(p["frame_dark"], p["frame_light"], (128 - y) / 128)
    inner = rounded_box(x, y, 64, 64, 52, 52, 12)
    if inner <= 0:
        # background: light in the upper middle, dark at the edges
        d = math.hypot(x - 64, y - 44) / 80
        c = mix(p["bg_light"], p["bg_dark"], d)
        # shoulders and body
        body = ellipse(x, y, 64, 124, 44, 36)
        if body <= 0:
            c = mix(p["cloth_light"], p["cloth_dark"], (y - 88) / 40 + (x - 64) / 120)
            collar = ellipse(x, y, 64, 90, 14, 8)
            if collar <= 0:
                c = p["skin_dark"]
        # neck
        if abs(x - 64) < 9 and 72 < y < 92:
            c = p["skin_dark"]
        # head, hair and face
        head = ellipse(x, y, 64, 56, 24, 26)
        if head <= 0:
            c = mix(p["skin_light"], p["skin_dark"], (x - 52) / 60 + (y - 40) / 90)
            hair = ellipse(x, y, 64, 42, 27, 17)
            if hair <= 0 and y < 47 + 4 * math.cos((x - 64) / 5):
                c = mix(p["hair_light"], p["hair_dark"], (y - 26) / 24)
            for ex in (55, 73):
                if ellipse(x, y, ex, 58, 3.2, 4.2) <= 0:
                    c = (0.12, 0.1, 0.12, 1)
                    if math.hypot(x - ex + 1, y - 56.5) < 1.2:
                        c = (1, 1, 1, 1)
            # smile
            r = math.hypot(x - 64, y - 62)
            if 8.5 < r < 10.5 and y > 66:
                c = (0.55, 0.22, 0.2, 1)
            for ex in (50, 78):
                if ellipse(x, y, ex, 67, 5, 3) <= 0:
                    c = over(c, (1, 0.45, 0.45, 0.35))
        # outline of the inner area
        if inner > -2.5:
            c = mix(c, (0.1, 0.06, 0.02, 1), 0.7)
    elif frame > -2:
        c = mix(c, (0.25, 0.15, 0.02, 1), 0.8)
    return c


def render(p):
    rows = []
    step = 1.0 / SAMPLES
    for py in range(SIZE):
        row = bytearray([0])
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    r, g, b, a = portrait(px + (sx + 0.5) * step, py + (sy + 0.5) * step, p)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SAMPLES * SAMPLES
            a = acc[3] / n
            if a > 0:
                rgb = [acc[i] / acc[3] for i in range(3)]
            else:
                rgb = [0, 0, 0]
            row += bytes(int(round(max(0, min(1, v)) * 255)) for v in rgb + [a])
        rows.append(bytes(row))
    return b"".join(rows)


def write_png(path, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b""))


GOLD = {"frame_dark": (0.62, 0.42, 0.1, 1), "frame_light": (1, 0.86, 0.42, 1)}
HERO = dict(GOLD, bg_light=(0.45, 0.65, 0.95, 1), bg_dark=(0.1, 0.16, 0.36, 1),
            cloth_light=(0.3, 0.5, 0.95, 1), cloth_dark=(0.12, 0.22, 0.6, 1),
            skin_light=(1, 0.86, 0.72, 1), skin_dark=(0.86, 0.64, 0.5, 1),
            hair_light=(0.55, 0.35, 0.18, 1), hair_dark=(0.3, 0.17, 0.08, 1))
WALKER = dict(GOLD, bg_light=(0.55, 0.85, 0.5, 1), bg_dark=(0.1, 0.3, 0.14, 1),
              cloth_light=(1, 0.62, 0.22, 1), cloth_dark=(0.7, 0.34, 0.08, 1),
              skin_light=(0.96, 0.8, 0.66, 1), skin_dark=(0.78, 0.56, 0.42, 1),
              hair_light=(0.25, 0.25, 0.28, 1), hair_dark=(0.08, 0.08, 0.1, 1))

if __name__ == "__main__":
    for name, palette in (("Icon01.png", HERO), ("Icon02.png", WALKER)):
        write_png(os.path.join(OUT, name), render(palette))
        print("wrote", os.path.join(OUT, name))
