#!/usr/bin/env python3
"""Writes the sample's sound clips into builtin/Audio: small mono 8-bit WAV files at 8 kHz.

Run it from any folder; the same bytes come out each time (the noise has a fixed seed).
"""
import math
import os
import random
import struct

RATE = 8000
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "builtin", "Audio")


def write(name, samples):
    data = bytes(max(0, min(255, int(round(128 + 127 * s)))) for s in samples)
    header = struct.pack("<4sI4s4sIHHIIHH4sI", b"RIFF", 36 + len(data), b"WAVE", b"fmt ", 16, 1, 1, RATE, RATE, 1, 8,
                         b"data", len(data))
    with open(os.path.join(OUT, name), "wb") as f:
        f.write(header + data)


def tone(freq, seconds, level=0.5):
    n = int(RATE * seconds)
    return [level * math.sin(2 * math.pi * freq * i / RATE) for i in range(n)]


def fade_ends(samples, seconds=0.01):
    n = int(RATE * seconds)
    out = list(samples)
    for i in range(min(n, len(out))):
        out[i] *= i / n
        out[-1 - i] *= i / n
    return out


def main():
    os.makedirs(OUT, exist_ok=True)
    # Two loops of one second each; every note holds a whole number of cycles, so the loop joins cleanly.
    write("MusicA.wav", tone(330, 0.5) + tone(440, 0.5))
    write("MusicB.wav", tone(392, 0.5) + tone(524, 0.5))
    # A rising sweep from 400 Hz to 1600 Hz over 0.4 s: the effect.
    n = int(RATE * 0.4)
    phase, chirp = 0.0, []
    for i in range(n):
        phase += 2 * math.pi * (400 + 1200 * i / n) / RATE
        chirp.append(0.6 * math.sin(phase))
    write("Chirp.wav", fade_ends(chirp))
    # A short burst of noise in a rise-and-fall envelope: the stand-in voice.
    rng = random.Random(31)
    n = int(RATE * 0.6)
    write("Voice.wav", [0.5 * math.sin(math.pi * i / n) * (rng.random() * 2 - 1) for i in range(n)])
    # A 40 ms click at 1 kHz that dies away.
    n = int(RATE * 0.04)
    write("Click.wav", [0.7 * math.exp(-8 * i / n) * math.sin(2 * math.pi * 1000 * i / RATE) for i in range(n)])


if __name__ == "__main__":
    main()
