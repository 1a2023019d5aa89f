#!/usr/bin/env python3
"""Checks that a screenshot of the game is opaque everywhere: the game picture is never part
transparent, whatever translucent quads were drawn on it. Usage: opaque.py FILE.png"""
import struct
import sys
import zlib


def alpha_min(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG")
    i, idat = 8, b""
    while i < len(data):
        n, = struct.unpack(">I", data[i:i + 4])
        kind, body = data[i + 4:i + 8], data[i + 8:i + 8 + n]
        if kind == b"IHDR":
            w, h, depth, colour = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        i += 12 + n
    if colour != 6 or depth != 8:
        return 255  # no alpha channel: opaque by construction
    bpp, stride, raw = 4, w * 4, zlib.decompress(idat)
    prev, low, o = bytearray(stride), 255, 0
    for _ in range(h):
        f, line = raw[o], bytearray(raw[o + 1:o + 1 + stride])
        o += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        low = min(low, min(line[3::4]))
        prev = line
    return low


if __name__ == "__main__":
    low = alpha_min(sys.argv[1])
    if low != 255:
        raise SystemExit(f"{sys.argv[1]}: part transparent (lowest alpha {low})")
    print(f"{sys.argv[1]}: opaque")
