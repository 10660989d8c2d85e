#!/usr/bin/env python3
"""Draws the launcher's packaged art into Launcher/: the background gradient, the pixel-letter logo, and the
rounded panel, button and bar pictures (white where they are tinted, sliced by their borders). Run from this
folder; the output is committed, so only rerun to change the art."""
import json
import os
import struct
import zlib

OUT = "Launcher"

# 5x7 letters of the logo, rows top down.
GLYPHS = {
    "D": ["1110.", "1..1.", "1...1", "1...1", "1...1", "1..1.", "1110."],
    "R": ["1111.", "1...1", "1...1", "1111.", "1.1..", "1..1.", "1...1"],
    "A": [".111.", "1...1", "1...1", "11111", "1...1", "1...1", "1...1"],
    "X": ["1...1", "1...1", ".1.1.", "..1..", ".1.1.", "1...1", "1...1"],
    "L": ["1....", "1....", "1....", "1....", "1....", "1....", "11111"],
    "E": ["11111", "1....", "1....", "1111.", "1....", "1....", "11111"],
}


def png(width, height, rows):
    raw = b"".join(b"\x00" + bytes(row) for row in rows)

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def save(name, width, height, pixel, border=None):
    """pixel(x, y) -> (r, g, b, a), y counted from the top row."""
    rows = []
    for y in range(height):
        row = []
        for x in range(width):
            row.extend(max(0, min(255, int(round(c)))) for c in pixel(x, y))
        rows.append(row)
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(png(width, height, rows))
    if border is not None:
        table = {"sprites": [{"name": name, "x": 0, "y": 0, "width": width, "height": height, "border": [border] * 4}]}
        with open(os.path.join(OUT, name + ".sprites.json"), "w") as f:
            json.dump(table, f, indent=2)
            f.write("\n")


def rounded_coverage(x, y, w, h, r, inset=0.0):
    """Share of pixel (x, y) inside a rounded rectangle of size w x h and radius r, shrunk by inset."""
    n, inside = 4, 0
    for sy in range(n):
        for sx in range(n):
            px, py = x + (sx + 0.5) / n, y + (sy + 0.5) / n
            left, top, right, bottom = inset, inset, w - inset, h - inset
            rr = r - inset
            cx = min(max(px, left + rr), right - rr)
            cy = min(max(py, top + rr), bottom - rr)
            if left <= px <= right and top <= py <= bottom and (px - cx) ** 2 + (py - cy) ** 2 <= rr * rr:
                inside += 1
    return inside / (n * n)


def main():
    os.makedirs(OUT, exist_ok=True)

    top, bottom = (28, 52, 96), (8, 14, 30)
    save("launcher_bg", 8, 256, lambda x, y: tuple(t + (b - t) * y / 255 for t, b in zip(top, bottom)) + (255,))

    # Logo: gold letters with a dark drop shadow, 20 pixels per letter cell.
    word, cell, pad = "DRAXLE", 20, 12
    cols = len(word) * 6 - 1
    w, h = cols * cell + 2 * pad, 7 * cell + 2 * pad
    lit = set()
    for i, ch in enumerate(word):
        for gy, line in enumerate(GLYPHS[ch]):
            for gx, bit in enumerate(line):
                if bit == "1":
                    lit.add((i * 6 + gx, gy))

    def logo(x, y):
        gx, gy = (x - pad) // cell, (y - pad) // cell
        if (x - pad) >= 0 and (y - pad) >= 0 and (gx, gy) in lit:
            shade = 1.0 - 0.3 * ((y - pad) / (7 * cell))
            return (250 * shade + 5, 205 * shade, 90 * shade, 255)
        sx, sy = (x - pad - 6) // cell, (y - pad - 6) // cell
        if (x - pad - 6) >= 0 and (y - pad - 6) >= 0 and (sx, sy) in lit:
            return (10, 12, 24, 200)
        return (0, 0, 0, 0)

    save("launcher_logo", w, h, logo)

    # Panel of the message box: night blue with a gold rim.
    def panel(x, y):
        outer = rounded_coverage(x, y, 64, 64, 24)
        inner = rounded_coverage(x, y, 64, 64, 24, inset=3)
        fill = (34, 52, 94)
        rim = (216, 178, 90)
        mix = [rim[i] + (fill[i] - rim[i]) * (inner / outer if outer else 0) for i in range(3)]
        return tuple(mix) + (255 * outer,)

    save("launcher_panel", 64, 64, panel, border=28)

    # Button and bar: white (tinted by the widget), slightly darker toward the bottom.
    save("launcher_button", 64, 64, lambda x, y: (255 - y * 0.9,) * 3 + (255 * rounded_coverage(x, y, 64, 64, 20),), border=24)
    save("launcher_bar", 32, 32, lambda x, y: (255,) * 3 + (255 * rounded_coverage(x, y, 32, 32, 14),), border=15)


if __name__ == "__main__":
    main()
