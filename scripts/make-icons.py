#!/usr/bin/env python3
"""Draws the game's icon and writes it at the sizes each platform wants.

    python3 scripts/make-icons.py [OUT_DIR]     (default: packaging/icons)

Writes brimvale-N.png for N in SIZES (Linux hicolor sizes and the window icon), brimvale.ico
(Windows: 16-256 in one file) and brimvale.icns (macOS: 16-512). Plain Python 3, no libraries:
the shapes are drawn once at MASTER pixels and every size is an area-averaged reduction of that.
"""
import math
import os
import struct
import sys
import zlib

SIZES = [16, 24, 32, 48, 64, 128, 256, 512]
MASTER = 1024


def hex_rgb(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))


SKY_TOP = hex_rgb("#2E3A8F")
SKY_BOTTOM = hex_rgb("#25B9A8")
SHELL_LIGHT = hex_rgb("#F4F6FD")
SHELL_DARK = hex_rgb("#B8C4E4")
SEAM = hex_rgb("#8E9CC8")
DOME = hex_rgb("#FF7A45")
DOME_SHADE = hex_rgb("#D9552A")
BLOCK = hex_rgb("#1C2046")
GEM = hex_rgb("#E8407A")
GEM_LIGHT = hex_rgb("#FF8FB4")
BALL = hex_rgb("#25B9A8")
BALL_DARK = hex_rgb("#17867A")
EYE = hex_rgb("#1C2046")


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


# --- shapes: each is (inside(x, y) -> bool, colour(x, y) -> rgb); x, y in 0..1, y down ---

def rounded_rect(x0, y0, x1, y1, r):
    def inside(x, y):
        if x < x0 or x > x1 or y < y0 or y > y1:
            return False
        cx = min(max(x, x0 + r), x1 - r)
        cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return inside


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def polygon(points):
    def inside(x, y):
        n, hit = len(points), False
        for i in range(n):
            (ax, ay), (bx, by) = points[i], points[(i + 1) % n]
            if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay):
                hit = not hit
        return hit
    return inside


TOWER_X0, TOWER_X1 = 0.31, 0.69
TOWER_TOP, TOWER_BOTTOM = 0.37, 0.90
FLOORS = 4
GOLD = hex_rgb("#FFC23D")
GOLD_DARK = hex_rgb("#B9811A")


def shell_colour(x, y):
    # A cylinder lit from the left: bright a third of the way across, darker at both edges.
    u = (x - TOWER_X0) / (TOWER_X1 - TOWER_X0)
    light = max(0.0, 1 - abs(u - 0.35) * 1.9)
    base = mix(SHELL_DARK, SHELL_LIGHT, light)
    floor = (y - TOWER_TOP) / (TOWER_BOTTOM - TOWER_TOP) * FLOORS
    if floor - math.floor(floor) < 0.06:
        return SEAM
    return base


def dome_colour(x, y):
    u = (x - 0.5) / 0.19
    return mix(DOME, DOME_SHADE, max(0.0, min(1.0, u * 0.9 + 0.35)))


def gem_colour(x, y):
    return GEM_LIGHT if x < 0.5 and y < 0.17 else GEM


def ball_colour(x, y):
    return mix(BALL, BALL_DARK, max(0.0, min(1.0, (x - 0.60) / 0.14)))


def diamond(cx, cy, r):
    return polygon([(cx, cy - r * 1.3), (cx + r, cy), (cx, cy + r * 1.3), (cx - r, cy)])


SHAPES = [
    (rounded_rect(0.02, 0.02, 0.98, 0.98, 0.2), lambda x, y: mix(SKY_TOP, SKY_BOTTOM, y)),
    (lambda x, y: TOWER_X0 <= x <= TOWER_X1 and TOWER_TOP <= y <= TOWER_BOTTOM, shell_colour),
    (ellipse(0.5, TOWER_BOTTOM, 0.19, 0.03), shell_colour),
    (lambda x, y: y <= TOWER_TOP and ellipse(0.5, TOWER_TOP, 0.19, 0.16)(x, y), dome_colour),
    (lambda x, y: TOWER_TOP - 0.012 <= y <= TOWER_TOP + 0.022 and TOWER_X0 - 0.015 <= x <= TOWER_X1 + 0.015, lambda x, y: DOME_SHADE),
    # Obstacles standing out of the shell, as the game's blocks do.
    (rounded_rect(0.58, 0.47, 0.80, 0.56, 0.012), lambda x, y: BLOCK),
    (rounded_rect(0.19, 0.60, 0.40, 0.69, 0.012), lambda x, y: BLOCK),
    (diamond(0.21, 0.44, 0.045), lambda x, y: GOLD if x < 0.21 else GOLD_DARK),
    (diamond(0.80, 0.68, 0.045), lambda x, y: GOLD if x < 0.80 else GOLD_DARK),
    (polygon([(0.5, 0.05), (0.58, 0.14), (0.5, 0.245), (0.42, 0.14)]), gem_colour),
    (ellipse(0.64, 0.80, 0.085, 0.085), ball_colour),
    (ellipse(0.612, 0.785, 0.014, 0.02), lambda x, y: EYE),
    (ellipse(0.668, 0.785, 0.014, 0.02), lambda x, y: EYE),
]


def draw_master(n):
    """RGBA floats, row-major, one sample per pixel centre."""
    px = [0.0] * (n * n * 4)
    for j in range(n):
        y = (j + 0.5) / n
        for i in range(n):
            x = (i + 0.5) / n
            colour, alpha = (0, 0, 0), 0.0
            for inside, paint in SHAPES:
                if inside(x, y):
                    colour, alpha = paint(x, y), 1.0
            k = (j * n + i) * 4
            px[k], px[k + 1], px[k + 2], px[k + 3] = colour[0] * alpha, colour[1] * alpha, colour[2] * alpha, alpha
    return px


def reduce(px, n, m):
    """Area-average n×n premultiplied RGBA down to m×m, returned as straight-alpha bytes."""
    scale = n / m
    out = bytearray(m * m * 4)
    for j in range(m):
        y0, y1 = j * scale, (j + 1) * scale
        for i in range(m):
            x0, x1 = i * scale, (i + 1) * scale
            acc = [0.0, 0.0, 0.0, 0.0]
            area = 0.0
            for sy in range(int(y0), min(n, math.ceil(y1))):
                wy = min(y1, sy + 1) - max(y0, sy)
                for sx in range(int(x0), min(n, math.ceil(x1))):
                    w = wy * (min(x1, sx + 1) - max(x0, sx))
                    k = (sy * n + sx) * 4
                    for c in range(4):
                        acc[c] += px[k + c] * w
                    area += w
            a = acc[3] / area
            k = (j * m + i) * 4
            if a > 0:
                for c in range(3):
                    out[k + c] = max(0, min(255, round(acc[c] / area / a)))
            out[k + 3] = max(0, min(255, round(a * 255)))
    return out


def png(m, rgba):
    raw = b"".join(b"\0" + bytes(rgba[j * m * 4:(j + 1) * m * 4]) for j in range(m))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", m, m, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(pngs):
    sizes = [s for s in (16, 24, 32, 48, 64, 128, 256) if s in pngs]
    header = struct.pack("<HHH", 0, 1, len(sizes))
    offset = 6 + 16 * len(sizes)
    entries, blobs = b"", b""
    for s in sizes:
        data = pngs[s]
        entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    return header + entries + blobs


def icns(pngs):
    kinds = [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512)]
    body = b"".join(k + struct.pack(">I", 8 + len(pngs[s])) + pngs[s] for k, s in kinds if s in pngs)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "packaging", "icons")
    os.makedirs(out, exist_ok=True)
    master = draw_master(MASTER)
    pngs = {}
    for s in SIZES:
        pngs[s] = png(s, reduce(master, MASTER, s))
        with open(os.path.join(out, "brimvale-%d.png" % s), "wb") as f:
            f.write(pngs[s])
    with open(os.path.join(out, "brimvale.ico"), "wb") as f:
        f.write(ico(pngs))
    with open(os.path.join(out, "brimvale.icns"), "wb") as f:
        f.write(icns(pngs))
    print("icons written to", os.path.normpath(out))


if __name__ == "__main__":
    main()
