#!/usr/bin/env python3
"""Writes the rich-text sample's pictures into builtin/UI/RichText: a badge for inline images and four frames of an
animated face, 32 x 32 RGBA PNG files, each with its sprite file beside it.

Run it from any folder; the same bytes come out each time.
"""
import math
import os
import struct
import zlib

SIZE = 32
REL = "UI/RichText"
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "builtin", *REL.split("/"))


def png(pixels):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def canvas():
    return [[(0, 0, 0, 0) for _ in range(SIZE)] for _ in range(SIZE)]


def disc(p, cx, cy, r, color):
    for y in range(SIZE):
        for x in range(SIZE):
            if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                p[y][x] = color


def write(name, pixels):
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(png(pixels))
    with open(os.path.join(OUT, name + ".sprite"), "w") as f:
        f.write('{"texture":{"asset":"%s/%s"}}\n' % (REL, name))


def badge():
    p = canvas()
    disc(p, 16, 16, 15, (150, 90, 10, 255))
    disc(p, 16, 16, 12, (250, 200, 40, 255))
    disc(p, 16, 16, 5, (255, 240, 150, 255))
    return p


def face(frame):
    p = canvas()
    disc(p, 16, 16, 15, (255, 210, 40, 255))
    dark = (90, 50, 10, 255)
    # eyes: the third frame winks
    disc(p, 11, 12, 2.2, dark)
    if frame == 2:
        for x in range(18, 25):
            p[12][x] = dark
    else:
        disc(p, 21, 12, 2.2, dark)
    # the mouth widens and opens over the frames
    width = [6, 8, 8, 5][frame]
    for x in range(16 - width, 16 + width + 1):
        y = 21 + int(round(3 * math.cos((x - 16) / width * math.pi / 2)))
        p[y][x] = dark
        if frame == 3:
            for yy in range(20, y):
                p[yy][x] = (200, 40, 40, 255)
    return p


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write("badge", badge())
    for i in range(4):
        write("face%d" % i, face(i))
