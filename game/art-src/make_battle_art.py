#!/usr/bin/env python3
"""Generates the battle's art and sound (deterministic: same bytes every run).

game/art/battle/battle_ground.png: weathered deck planks the battle is fought on (tiled by the
ground's material); game/art/battle/battle_panel.png: the result popup's plate; battle_stick.png and battle_knob.png:
the joystick's base and knob;
game/sounds/hit.wav: a short thump for a landed blow.
"""
import math
import struct
import wave
import zlib
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
ART = ROOT / "art" / "battle"
SOUNDS = ROOT / "sounds"


def write_png(path, width, height, pixel):
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            raw.extend(pixel(x, y))

    def chunk(kind, data):
        c = struct.pack('>I', len(data)) + kind + data
        return c + struct.pack('>I', zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b'\x89PNG\r\n\x1a\n'
    png += chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 6, 0, 0, 0))
    png += chunk(b'IDAT', zlib.compress(bytes(raw), 9))
    png += chunk(b'IEND', b'')
    path.write_bytes(png)


def noise(x, y, seed):
    # A small integer hash: the same grain on every run and machine.
    n = (x * 374761393 + y * 668265263 + seed * 2147483647) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((n ^ (n >> 16)) & 0xFFFF) / 65535.0


def planks(x, y):
    # Light planks: bright enough that a shadow on them reads clearly.
    plank = y // 32
    v = y % 32
    grain = 0.5 + 0.5 * math.sin(x * 0.11 + plank * 1.7 + 3 * math.sin(x * 0.013 + plank))
    shade = 0.86 + 0.08 * grain + 0.06 * (noise(x // 2, y // 2, plank) - 0.5)
    seam = v < 2 or (x + plank * 53) % 160 < 2
    if seam:
        shade *= 0.72
    base = (214, 184, 140)
    return bytes(min(255, int(c * shade)) for c in base) + b'\xff'


def panel(x, y, w=256, h=160, r=24):
    dx = max(r - x, 0, x - (w - 1 - r))
    dy = max(r - y, 0, y - (h - 1 - r))
    d = math.hypot(dx, dy)
    if d > r:
        return b'\x00\x00\x00\x00'
    edge = min(1.0, (r - d) / 1.5)
    border = d > r - 5
    t = y / h
    rgb = (238, 206, 140) if border else (int(44 + 20 * t), int(52 + 18 * t), int(78 + 16 * t))
    return bytes(rgb) + bytes([int(235 * edge)])


def disc(size, inner, rgb, alpha_fill, alpha_edge):
    # A soft disc with a brighter rim: the joystick's base (hollow) and knob (filled).
    c = (size - 1) / 2

    def pixel(x, y):
        d = math.hypot(x - c, y - c) / c
        if d > 1:
            return b'\x00\x00\x00\x00'
        edge = min(1.0, (1 - d) * size / 3)
        rim = max(0.0, 1 - abs(d - 0.93) / 0.07)
        a = (alpha_fill if d >= inner else alpha_fill * 0.5) + (alpha_edge - alpha_fill) * rim
        return bytes(rgb) + bytes([int(255 * edge * a)])
    return pixel


def hit_sound(path, rate=16000, seconds=0.18):
    frames = bytearray()
    for i in range(int(rate * seconds)):
        t = i / rate
        env = math.exp(-t * 26)
        thump = math.sin(2 * math.pi * (150 - 300 * t) * t)
        crack = (noise(i, 7, 3) - 0.5) * math.exp(-t * 60)
        frames += struct.pack('<h', int(32767 * 0.6 * env * (0.8 * thump + 0.9 * crack)))
    with wave.open(str(path), 'wb') as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def main():
    ART.mkdir(parents=True, exist_ok=True)
    write_png(ART / "battle_ground.png", 256, 256, planks)
    write_png(ART / "battle_panel.png", 256, 160, panel)
    write_png(ART / "battle_stick.png", 180, 180, disc(180, 0.0, (220, 235, 255), 0.16, 0.7))
    write_png(ART / "battle_knob.png", 80, 80, disc(80, 0.0, (255, 246, 220), 0.75, 0.95))
    hit_sound(SOUNDS / "hit.wav")


if __name__ == "__main__":
    main()
