#!/usr/bin/env python3
"""Writes res/hit.wav: a 0.1 s, 880 Hz blip (8 kHz, 16-bit mono) that the sample plays on a tap."""
import math
import struct
import wave
from pathlib import Path

RATE = 8000
samples = [int(12000 * math.sin(2 * math.pi * 880 * i / RATE) * (1 - i / 800)) for i in range(800)]
with wave.open(str(Path(__file__).parent / "res" / "hit.wav"), "wb") as out:
    out.setnchannels(1)
    out.setsampwidth(2)
    out.setframerate(RATE)
    out.writeframes(b"".join(struct.pack("<h", s) for s in samples))
