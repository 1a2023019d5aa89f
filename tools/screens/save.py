#!/usr/bin/env python3
"""Reads, edits and writes the game's encrypted save file, so screenshot runs can start with
chosen levels open.

  save.py show DIR                     print the save's JSON
  save.py open DIR LEVEL...            open the levels, mark the first-run guide as seen and
                                       today's sign-in as done (no panel covers the first level)
"""
import datetime
import json
import os
import struct
import sys

KEY = b"com.korva.wordstory"  # the application identifier
NAME = "UserData.korva"
DELTA = 0x9E3779B9
M = 0xFFFFFFFF


def _key_words():
    k = (KEY + bytes(16))[:16]
    return list(struct.unpack("<4I", k))


def _mx(s, y, z, p, e, k):
    return ((((z >> 5) ^ (y << 2) & M) + ((y >> 3) ^ (z << 4) & M)) ^ ((s ^ y) + (k[(p & 3) ^ e] ^ z))) & M


def encrypt(data: bytes) -> bytes:
    n = (len(data) + 3) // 4
    v = list(struct.unpack("<%dI" % n, data + bytes(n * 4 - len(data)))) + [len(data)]
    k = _key_words()
    n = len(v) - 1
    z, s, q = v[n], 0, 6 + 52 // (n + 1)
    while q > 0:
        q -= 1
        s = (s + DELTA) & M
        e = (s >> 2) & 3
        for p in range(n):
            y = v[p + 1]
            v[p] = (v[p] + _mx(s, y, z, p, e, k)) & M
            z = v[p]
        y = v[0]
        v[n] = (v[n] + _mx(s, y, z, n, e, k)) & M
        z = v[n]
    return struct.pack("<%dI" % len(v), *v)


def decrypt(data: bytes) -> bytes:
    v = list(struct.unpack("<%dI" % (len(data) // 4), data))
    k = _key_words()
    n = len(v) - 1
    q = 6 + 52 // (n + 1)
    s = (q * DELTA) & M
    y = v[0]
    while s != 0:
        e = (s >> 2) & 3
        for p in range(n, 0, -1):
            z = v[p - 1]
            v[p] = (v[p] - _mx(s, y, z, p, e, k)) & M
            y = v[p]
        z = v[n]
        v[0] = (v[0] - _mx(s, y, z, 0, e, k)) & M
        y = v[0]
        s = (s - DELTA) & M
    length = v[-1]
    return struct.pack("<%dI" % n, *v[:-1])[:length]


def main(argv):
    if len(argv) < 2 or argv[0] not in ("show", "open"):
        sys.exit(__doc__)
    path = os.path.join(argv[1], NAME)
    with open(path, "rb") as f:
        data = json.loads(decrypt(f.read()).decode("utf-8"))
    if argv[0] == "show":
        print(json.dumps(data, indent=1, ensure_ascii=False))
        return
    template = next(iter(data["Levels"].values()))
    for level in argv[2:]:
        row = dict(template, ID=level, Type=1, SayId=0)
        row = data["Levels"].setdefault(level, row)
        row["Type"] = max(1, row["Type"])
    data["IsGuide"] = True
    data["LstSignTime"] = datetime.date.today().strftime("%Y/%m/%d")
    with open(path + ".tmp", "wb") as f:
        f.write(encrypt(json.dumps(data, ensure_ascii=False).encode("utf-8")))
    os.replace(path + ".tmp", path)


if __name__ == "__main__":
    main(sys.argv[1:])
