#!/usr/bin/env python3
"""Draws the screen package's pictures and click sound: python3 make_art.py <package folder>."""
import math
import struct
import sys
import zlib
from pathlib import Path


def png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(pixel(x, y))
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    path.write_bytes(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def disc(size, inner, outer, marks=0, mark_color=(255, 255, 255)):
    """A shaded disc with a rim; `marks` small dots in a ring tell pictures of one colour apart."""
    c = (size - 1) / 2
    r = size / 2 - 2
    dots = [(c + r * 0.45 * math.cos(2 * math.pi * k / marks - math.pi / 2), c + r * 0.45 * math.sin(2 * math.pi * k / marks - math.pi / 2)) for k in range(marks)]
    def pixel(x, y):
        d = math.hypot(x - c, y - c)
        if d > r:
            return (0, 0, 0, 0)
        for dx, dy in dots:
            if math.hypot(x - dx, y - dy) < r * 0.14:
                return mark_color + (255,)
        if d > r * 0.86:
            return outer + (255,)
        return mix(inner, outer, (d / r) ** 2) + (255,)
    return pixel


def tile(size, color, marks):
    """A rounded square with `marks` bars: one picture per offer."""
    edge = size // 8
    def pixel(x, y):
        cx, cy = min(x, size - 1 - x), min(y, size - 1 - y)
        if cx < edge and cy < edge and math.hypot(edge - cx, edge - cy) > edge:
            return (0, 0, 0, 0)
        bar = size // (2 * marks + 1)
        inside = size // 4 <= y < size * 3 // 4
        if inside and (x // bar) % 2 == 1 and x // bar < 2 * marks + 1:
            return (255, 255, 255, 255)
        return mix(color, (20, 20, 30), y / size * 0.5) + (255,)
    return pixel


def click_wav(path, rate=22050, seconds=0.06):
    count = int(rate * seconds)
    samples = b"".join(struct.pack("<h", int(12000 * math.exp(-i / (rate * 0.012)) * math.sin(2 * math.pi * 1400 * i / rate))) for i in range(count))
    header = b"RIFF" + struct.pack("<I", 36 + len(samples)) + b"WAVE"
    fmt = b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    path.write_bytes(header + fmt + b"data" + struct.pack("<I", len(samples)) + samples)


def main(folder):
    out = Path(folder)
    png(out / "pixel.png", 4, 4, lambda x, y: (255, 255, 255, 255))
    png(out / "Buddha1.png", 320, 320, disc(320, (255, 236, 150), (214, 120, 30), 8, (255, 250, 220)))
    png(out / "Buddha2.png", 320, 320, disc(320, (170, 220, 255), (40, 80, 190), 8, (230, 245, 255)))
    for place, (inner, outer) in enumerate([((255, 230, 90), (200, 140, 0)), ((235, 235, 245), (140, 140, 160)), ((240, 180, 120), (150, 80, 30))], start=1):
        png(out / f"rank_{place}.png", 80, 80, disc(80, inner, outer, place))
    for team, color in ((1, (200, 60, 60)), (2, (60, 90, 200))):
        for k in range(1, 5):
            png(out / f"{team}000{k}.png", 96, 96, tile(96, color, k))
    for k in range(1, 6):
        png(out / f"3000{k}.png", 96, 96, tile(96, (40, 150, 90), k))
    click_wav(out / "btn.wav")


if __name__ == "__main__":
    main(sys.argv[1])
