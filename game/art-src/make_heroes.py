#!/usr/bin/env python3
"""Paints the heroes' icons (game/art/heroes): one 96 x 96 badge per hero, the hero's colour in a
rounded frame with the emblem of the hero's role (a blade for attackers, a shield for defenders)
and a ring of dots that tells the heroes of one role apart. Standard library only and
deterministic, like make_art.py:

    python3 game/art-src/make_heroes.py
"""
import math

from make_art import clamp, hexc, mix, smooth, to_bytes, write_png

SIZE = 96
# key, colour, role, dots: keep in step with game/lua/Logic/Heroes/HeroData.lua.
HEROES = [
    ("tide", "#3E8FD8", "attack", 1),
    ("gull", "#E8E2D0", "attack", 2),
    ("ember", "#E0602E", "attack", 3),
    ("reef", "#2FB39A", "defend", 1),
    ("anchor", "#6C7A8C", "defend", 2),
    ("coral", "#E8748E", "attack", 4),
    ("kelp", "#5E9E3A", "defend", 3),
    ("squall", "#8D6BD8", "attack", 5),
    ("harbor", "#C99A3A", "defend", 4),
    ("pearl", "#BFD6E8", "defend", 5),
]


def rounded(x, y, half, r):
    """Signed distance to a rounded square centred on 0 (negative inside)."""
    qx, qy = abs(x) - half + r, abs(y) - half + r
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r


def blade(x, y):
    """Coverage of a sword pointing up-right: a thin diamond blade, a cross guard, a grip."""
    u, v = (x + y) / math.sqrt(2), (y - x) / math.sqrt(2)   # u along the blade
    body = -10 < u < 30 and abs(v) < 4.5 * (1 - max(0.0, u - 18) / 12.5)
    guard = abs(u + 12) < 2.5 and abs(v) < 11
    grip = -24 < u < -12 and abs(v) < 2.6
    pommel = math.hypot(u + 26, v) < 4
    return body or guard or grip or pommel


def shield(x, y):
    """Coverage of a shield: flat top, curved sides meeting in a point below."""
    if y > 20 or y < -28:
        return False
    if y >= 0:
        return abs(x) < 22
    return abs(x) < 22 * math.sqrt(max(0.0, 1 - (y / 28) ** 2))


def icon(key, colour, role, dots):
    base = hexc(colour)
    dark = mix(base, (0.05, 0.08, 0.12), 0.65)
    light = mix(base, (1, 1, 1), 0.35)
    emblem_in = blade if role == "attack" else shield
    rows = []
    for py in range(SIZE):
        row = bytearray()
        for px in range(SIZE):
            x = px - SIZE / 2 + 0.5
            y = SIZE / 2 - py - 0.5
            d = rounded(x, y, 46, 14)
            if d > 1:
                row.extend((0, 0, 0, 0))
                continue
            alpha = clamp(1 - d)
            if d > -4:
                rgb = mix(light, (1, 0.95, 0.8), 0.3)   # the frame
            else:
                t = (y + 42) / 84
                rgb = mix(dark, base, smooth(0, 1, t) * 0.8)
                if emblem_in(x, y + 2):
                    rgb = mix((1, 0.98, 0.92), light, 0.25 + 0.25 * clamp(-y / 30))
                elif emblem_in(x + 2, y + 4):
                    rgb = mix(rgb, (0, 0, 0), 0.45)     # the emblem's drop shadow
                for i in range(dots):
                    a = math.pi * (0.75 + 0.5 * (i - (dots - 1) / 2) / 4)
                    if math.hypot(x - 34 * math.cos(a) * -1, y + 34 * math.sin(a)) < 3.2:
                        rgb = (1, 0.9, 0.5)
            row.extend(to_bytes(rgb, alpha))
        rows.append(row)
    write_png("art/heroes/hero_%s.png" % key, SIZE, SIZE, rows)


def main():
    for hero in HEROES:
        icon(*hero)


if __name__ == "__main__":
    main()
