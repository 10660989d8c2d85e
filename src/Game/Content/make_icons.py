#!/usr/bin/env python3
"""Draws the sample icon atlases of the packaged content: one 32x32 RGBA picture per atlas with four 16x16
icons, and its sprite table. Run from this folder; the output is committed, so only rerun to change the icons."""
import json
import os
import struct
import zlib

ATLASES = {
    "Card_Common": (220, 60, 60),
    "MapIcon": (60, 160, 70),
    "PropIcon": (230, 170, 40),
    "Misc": (70, 110, 220),
    "HeadFrame": (160, 80, 200),
    "ChestIcon": (150, 100, 50),
    "Shop": (40, 170, 170),
    "Emotion": (240, 120, 170),
}
SHAPES = ["circle", "square", "diamond", "triangle"]
SIZE, CELL = 32, 16


def inside(shape, x, y):
    cx = cy = (CELL - 1) / 2
    dx, dy = x - cx, y - cy
    if shape == "circle":
        return dx * dx + dy * dy <= 6.5 * 6.5
    if shape == "square":
        return abs(dx) <= 5.5 and abs(dy) <= 5.5
    if shape == "diamond":
        return abs(dx) + abs(dy) <= 7
    # triangle pointing up in the picture (rows run top down here)
    return y >= 2 and y <= 13 and abs(dx) <= (y - 2) * 0.6


def png(pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    for atlas, (r, g, b) in ATLASES.items():
        rows = [[0] * (SIZE * 4) for _ in range(SIZE)]
        sprites = []
        for i, shape in enumerate(SHAPES):
            col, row = i % 2, i // 2
            shade = 1.0 - 0.15 * i
            for y in range(CELL):
                for x in range(CELL):
                    if inside(shape, x, y):
                        px = (row * CELL + y, col * CELL + x)
                        rows[px[0]][px[1] * 4:px[1] * 4 + 4] = [int(r * shade), int(g * shade), int(b * shade), 255]
            # Sprite rectangles count y up from the bottom of the picture.
            sprites.append({"name": f"{atlas.lower()}_{shape}", "x": col * CELL, "y": SIZE - (row + 1) * CELL,
                            "width": CELL, "height": CELL})
        folder = os.path.join("Icon", atlas)
        os.makedirs(folder, exist_ok=True)
        with open(os.path.join(folder, atlas + ".png"), "wb") as f:
            f.write(png(rows))
        with open(os.path.join(folder, atlas + ".sprites.json"), "w") as f:
            json.dump({"sprites": sprites}, f, indent=2)
            f.write("\n")


if __name__ == "__main__":
    main()
