#!/usr/bin/env python3
"""Draws the boot scene's picture (a landscape card with an open book) as a PNG.

Usage: tools/boot_picture.py OUT.png  (standard library only)
"""
import math, struct, sys, zlib

W = H = 320
SS = 3  # samples per pixel side


def lerp(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def over(dst, src, alpha):
    return tuple(dst[i] * (1 - alpha) + src[i] * alpha for i in range(3))


def sample(x, y):
    """Colour and coverage at a point; y grows downwards, 0..H."""
    r = 36  # rounded card corners
    cx, cy = min(max(x, r), W - r), min(max(y, r), H - r)
    if (x - cx) ** 2 + (y - cy) ** 2 > r * r:
        return (0, 0, 0), 0.0
    col = lerp((255, 196, 120), (255, 236, 200), y / H)  # evening sky
    if (x - 92) ** 2 + (y - 96) ** 2 < 40 ** 2:  # sun, upper left
        col = (255, 250, 230)
    if y > 210 + 24 * math.sin(x / 55.0):  # far hill
        col = (120, 170, 120)
    if y > 246 + 18 * math.sin(x / 40.0 + 2.0):  # near hill
        col = (70, 130, 90)
    # open book, lower right: two pages meeting at a spine
    bx, by = x - 214, y - 176
    for side in (-1, 1):
        u = bx * side
        if 0 <= u <= 58 and -26 + u * 0.12 <= by <= 26 + u * 0.12:
            col = (250, 250, 245) if u > 3 else (150, 110, 80)
            if u > 10 and u < 50 and abs(((by - u * 0.12) + 20) % 9 - 4.5) < 0.8 and by - u * 0.12 < 18:
                col = (160, 160, 170)  # lines of text
    return col, 1.0


def main(out):
    rows = bytearray()
    for py in range(H):
        rows.append(0)
        for px in range(W):
            acc = [0.0, 0.0, 0.0]
            cov = 0.0
            for sy in range(SS):
                for sx in range(SS):
                    c, a = sample(px + (sx + 0.5) / SS, py + (sy + 0.5) / SS)
                    for i in range(3):
                        acc[i] += c[i] * a
                    cov += a
            n = SS * SS
            if cov > 0:
                rgb = [int(round(acc[i] / cov)) for i in range(3)]
            else:
                rgb = [0, 0, 0]
            rows += bytes(rgb + [int(round(255 * cov / n))])
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(out, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main(sys.argv[1])
