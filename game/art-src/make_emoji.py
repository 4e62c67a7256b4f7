#!/usr/bin/env python3
"""Paints the inline emoji atlas of the chat lines (game/art/emoji) and writes its atlas record.

Eight 32 x 32 faces in a 128 x 64 page; "wave" is two frames played in turn. Standard library only
and deterministic, like make_art.py:

    python3 game/art-src/make_emoji.py
"""
import json
import math
import os

from make_art import GAME, write_png

SIZE = 32
COLS, ROWS = 4, 2
FACES = [
    # tag, face colour, mouth: smile / grin / flat / open / frown, eyes closed
    ("smile", (250, 205, 70), "smile", False),
    ("grin", (250, 170, 60), "grin", False),
    ("calm", (150, 210, 235), "flat", True),
    ("wow", (245, 140, 160), "open", False),
    ("sad", (150, 160, 230), "frown", False),
    ("heart", (235, 80, 100), None, False),
    ("wave_1", (120, 210, 150), "smile", False),
    ("wave_2", (120, 210, 150), "grin", True),
]


def face_pixel(kind, colour, mouth, closed, x, y):
    """RGBA of one pixel of a face, coordinates from the cell's centre (y up)."""
    r = math.hypot(x, y)
    if kind == "heart":
        # Two circles and a triangle make a heart.
        a = math.hypot(x + 6, y - 4) < 8 or math.hypot(x - 6, y - 4) < 8 or (y <= 4 and abs(x) < (y + 12) * 0.95)
        return (*colour, 255) if a and y > -12 else (0, 0, 0, 0)
    if r > 14.5:
        return (0, 0, 0, 0)
    edge = 255 if r < 13.5 else int(255 * (14.5 - r))
    ink = (60, 40, 30, edge)
    for ex in (-5, 5):
        if closed and abs(y - 4) < 1.0 and abs(x - ex) < 3:
            return ink
        if not closed and math.hypot(x - ex, y - 4) < 2.2:
            return ink
    if mouth == "smile" and -8 < y < -3 and abs(math.hypot(x, y + 1) - 6) < 1.2 and y < -1:
        return ink
    if mouth == "grin" and -9 < y < -3 and abs(x) < 7 and y < -6 + abs(x) * 0.3:
        return (255, 255, 255, edge) if y > -8 else ink
    if mouth == "flat" and abs(y + 6) < 1.0 and abs(x) < 5:
        return ink
    if mouth == "open" and math.hypot(x, (y + 6) * 1.3) < 3.5:
        return ink
    if mouth == "frown" and -10 < y < -4 and abs(math.hypot(x, y + 11) - 6) < 1.2:
        return ink
    shade = 1.0 - 0.25 * max(0.0, -y) / 14.0
    return (int(colour[0] * shade), int(colour[1] * shade), int(colour[2] * shade), edge)


def main():
    width, height = SIZE * COLS, SIZE * ROWS
    rows = []
    for py in range(height):
        row = bytearray()
        for px in range(width):
            col, cell_row = px // SIZE, py // SIZE
            tag, colour, mouth, closed = FACES[cell_row * COLS + col]
            kind = "heart" if tag == "heart" else "face"
            x = px % SIZE - SIZE / 2 + 0.5
            y = SIZE / 2 - py % SIZE - 0.5
            row.extend(face_pixel(kind, colour, mouth, closed, x, y))
        rows.append(row)
    write_png("art/emoji/emoji_atlas.png", width, height, rows)

    def rect(index):
        # Rectangles count from the texture's bottom left; the first row of cells is the top one.
        col, cell_row = index % COLS, index // COLS
        return [col * SIZE, (ROWS - 1 - cell_row) * SIZE, SIZE, SIZE]

    groups = []
    for i, (tag, _, _, _) in enumerate(FACES[:6]):
        groups.append({"tag": tag, "frameRate": 0, "size": 1, "listSpriteInfor": [{"id": i, "name": tag, "rect": rect(i)}]})
    groups.append({"tag": "wave", "frameRate": 3, "size": 1,
                   "listSpriteInfor": [{"id": 6, "name": "wave_1", "rect": rect(6)}, {"id": 7, "name": "wave_2", "rect": rect(7)}]})
    record = {"kind": "data", "version": 1, "type": "SpriteAsset",
              "fields": {"id": 1, "texSource": {"asset": "emoji_atlas", "type": "Texture2D"}, "listSpriteGroup": groups}}
    path = os.path.join(GAME, "art", "emoji", "emoji.asset.json")
    with open(path, "w", encoding="utf-8") as f:
        json.dump(record, f, ensure_ascii=False, indent=2)
        f.write("\n")
    print("wrote", os.path.relpath(path, GAME))


if __name__ == "__main__":
    main()
