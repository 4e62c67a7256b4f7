#!/usr/bin/env python3
"""Generates the sample game's music loop into game/sounds/ (deterministic: same bytes every run).

A soft eight-second harbour tune: a pentatonic arpeggio over a low drone, mono 16 kHz 16-bit,
so the loop stays small in the package.
"""
import math
import struct
import wave
from pathlib import Path

RATE = 16000
OUT = Path(__file__).resolve().parent.parent / "sounds"


def note(freq, t, length):
    if t < 0 or t >= length:
        return 0.0
    attack = min(1.0, t / 0.02)
    decay = math.exp(-3.0 * t / length)
    return attack * decay * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t))


def tune():
    seconds = 8.0
    beat = 0.25
    scale = [261.63, 293.66, 329.63, 392.00, 440.00, 523.25]
    pattern = [0, 2, 4, 5, 4, 2, 3, 1, 0, 2, 4, 3, 2, 1, 3, 0]
    total = int(seconds * RATE)
    samples = []
    for i in range(total):
        t = i / RATE
        step = int(t / beat)
        melody = note(scale[pattern[step % len(pattern)]], t - step * beat, beat * 1.8)
        previous = note(scale[pattern[(step - 1) % len(pattern)]], t - (step - 1) * beat, beat * 1.8) if step > 0 else 0.0
        drone = 0.35 * math.sin(2 * math.pi * 130.81 * t) * (0.8 + 0.2 * math.sin(2 * math.pi * 0.25 * t))
        # Fade the loop's ends into each other so it repeats without a click.
        edge = min(1.0, t / 0.05, (seconds - t) / 0.05)
        samples.append(0.28 * edge * (melody + 0.5 * previous + drone))
    return samples


def write(path, samples):
    path.parent.mkdir(parents=True, exist_ok=True)
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))


if __name__ == "__main__":
    write(OUT / "bgm_login.wav", tune())
    print("wrote", OUT / "bgm_login.wav")
