#!/usr/bin/env python3
"""Makes the textures of the maze tiles in content/Sprites/Level/ (64 x 64 RGBA PNG files).

Standard library only; the same run always writes the same bytes. Run from the repository root:
    python3 content-src/make_level_textures.py
"""
import os
import random
import struct
import zlib

SIZE = 64
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Sprites", "Level")


def blank(colour):
    return [[list(colour) + [255] for _ in range(SIZE)] for _ in range(SIZE)]


def shade(px, x, y, factor):
    p = px[y][x]
    for i in range(3):
        p[i] = max(0, min(255, int(p[i] * factor)))


def rect(px, x0, y0, x1, y1, colour):
    for y in range(max(0, y0), min(SIZE, y1)):
        for x in range(max(0, x0), min(SIZE, x1)):
            px[y][x][:3] = list(colour)


def noise(px, rng, amount):
    for y in range(SIZE):
        for x in range(SIZE):
            shade(px, x, y, 1.0 + rng.uniform(-amount, amount))


def bevel(px, width, light, dark):
    for y in range(SIZE):
        for x in range(SIZE):
            if x < width or y < width:
                shade(px, x, y, light)
            elif x >= SIZE - width or y >= SIZE - width:
                shade(px, x, y, dark)


def road(rng):
    # sandy paving slabs in a running bond
    px = blank((196, 178, 140))
    for row in range(4):
        y0 = row * 16
        offset = 0 if row % 2 == 0 else 16
        for col in range(-1, 3):
            x0 = col * 32 + offset
            tone = rng.uniform(0.9, 1.08)
            for y in range(y0 + 1, y0 + 15):
                for x in range(max(0, x0 + 1), min(SIZE, x0 + 31)):
                    shade(px, x, y, tone)
        rect(px, 0, y0, SIZE, y0 + 1, (132, 116, 86))
        for col in range(-1, 3):
            x0 = col * 32 + offset
            rect(px, x0, y0, x0 + 1, y0 + 16, (132, 116, 86))
    noise(px, rng, 0.05)
    return px


def wall(rng):
    # dark red bricks with light mortar
    px = blank((168, 172, 176))
    for row in range(8):
        y0 = row * 8
        offset = 0 if row % 2 == 0 else 8
        for col in range(-1, 5):
            x0 = col * 16 + offset
            base = (128 + rng.randint(-14, 14), 52 + rng.randint(-8, 8), 40 + rng.randint(-6, 6))
            rect(px, x0 + 1, y0 + 1, x0 + 16, y0 + 8, base)
    noise(px, rng, 0.06)
    bevel(px, 2, 1.15, 0.75)
    return px


def wall2(rng):
    # a mossy stone block with a bright stripe along one side, so that its turn shows
    px = blank((92, 112, 84))
    for y in range(SIZE):
        for x in range(SIZE):
            if rng.random() < 0.18:
                px[y][x][:3] = [60 + rng.randint(0, 30), 120 + rng.randint(0, 40), 60 + rng.randint(0, 20)]
    rect(px, 6, 6, 58, 14, (222, 200, 96))
    noise(px, rng, 0.05)
    bevel(px, 3, 1.2, 0.7)
    return px


def door(rng, wood, mark):
    # planks, two iron bands and a round mark in the middle
    px = blank(wood)
    for col in range(4):
        tone = rng.uniform(0.88, 1.1)
        for y in range(SIZE):
            for x in range(col * 16, col * 16 + 16):
                shade(px, x, y, tone)
        rect(px, col * 16, 0, col * 16 + 1, SIZE, tuple(int(c * 0.5) for c in wood))
    for y0 in (10, 50):
        rect(px, 0, y0, SIZE, y0 + 4, (60, 60, 66))
    for y in range(SIZE):
        for x in range(SIZE):
            if (x - 32) ** 2 + (y - 32) ** 2 <= 81:
                px[y][x][:3] = list(mark)
    noise(px, rng, 0.04)
    bevel(px, 2, 1.15, 0.7)
    return px


def png(px):
    raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in px)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    os.makedirs(OUT, exist_ok=True)
    textures = {
        "Road": road(random.Random(1)),
        "Wall": wall(random.Random(2)),
        "Wall2": wall2(random.Random(3)),
        "Door-Enter": door(random.Random(4), (70, 150, 82), (236, 240, 200)),
        "Door-Exit": door(random.Random(5), (176, 62, 52), (250, 214, 120)),
    }
    for name, px in textures.items():
        path = os.path.join(OUT, name + ".png")
        with open(path + ".partial", "wb") as f:
            f.write(png(px))
        os.replace(path + ".partial", path)
        print("wrote", os.path.relpath(path))


if __name__ == "__main__":
    main()
