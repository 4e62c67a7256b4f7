#!/usr/bin/env python3
"""Checks the slice's screenshots and logs (standard library only).

Usage: check-slice.py CITY BATTLE DETAIL   (each a path without extension: NAME.png, NAME.log)
The hero detail logs "Radar probe: centre=X,Y radius=R weights=W1,...,Wn fill=R,G,B,A screen=WxH"
(screen pixels from the bottom left): the radar polygon's axis k points at 90 + k * 360 / n degrees,
weight 1 at the radius. Prints one line per check and the totals "N passed, N failed".
"""
import importlib.util
import math
import os
import re
import sys

here = os.path.dirname(os.path.abspath(__file__))
spec = importlib.util.spec_from_file_location("shots", os.path.join(here, "check-screenshot.py"))
shots = importlib.util.module_from_spec(spec)
spec.loader.exec_module(shots)

results = []


def check(name, ok, detail=""):
    results.append(ok)
    print(("PASS " if ok else "FAIL ") + name + (f" ({detail})" if detail else ""))


def read(path):
    try:
        with open(path, encoding="utf-8", errors="replace") as f:
            return f.read()
    except OSError:
        return ""


def differ(a, b, share):
    step = 8
    diff = sum(1 for y in range(0, a.height, step) for x in range(0, a.width, step)
               if sum(abs(p - q) for p, q in zip(a.pixel(x, y)[:3], b.pixel(x, y)[:3])) > 60)
    total = (a.height // step) * (a.width // step)
    return diff > total * share, f"{diff} of {total} samples"


def inside(poly, x, y):
    hit = False
    for (x1, y1), (x2, y2) in zip(poly, poly[1:] + poly[:1]):
        if (y1 > y) != (y2 > y) and x < x1 + (y - y1) * (x2 - x1) / (y2 - y1):
            hit = not hit
    return hit


def patch(img, x, y, r=1):
    px = [img.pixel(min(max(x + dx, 0), img.width - 1), min(max(y + dy, 0), img.height - 1))[:3]
          for dy in range(-r, r + 1) for dx in range(-r, r + 1)]
    return tuple(sum(p[i] for p in px) / len(px) for i in range(3))


def radar(img, log):
    """Samples inside the polygon must show its fill, samples outside it (within the chart's rim) must not."""
    probes = re.findall(r"Radar probe: centre=(-?\d+),(-?\d+) radius=(\d+) weights=([\d.,]+) fill=(\d+),(\d+),(\d+),(\d+) screen=(\d+)x(\d+)", log)
    check("detail: the radar logged where its polygon lies", len(probes) > 0)
    if not probes:
        return
    cx, cy, radius = (int(v) for v in probes[-1][:3])
    weights = [float(w) for w in probes[-1][3].split(",")]
    fill = tuple(int(v) for v in probes[-1][4:7])
    height = int(probes[-1][9])
    n = len(weights)

    def at(angle, r):  # picture pixel (rows from the top) of a point of the chart
        a = math.radians(angle)
        return cx + r * math.cos(a), (height - 1 - cy) - r * math.sin(a)

    poly = [at(90 + k * 360 / n, radius * w) for k, w in enumerate(weights)]
    ins, outs = [], []
    for k, w in enumerate(weights):
        axis = 90 + k * 360 / n
        if w >= 0.3:
            ins.append(at(axis, radius * w * 0.55))
        if w <= 0.8:
            outs.append(at(axis, radius * (w + 1) / 2))
        # Halfway between two axes, beyond the polygon's edge there.
        mid = axis + 180 / n
        edge = radius * min(w, weights[(k + 1) % n]) * math.cos(math.pi / n)
        if edge < radius * 0.75:
            outs.append(at(mid, (edge + radius * 0.9) / 2))
    ins = [p for p in ins if inside(poly, *p)]
    outs = [p for p in outs if not inside(poly, *p)]

    def near(p):
        c = patch(img, int(round(p[0])), int(round(p[1])))
        return sum(abs(c[i] - fill[i]) for i in range(3)) < 110, c

    got_in = [near(p) for p in ins]
    got_out = [near(p) for p in outs]
    check("detail: the radar polygon is filled inside its computed area", len(ins) >= 3 and all(ok for ok, _ in got_in),
          f"fill {fill}, inside samples {[tuple(round(v) for v in c) for _, c in got_in]}")
    check("detail: the fill stays inside the polygon", len(outs) >= 3 and not any(ok for ok, _ in got_out),
          f"outside samples {[tuple(round(v) for v in c) for _, c in got_out]}")


names = ("city", "battle", "detail")
bases = dict(zip(names, sys.argv[1:4]))
logs = {name: read(base + ".log") for name, base in bases.items()}
check("city: the city opened", "CityPanel.Awake" in logs["city"])
check("battle: the battle opened", "BattleScene.Start" in logs["battle"])
check("detail: the hero detail opened", "HeroDetail.Awake" in logs["detail"])
images = {}
for name, base in bases.items():
    try:
        images[name] = shots.read_png(base + ".png")
        check(name + ": screenshot taken", True)
    except Exception as e:  # noqa: BLE001
        check(name + ": screenshot taken", False, str(e))

for a, b in (("city", "battle"), ("city", "detail"), ("battle", "detail")):
    if a in images and b in images:
        ok, detail = differ(images[a], images[b], 0.2)
        check(f"the {a} and the {b} differ", ok, detail)
if "detail" in images:
    radar(images["detail"], logs["detail"])

passed = sum(1 for r in results if r)
print(f"{passed} passed, {len(results) - passed} failed")
sys.exit(0 if passed == len(results) else 1)
