#!/usr/bin/env python3
"""Writes the sample game's rigged character, the deckhand: its part pictures and its rig.

game/art/characters/deckhand.parts/*.png are the pictures (the content build packs them into one
atlas page); game/art/characters/deckhand.rig.json holds the joints, mounts, outfits and the idle,
walk and attack motions (a "hit" cue on the attack's strike, "step" cues on the walk).
Standard library only and deterministic: running it again writes the same bytes.

    python3 game/art-src/make_character.py
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_art import GAME, clamp, mix, hexc, to_bytes, rounded_box, write_png  # noqa: E402

PARTS = 'art/characters/deckhand.parts'
RIG = 'art/characters/deckhand.rig.json'


def part(name, w, h, radius, top, bottom, border='#2b1d14', mark=None):
    """A rounded shape shaded top to bottom with a dark outline; mark(x, y) may paint details."""
    fill_top, fill_bottom, edge = hexc(top), hexc(bottom), hexc(border)
    rows = []
    for y in range(h):
        row = bytearray(w * 4)
        for x in range(w):
            d = rounded_box(x, y, w, h, radius)
            cover = clamp(0.5 - d)
            if cover <= 0:
                continue
            c = mix(fill_top, fill_bottom, y / max(1, h - 1))
            if mark is not None:
                c = mark(x, y, c)
            c = mix(c, edge, clamp(0.5 - (abs(d + 1.0) - 1.0)))
            row[x * 4:x * 4 + 4] = bytes(to_bytes(c, cover))
        rows.append(row)
    write_png(PARTS + '/' + name + '.png', w, h, rows)


def face(shout):
    def mark(x, y, c):
        for ex in (15, 29):
            if math.hypot(x - ex, y - 18) < 3.2:
                return hexc('#1b1410')
        if shout and math.hypot((x - 22) / 6.0, (y - 31) / 4.0) < 1.0:
            return hexc('#5a1a14')
        if not shout and 16 <= x <= 28 and 30 <= y <= 31:
            return hexc('#5a2e20')
        if y < 9:
            return mix(c, hexc('#3a2a1c'), 0.85)  # hair
        return c
    return mark


def stripes(x, y, c):
    return mix(c, hexc('#f2efe6'), 0.8) if (y // 7) % 2 == 0 and y > 6 else c


def paint_parts():
    part('head', 44, 44, 18, '#f2c9a0', '#e0b08a', mark=face(False))
    part('head_shout', 44, 44, 18, '#f5c09a', '#e4a27e', mark=face(True))
    part('body', 40, 56, 10, '#2f5d8a', '#244a70', mark=stripes)
    part('arm', 16, 48, 7, '#f0c49c', '#d9a57f')
    part('leg', 18, 50, 6, '#3b3f4a', '#2a2d35')
    part('sabre', 10, 60, 3, '#e8edf2', '#a9b4bf', border='#4a5560')


def card(**kw):
    return dict(kw)


def keys(*items):
    """(time, value) pairs, eased with a smooth curve between them."""
    return [{'time': t, 'value': v, 'ease': 'curve', 'curve': [0.42, 0, 0.58, 1]} for t, v in items]


def moves(*items):
    return [{'time': t, 'x': x, 'y': y, 'ease': 'curve', 'curve': [0.42, 0, 0.58, 1]} for t, x, y in items]


def rig():
    joints = [
        {'name': 'root'},
        {'name': 'hip', 'parent': 'root', 'at': [0, 50]},
        {'name': 'body', 'parent': 'hip'},
        {'name': 'head', 'parent': 'body', 'at': [0, 56]},
        {'name': 'arm_back', 'parent': 'body', 'at': [-12, 50]},
        {'name': 'arm_front', 'parent': 'body', 'at': [12, 50]},
        {'name': 'hand_front', 'parent': 'arm_front', 'at': [0, -40]},
        {'name': 'leg_back', 'parent': 'hip', 'at': [-8, 2]},
        {'name': 'leg_front', 'parent': 'hip', 'at': [8, 2]},
    ]
    mounts = [
        {'name': 'arm_back', 'joint': 'arm_back', 'piece': 'arm', 'tint': 'd8d8d8ff'},
        {'name': 'leg_back', 'joint': 'leg_back', 'piece': 'leg', 'tint': 'd8d8d8ff'},
        {'name': 'leg_front', 'joint': 'leg_front', 'piece': 'leg'},
        {'name': 'body', 'joint': 'body', 'piece': 'body'},
        {'name': 'head', 'joint': 'head', 'piece': 'head'},
        {'name': 'sabre', 'joint': 'hand_front', 'piece': 'sabre'},
        {'name': 'arm_front', 'joint': 'arm_front', 'piece': 'arm'},
    ]
    # The front arm bends at the hand joint: a 2 x 4 grid, the upper rows carried by the arm,
    # the lower by the hand, the row at the elbow shared.
    rows = [(4, 'arm_front', 1.0), (-14, 'arm_front', 1.0), (-30, None, 0.5), (-44, 'hand_front', 1.0)]
    uv, weighted = [], []
    for y, joint, share in rows:
        for x in (-8, 8):
            v = 1.0 - (4 - y) / 48.0
            uv += [(x + 8) / 16.0, round(v, 4)]
            if joint is None:
                weighted.append([{'joint': 'arm_front', 'at': [x, y], 'weight': share},
                                 {'joint': 'hand_front', 'at': [x, y + 40], 'weight': 1 - share}])
            elif joint == 'hand_front':
                weighted.append([{'joint': 'hand_front', 'at': [x, y + 40], 'weight': 1}])
            else:
                weighted.append([{'joint': 'arm_front', 'at': [x, y], 'weight': 1}])
    triangles = []
    for r in range(3):
        a, b, c, d = 2 * r, 2 * r + 1, 2 * r + 2, 2 * r + 3
        triangles += [a, c, b, b, c, d]
    outfits = {
        'default': {
            'arm_back': {'arm': card(at=[0, -20])},
            'leg_back': {'leg': card(at=[0, -25])},
            'leg_front': {'leg': card(at=[0, -25])},
            'body': {'body': card(at=[0, 28])},
            'head': {'head': card(at=[0, 20]), 'head_shout': card(at=[0, 20])},
            'sabre': {'sabre': card(at=[26, -2], turn=-90)},
            'arm_front': {'arm': {'kind': 'mesh', 'uv': uv, 'triangles': triangles, 'weighted': weighted}},
        },
        # The same deckhand shouting all the time: pieces it does not name come from the default outfit.
        'shouting': {'head': {'head': card(at=[0, 20], picture='head_shout')}},
    }
    motions = {
        'idle': {
            'length': 2,
            'joints': {
                'hip': {'move': moves((0, 0, 0), (1, 0, -2), (2, 0, 0))},
                'body': {'turn': keys((0, -2), (1, 2), (2, -2))},
                'head': {'turn': keys((0, 2), (1, -3), (2, 2))},
                'arm_back': {'turn': keys((0, 4), (1, -4), (2, 4))},
                'arm_front': {'turn': keys((0, -4), (1, 4), (2, -4))},
                'hand_front': {'turn': keys((0, 0), (1, 8), (2, 0))},
            },
        },
        'walk': {
            'length': 1,
            'joints': {
                'hip': {'move': moves((0, 0, 0), (0.25, 0, 3), (0.5, 0, 0), (0.75, 0, 3), (1, 0, 0))},
                'leg_front': {'turn': keys((0, 25), (0.5, -25), (1, 25))},
                'leg_back': {'turn': keys((0, -25), (0.5, 25), (1, -25))},
                'arm_front': {'turn': keys((0, -20), (0.5, 20), (1, -20))},
                'arm_back': {'turn': keys((0, 20), (0.5, -20), (1, 20))},
                'body': {'turn': keys((0, -3), (0.5, -3), (1, -3))},
            },
            'cues': [{'time': 0.25, 'name': 'step', 'int': 0}, {'time': 0.75, 'name': 'step', 'int': 1}],
        },
        'attack': {
            'length': 0.8,
            'joints': {
                'arm_front': {'turn': keys((0, 0), (0.3, 150), (0.45, -50), (0.8, 0))},
                'hand_front': {'turn': keys((0, 0), (0.3, 30), (0.45, -20), (0.8, 0))},
                'body': {'turn': keys((0, 0), (0.3, 8), (0.45, -10), (0.8, 0))},
                'hip': {'move': moves((0, 0, 0), (0.3, -4, 0), (0.45, 6, 0), (0.8, 0, 0))},
            },
            'mounts': {
                'head': {'piece': [{'time': 0, 'name': 'head'}, {'time': 0.3, 'name': 'head_shout'}, {'time': 0.6, 'name': 'head'}]},
                'sabre': {'tint': [{'time': 0, 'color': 'ffffffff'}, {'time': 0.45, 'color': 'fff2a0ff'}, {'time': 0.6, 'color': 'ffffffff'}]},
            },
            # While winding up the sabre arm swings behind the body, then comes back in front.
            'order': [
                {'time': 0.1, 'mounts': ['sabre', 'arm_front', 'arm_back', 'leg_back', 'leg_front', 'body', 'head']},
                {'time': 0.4},
            ],
            'cues': [{'time': 0.45, 'name': 'hit', 'int': 1, 'float': 1.0, 'text': 'sabre'}],
        },
    }
    mixes = [
        {'from': 'idle', 'to': 'walk', 'seconds': 0.2},
        {'from': 'walk', 'to': 'idle', 'seconds': 0.2},
        {'from': 'walk', 'to': 'attack', 'seconds': 0.05},
        {'from': 'attack', 'to': 'idle', 'seconds': 0.25},
    ]
    doc = {'pixelsPerUnit': 100, 'defaultMix': 0.1, 'mixes': mixes,
           'joints': joints, 'mounts': mounts, 'outfits': outfits, 'motions': motions}
    full = os.path.join(GAME, RIG)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    text = json.dumps(doc, indent=1, sort_keys=False) + '\n'
    with open(full, 'w', encoding='utf-8', newline='\n') as f:
        f.write(text)
    print('%-48s %8d bytes' % (RIG, len(text)))


def main():
    paint_parts()
    rig()


if __name__ == '__main__':
    main()
