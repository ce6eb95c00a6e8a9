#!/usr/bin/env python3
"""Writes checker.png: a 64x64 picture in four flat quadrants (top-left red, top-right green, bottom-left blue,
bottom-right yellow) so a screenshot shows position and orientation at a glance. Made by this script; no licence
restrictions."""
import struct
import zlib
from pathlib import Path

SIZE = 64
COLOURS = {(0, 0): (230, 40, 40), (1, 0): (40, 200, 60), (0, 1): (40, 80, 230), (1, 1): (240, 210, 40)}


def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)


rows = b""
for y in range(SIZE):
    rows += b"\x00"
    for x in range(SIZE):
        r, g, b = COLOURS[(x * 2 // SIZE, y * 2 // SIZE)]
        rows += bytes((r, g, b, 255))

png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
Path(__file__).with_name("checker.png").write_bytes(png)
