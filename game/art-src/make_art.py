#!/usr/bin/env python3
"""Paints the sample game's generated art (update screen, login screen, the update's event banner).

Standard library only, deterministic (fixed seeds): running it again writes the same bytes, so an
unchanged picture never costs a player a download. Run from anywhere:

    python3 game/art-src/make_art.py
"""
import math
import os
import random
import struct
import zlib

GAME = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


# ---- PNG output ----------------------------------------------------------------------------

def write_png(path, width, height, rows):
    """rows: list of bytearrays, top row first, RGBA."""
    raw = bytearray()
    for row in rows:
        raw.append(0)
        raw.extend(row)
    def chunk(kind, data):
        c = struct.pack('>I', len(data)) + kind + data
        return c + struct.pack('>I', zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b'\x89PNG\r\n\x1a\n'
    png += chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 6, 0, 0, 0))
    png += chunk(b'IDAT', zlib.compress(bytes(raw), 9))
    png += chunk(b'IEND', b'')
    full = os.path.join(GAME, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, 'wb') as f:
        f.write(png)
    print('%-48s %5dx%-5d %8d bytes' % (path, width, height, len(png)))


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def smooth(e0, e1, x):
    t = clamp((x - e0) / (e1 - e0)) if e1 != e0 else (1.0 if x >= e1 else 0.0)
    return t * t * (3 - 2 * t)


def mix(a, b, t):
    return (a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t, a[2] + (b[2] - a[2]) * t)


def ramp(stops, t):
    """stops: [(position, (r, g, b)), ...] sorted, colours 0..1."""
    if t <= stops[0][0]:
        return stops[0][1]
    for (p0, c0), (p1, c1) in zip(stops, stops[1:]):
        if t <= p1:
            return mix(c0, c1, (t - p0) / (p1 - p0))
    return stops[-1][1]


def hexc(text):
    return tuple(int(text[i:i + 2], 16) / 255.0 for i in (1, 3, 5))


def to_bytes(rgb, a=1.0):
    return (int(clamp(rgb[0]) * 255 + 0.5), int(clamp(rgb[1]) * 255 + 0.5), int(clamp(rgb[2]) * 255 + 0.5), int(clamp(a) * 255 + 0.5))


def ridge(x, seed, scale, rough):
    """A mountain line in 0..1 from a few seeded sines."""
    rnd = random.Random(seed)
    v = 0.0
    amp = 1.0
    freq = scale
    total = 0.0
    for _ in range(5):
        phase = rnd.random() * math.tau
        v += amp * math.sin(x * freq + phase)
        total += amp
        amp *= rough
        freq *= 2.1
    return 0.5 + 0.5 * v / total


# ---- Harbour scenes ------------------------------------------------------------------------

def harbour(path, w, h, palette, seed, stars, sun):
    rnd = random.Random(seed)
    horizon = int(h * 0.64)
    sky = palette['sky']
    star_map = {}
    if stars:
        for _ in range(stars):
            sx, sy = rnd.randrange(w), rnd.randrange(int(horizon * 0.8))
            star_map[(sx, sy)] = 0.35 + 0.65 * rnd.random()
    sun_x, sun_y, sun_r = sun
    far = [horizon - int((0.10 + 0.16 * ridge(x / w, seed + 1, 5.0, 0.55)) * h) for x in range(w)]
    near = [horizon - int((0.03 + 0.11 * ridge(x / w, seed + 2, 9.0, 0.5)) * h) for x in range(w)]
    # The lighthouse on the right headland and the quay on the left.
    lh_x = int(w * 0.80)
    lh_base = near[lh_x]
    quay_top = horizon + int(h * 0.055)
    boats = [(int(w * f), int(h * s)) for f, s in ((0.30, 0.020), (0.46, 0.014), (0.61, 0.010))]
    rows = []
    for y in range(h):
        row = bytearray(w * 4)
        for x in range(w):
            if y < horizon:
                t = y / horizon
                c = ramp(sky, t)
                d = math.hypot(x - sun_x, y - sun_y)
                glow = math.exp(-d / (sun_r * 3.2))
                c = mix(c, palette['glow'], glow * 0.75)
                if d < sun_r:
                    c = mix(c, palette['sun'], smooth(sun_r, sun_r - 2.5, d))
                s = star_map.get((x, y))
                if s:
                    c = mix(c, (1, 1, 1), s * (1 - glow))
                if y >= far[x]:
                    k = (y - far[x]) / max(1, horizon - far[x])
                    c = mix(palette['far'], palette['haze'], 0.55 * (1 - k))
                if y >= near[x]:
                    c = palette['near']
                # Lighthouse: tower, lamp and its beam.
                if abs(x - lh_x) < 7 - (lh_base - y) * 0.03 and lh_base - 74 < y <= lh_base:
                    band = ((lh_base - y) // 12) % 2
                    c = palette['tower'] if band == 0 else mix(palette['tower'], (0.95, 0.93, 0.88), 0.75)
                dl = math.hypot(x - lh_x, y - (lh_base - 80))
                if dl < 40:
                    c = mix(c, palette['lamp'], math.exp(-dl / 7.0))
                if y < lh_base - 70 and x < lh_x:
                    beam = abs((lh_base - 80 - y) - (lh_x - x) * 0.16)
                    if beam < 26:
                        c = mix(c, palette['lamp'], 0.18 * (1 - beam / 26) * smooth(0, 500, lh_x - x) * (1 - smooth(500, 1100, lh_x - x)))
            else:
                # Water: the sky mirrored, darkened, broken by ripples.
                depth = (y - horizon) / (h - horizon)
                my = horizon - (y - horizon) * 0.9
                ripple = math.sin(x * 0.045 + y * 0.9) * math.sin(x * 0.013 - y * 0.35)
                mx = x + ripple * (6 + depth * 18)
                c = ramp(sky, clamp(my / horizon))
                d = math.hypot(mx - sun_x, my - sun_y)
                c = mix(c, palette['glow'], math.exp(-d / (sun_r * 3.2)) * 0.6)
                streak = math.exp(-abs(mx - sun_x) / (sun_r * (0.6 + depth * 1.6)))
                sparkle = 0.5 + 0.5 * math.sin(x * 0.31 + y * 1.7 + ripple * 4)
                c = mix(c, palette['sun'], streak * sparkle * 0.45 * (1 - depth * 0.5))
                c = mix(c, palette['deep'], 0.35 + depth * 0.45)
                # Quay: stone pier from the left edge.
                if x < w * 0.22 + (y - quay_top) * 0.9 and y >= quay_top:
                    stone = 0.82 + 0.18 * (((x // 28) + (y // 14)) % 2)
                    c = mix(palette['quay'], palette['deep'], 0.25 + 0.15 * stone)
                    if y - quay_top < 4:
                        c = mix(palette['quay'], palette['glow'], 0.35)
                for bx, bs in boats:
                    by = horizon + int(h * 0.03)
                    hull = (abs(x - bx) < 48 - (y - by) * 1.5) and by <= y < by + 12
                    if hull:
                        c = palette['near']
            # Masts of the boats stand in the sky.
            for bx, bs in boats:
                by = horizon + int(h * 0.03)
                if abs(x - bx) < 2 and by - 92 < y < by:
                    c = palette['near']
                if by - 88 < y < by - 16 and 0 < x - bx < (y - (by - 88)) * 0.55:
                    c = mix(palette['near'], palette['haze'], 0.25)
            # Soft vignette.
            vx, vy = x / w - 0.5, y / h - 0.5
            v = 1 - 0.55 * clamp((vx * vx + vy * vy) * 1.6)
            c = (c[0] * v, c[1] * v, c[2] * v)
            i = x * 4
            row[i:i + 4] = bytes(to_bytes(c))
        rows.append(row)
    write_png(path, w, h, rows)


SUNSET = {
    'sky': [(0.0, hexc('#1b1440')), (0.45, hexc('#6a2c70')), (0.78, hexc('#e2725b')), (1.0, hexc('#ffc26b'))],
    'glow': hexc('#ffb36b'), 'sun': hexc('#fff1c9'), 'far': hexc('#5a3a63'), 'haze': hexc('#e08a6e'),
    'near': hexc('#1d1230'), 'deep': hexc('#120c26'), 'quay': hexc('#3b2b45'), 'tower': hexc('#c94b4b'),
    'lamp': hexc('#fff3b0'),
}

MOONLIGHT = {
    'sky': [(0.0, hexc('#02040f')), (0.5, hexc('#0c1f45')), (0.85, hexc('#1f4f7a')), (1.0, hexc('#3d7aa0'))],
    'glow': hexc('#9cc9ff'), 'sun': hexc('#f2f6ff'), 'far': hexc('#10294a'), 'haze': hexc('#3a6d96'),
    'near': hexc('#040914'), 'deep': hexc('#02050c'), 'quay': hexc('#16243a'), 'tower': hexc('#d8dde6'),
    'lamp': hexc('#ffe9a8'),
}

DAYLIGHT = {
    'sky': [(0.0, hexc('#2f76c9')), (0.55, hexc('#7fb8e8')), (0.9, hexc('#cfe6f5')), (1.0, hexc('#f4efe0'))],
    'glow': hexc('#fff7da'), 'sun': hexc('#fffdf2'), 'far': hexc('#6f93b5'), 'haze': hexc('#c6dcee'),
    'near': hexc('#2e4a3f'), 'deep': hexc('#14344f'), 'quay': hexc('#8a8072'), 'tower': hexc('#c44536'),
    'lamp': hexc('#fff6c4'),
}


def backdrop(path, w, h):
    """The screen's plain backdrop, shown when the channel has no art of its own."""
    rows = []
    for y in range(h):
        row = bytearray(w * 4)
        for x in range(w):
            t = y / (h - 1)
            c = ramp([(0.0, hexc('#141032')), (0.6, hexc('#3a2357')), (1.0, hexc('#6b3357'))], t)
            d = math.hypot(x - w * 0.5, y - h * 0.62) / w
            c = mix(c, hexc('#e08a6e'), 0.35 * math.exp(-d * 4))
            row[x * 4:x * 4 + 4] = bytes(to_bytes(c))
        rows.append(row)
    write_png(path, w, h, rows)


# ---- UI pieces -----------------------------------------------------------------------------

def rounded_box(x, y, w, h, r):
    """Signed distance to a rounded rectangle spanning the whole w x h picture (negative inside)."""
    qx = abs(x + 0.5 - w / 2) - (w / 2 - r)
    qy = abs(y + 0.5 - h / 2) - (h / 2 - r)
    ox, oy = max(qx, 0.0), max(qy, 0.0)
    return math.hypot(ox, oy) + min(max(qx, qy), 0.0) - r


def ui_piece(path, w, h, radius, fill_top, fill_bottom, border, border_width, alpha=1.0, shine=0.0):
    rows = []
    for y in range(h):
        row = bytearray(w * 4)
        for x in range(w):
            d = rounded_box(x, y, w, h, radius)
            cover = clamp(0.5 - d)
            if cover <= 0:
                continue
            t = y / max(1, h - 1)
            c = mix(fill_top, fill_bottom, t)
            if shine and y < h * 0.45:
                c = mix(c, (1, 1, 1), shine * (1 - y / (h * 0.45)))
            if border is not None:
                edge = clamp(0.5 - (abs(d + border_width / 2) - border_width / 2))
                c = mix(c, border, edge)
            row[x * 4:x * 4 + 4] = bytes(to_bytes(c, cover * alpha))
        rows.append(row)
    write_png(path, w, h, rows)


def glow_dot(path, size, colour):
    rows = []
    c = size / 2
    for y in range(size):
        row = bytearray(size * 4)
        for x in range(size):
            d = math.hypot(x + 0.5 - c, y + 0.5 - c) / c
            a = clamp(math.exp(-d * d * 4.5) * 1.1)
            core = smooth(0.32, 0.18, d)
            row[x * 4:x * 4 + 4] = bytes(to_bytes(mix(colour, (1, 1, 1), core), a))
        rows.append(row)
    write_png(path, size, size, rows)


def fade_plate(path, w, h, colour, alpha):
    """A dark plate that fades out towards its left and right ends (behind titles and tips)."""
    rows = []
    for y in range(h):
        row = bytearray(w * 4)
        vy = 1 - smooth(0.55, 1.0, abs(y + 0.5 - h / 2) / (h / 2))
        for x in range(w):
            vx = 1 - smooth(0.45, 1.0, abs(x + 0.5 - w / 2) / (w / 2))
            row[x * 4:x * 4 + 4] = bytes(to_bytes(colour, alpha * vx * vy))
        rows.append(row)
    write_png(path, w, h, rows)


def event_banner(path, w, h, seed):
    """The spring festival banner that the update brings: sky, blossom branch, petals, lanterns."""
    rnd = random.Random(seed)
    petals = [(rnd.random() * w, rnd.random() * h, 3 + rnd.random() * 7, rnd.random() * math.tau) for _ in range(240)]
    grid = {}
    for p in petals:
        grid.setdefault((int(p[0]) // 16, int(p[1]) // 16), []).append(p)
    lanterns = [(w * f, h * (0.25 + 0.1 * math.sin(f * 9)), 22) for f in (0.58, 0.70, 0.82, 0.94)]
    rows = []
    for y in range(h):
        row = bytearray(w * 4)
        for x in range(w):
            t = y / h
            c = ramp([(0.0, hexc('#ffd6e7')), (0.5, hexc('#ffeef2')), (1.0, hexc('#fff8e8'))], t)
            c = mix(c, hexc('#ffe2b8'), 0.5 * math.exp(-math.hypot(x - w * 0.8, y - h * 0.2) / (h * 0.9)))
            # Branch: a thick curve from the top-left corner.
            bx = x / w
            by = 0.18 + 0.22 * bx + 0.08 * math.sin(bx * 7.0)
            bd = abs(y / h - by) * h
            width = 14 * (1 - bx) + 2
            if bx < 0.62 and bd < width:
                c = mix(hexc('#5a3b36'), hexc('#7a5048'), clamp(1 - bd / width))
            # Blossoms along the branch.
            for k in range(0, 13):
                fx = k / 20
                fy = 0.18 + 0.22 * fx + 0.08 * math.sin(fx * 7.0)
                dx, dy = x - fx * w, y - fy * h + (k % 3 - 1) * 18
                r = math.hypot(dx, dy)
                if r < 30:
                    ang = math.atan2(dy, dx)
                    petal = 18 + 9 * math.cos(5 * ang + k)
                    if r < petal:
                        c = mix(hexc('#ff8fb3'), hexc('#ffe3ee'), r / petal)
                        if r < 5:
                            c = hexc('#ffd36b')
            # Lanterns on a string.
            for lx, ly, lr in lanterns:
                d = math.hypot((x - lx) * 1.2, y - ly)
                if d < lr:
                    c = mix(hexc('#ff5a3c'), hexc('#c81d25'), d / lr)
                    if abs(x - lx) < 1.5:
                        c = hexc('#f6c453')
                elif d < lr * 2.6:
                    c = mix(c, hexc('#ffb347'), 0.35 * (1 - d / (lr * 2.6)))
                if abs(x - lx) < 1 and y < ly - lr:
                    c = hexc('#6d4c41')
            # Falling petals.
            cell = (x // 16, y // 16)
            near = [p for gx in (-1, 0, 1) for gy in (-1, 0, 1) for p in grid.get((cell[0] + gx, cell[1] + gy), ())]
            for p in near:
                px, py, pr, pa = p
                dx, dy = x - px, y - py
                u = dx * math.cos(pa) + dy * math.sin(pa)
                v = -dx * math.sin(pa) + dy * math.cos(pa)
                if (u / pr) ** 2 + (v / (pr * 0.55)) ** 2 < 1:
                    c = mix(c, hexc('#ff9ebf'), 0.85)
            # Fine paper grain: the banner is printed art, not a flat fill.
            g = rnd.random() * 0.06 - 0.03
            c = (c[0] + g, c[1] + g, c[2] + g)
            edge = min(x, w - 1 - x, y, h - 1 - y)
            a = clamp(edge / 3.0)
            row[x * 4:x * 4 + 4] = bytes(to_bytes(c, a))
        rows.append(row)
    write_png(path, w, h, rows)


def main():
    gold = hexc('#f3c766')
    # The update screen (bundle lz4/updatepanel).
    backdrop('updatepanel/update_bg.png', 640, 360)
    harbour('updatepanel/update_channel_desktop.png', 1280, 720, SUNSET, 11, 0, (880, 410, 46))
    harbour('updatepanel/update_channel_tessel.png', 1280, 720, MOONLIGHT, 23, 420, (300, 150, 30))
    ui_piece('updatepanel/update_bar_bg.png', 64, 28, 13, hexc('#0d0b1c'), hexc('#231c38'), gold, 2.0, alpha=0.92)
    ui_piece('updatepanel/update_bar_fill.png', 64, 20, 9, hexc('#ffe8a3'), hexc('#e09a2d'), None, 0, shine=0.35)
    glow_dot('updatepanel/update_bar_glow.png', 48, hexc('#ffe08a'))
    ui_piece('updatepanel/update_dialog.png', 96, 96, 18, hexc('#1f2447'), hexc('#12152b'), gold, 3.0, alpha=0.97)
    ui_piece('updatepanel/update_button.png', 96, 44, 20, hexc('#f7d98b'), hexc('#d08a2b'), hexc('#fff2c4'), 2.0, shine=0.25)
    ui_piece('updatepanel/update_button_alt.png', 96, 44, 20, hexc('#5f6a8f'), hexc('#363e5c'), hexc('#aab4d6'), 2.0, shine=0.15)
    fade_plate('updatepanel/update_plate.png', 256, 64, hexc('#07051a'), 0.62)
    # The login screen (packaged).
    harbour('art/login/login_scene.png', 1280, 720, DAYLIGHT, 37, 0, (260, 120, 40))
    ui_piece('art/login/login_panel.png', 96, 96, 20, hexc('#fffaf0'), hexc('#efe2c8'), hexc('#b8894a'), 3.0, alpha=0.95)
    ui_piece('art/login/login_button.png', 96, 48, 22, hexc('#6fc3b2'), hexc('#2f8d84'), hexc('#e6fff8'), 2.0, shine=0.3)
    fade_plate('art/login/login_plate.png', 256, 64, hexc('#0b1e2e'), 0.55)
    # The main city (bundle lz4/city): its harbour at dusk, the event banner's pages, the plates.
    harbour('art/city/city_scene.png', 1280, 720, SUNSET, 53, 60, (980, 380, 52))
    event_banner('art/city/city_banner_0.png', 480, 160, 17)
    event_banner('art/city/city_banner_1.png', 480, 160, 29)
    ui_piece('art/city/city_plate.png', 96, 96, 18, hexc('#1f2447'), hexc('#12152b'), gold, 3.0, alpha=0.88)
    ui_piece('art/city/city_button.png', 96, 96, 30, hexc('#f7d98b'), hexc('#d08a2b'), hexc('#fff2c4'), 3.0, shine=0.25)
    # The banner's page dots, under the names the paging component loads.
    glow_dot('art/city/Dian_01.png', 24, hexc('#8c93b0'))
    glow_dot('art/city/Dian_02.png', 24, hexc('#ffe08a'))
    # What the update brings (only on the content server).
    event_banner('patch/art/event_banner.png', 720, 240, 5)


if __name__ == '__main__':
    main()
