#!/usr/bin/env python3
"""Checks the world demo's screenshots and logs (standard library only).

Usage: check-scene.py DEPTH PROJECTOR CHURN   (each a path without extension: NAME.png, NAME.log)
The demo logs where on the screen (origin bottom left) the pillar's shadow falls, a lit piece of
ground beside it and the fire; the checks read those places in the screenshots (origin top left).
Prints one line per check and the totals "N passed, N failed".
"""
import importlib.util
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


def probe(log_path):
    with open(log_path, encoding="utf-8", errors="replace") as f:
        text = f.read()
    m = re.search(r"World demo probe: way=(\w+) shadow=(\d+),(\d+) lit=(\d+),(\d+) fire=(\d+),(\d+) screen=(\d+)x(\d+)", text)
    if not m:
        return None, text
    v = [int(x) for x in m.groups()[1:]]
    h = v[7]
    flip = lambda x, y: (x, h - 1 - y)
    return {"way": m.group(1), "shadow": flip(v[0], v[1]), "lit": flip(v[2], v[3]), "fire": flip(v[4], v[5])}, text


def brightness(img, centre, half=4):
    cx, cy = centre
    total, n = 0, 0
    for y in range(max(0, cy - half), min(img.height, cy + half + 1)):
        for x in range(max(0, cx - half), min(img.width, cx + half + 1)):
            r, g, b = img.pixel(x, y)
            total += 0.299 * r + 0.587 * g + 0.114 * b
            n += 1
    return total / max(1, n)


def warm_pixels(img, centre, half=40):
    cx, cy = centre
    count = 0
    for y in range(max(0, cy - half), min(img.height, cy + half + 1)):
        for x in range(max(0, cx - half), min(img.width, cx + half + 1)):
            r, g, b = img.pixel(x, y)
            if r > 180 and r - b > 40:
                count += 1
    return count


def spread(img):
    values = [sum(img.pixel(x, y)) / 3 for y in range(0, img.height, 16) for x in range(0, img.width, 16)]
    mean = sum(values) / len(values)
    return (sum((v - mean) ** 2 for v in values) / len(values)) ** 0.5


def check_way(base, way):
    p, _ = probe(base + ".log")
    check(f"{way}: the scene logged its probe points", p is not None)
    if p is None or not os.path.exists(base + ".png"):
        check(f"{way}: screenshot saved", False)
        return
    img = shots.read_png(base + ".png")
    check(f"{way}: the probe names the {way} way", p["way"] == way, p["way"])
    dark, lit = brightness(img, p["shadow"]), brightness(img, p["lit"])
    check(f"{way}: ground darker inside the pillar's shadow than beside it", dark < lit * 0.8, f"{dark:.0f} inside, {lit:.0f} beside")
    warm = warm_pixels(img, p["fire"])
    check(f"{way}: the fire's particles draw", warm >= 30, f"{warm} warm pixels")
    s = spread(img)
    check(f"{way}: the picture is not blank", s > 15, f"spread {s:.1f}")


def check_churn(base):
    with open(base + ".log", encoding="utf-8", errors="replace") as f:
        text = f.read()
    counts = dict(re.findall(r"GPU objects at frame (\d+): (.*)", text))
    check("churn: GPU objects logged before and after", "35" in counts and "115" in counts, ", ".join(counts))
    total = lambda c: int(re.search(r"Total = (\d+)", c).group(1))
    if "72" in counts and "35" in counts:
        check("churn: the objects made in between held GPU objects", total(counts["72"]) > total(counts["35"]), counts["72"])
    if "35" in counts and "115" in counts:
        check("churn: destroyed renderers, materials and render textures leave no GPU object behind", counts["35"] == counts["115"],
              f"before {counts['35']}, after {counts['115']}")
    broken = [l for l in text.splitlines() if "[E]" in l and "Demo/Broken" in l]
    check("churn: a shader that does not compile is logged with its name and file line", any('Shader "Demo/Broken" (fragment) line 11:' in l for l in broken),
          broken[0] if broken else "no line")
    check("churn: its object draws with the fallback", any("draw with the fallback shader" in l for l in broken))
    others = [l for l in text.splitlines() if "[E]" in l and "Demo/Broken" not in l]
    check("churn: no other error in the log", not others, others[0] if others else "")


check_way(sys.argv[1], "depth")
check_way(sys.argv[2], "projector")
check_churn(sys.argv[3])
passed = sum(1 for r in results if r)
print(f"{passed} passed, {len(results) - passed} failed")
sys.exit(0 if passed == len(results) else 1)
