#!/usr/bin/env python3
"""Writes the corpus bundles that are small on disk and huge once unpacked or decoded.

picture-bomb.bundle  24 copies of one 8192x8192 PNG (256 MiB decoded each) in about 17 KB
unpack-bomb.bundle   two files of 200 MiB of zeros, more than a package may unpack in all
script-bomb.bundle   Main.lua of 257,000,000 bytes in a bundle of about 256 KB
Run from this folder: ./make-hostile.py
"""
import struct
import zipfile
import zlib


def compressed_zeros(size, chunk=1 << 20):
    z = zlib.compressobj(9)
    out = []
    block = bytes(chunk)
    left = size
    while left > 0:
        n = min(left, chunk)
        out.append(z.compress(block[:n]))
        left -= n
    out.append(z.flush())
    return b"".join(out)


def png_of_zeros(side):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))

    rows = side * (1 + side * 4)  # one filter byte per row, then RGBA
    header = struct.pack(">IIBBBBB", side, side, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", compressed_zeros(rows)) + chunk(b"IEND", b"")


class Zeros:
    """A file-like source of zeros, so that a huge entry is written without holding it."""

    def __init__(self, size):
        self.left = size

    def read(self, n=-1):
        n = self.left if n < 0 else min(n, self.left)
        self.left -= n
        return bytes(n)


def entry_of_zeros(zf, name, size):
    info = zipfile.ZipInfo(name, date_time=(2026, 1, 1, 0, 0, 0))
    info.compress_type = zipfile.ZIP_DEFLATED
    with zf.open(info, "w", force_zip64=True) as out:
        src = Zeros(size)
        while data := src.read(1 << 20):
            out.write(data)


def fixed(name):
    info = zipfile.ZipInfo(name, date_time=(2026, 1, 1, 0, 0, 0))
    info.compress_type = zipfile.ZIP_DEFLATED
    return info


png = png_of_zeros(8192)
with zipfile.ZipFile("bundles/picture-bomb.bundle", "w", zipfile.ZIP_DEFLATED, compresslevel=9) as zf:
    for i in range(24):
        zf.writestr(fixed(f"pic{i}.png"), png)

with zipfile.ZipFile("bundles/unpack-bomb.bundle", "w", zipfile.ZIP_DEFLATED, compresslevel=9) as zf:
    for i in range(2):
        entry_of_zeros(zf, f"filler{i}.png", 200 << 20)

with zipfile.ZipFile("bundles/script-bomb.bundle", "w", zipfile.ZIP_DEFLATED, compresslevel=9) as zf:
    entry_of_zeros(zf, "Main.lua", 257_000_000)
