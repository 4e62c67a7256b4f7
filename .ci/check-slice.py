#!/usr/bin/env python3
"""Checks the slice's screenshots and logs (standard library only).

Usage: check-slice.py CITY BATTLE   (each a path without extension: NAME.png, NAME.log)
Prints one line per check and the totals "N passed, N failed".
"""
import importlib.util
import os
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


city_base, battle_base = sys.argv[1], sys.argv[2]
city_log, battle_log = read(city_base + ".log"), read(battle_base + ".log")
check("city: the city opened", "CityPanel.Awake" in city_log)
check("battle: the battle opened", "BattleScene.Start" in battle_log)
images = {}
for name, base in (("city", city_base), ("battle", battle_base)):
    try:
        images[name] = shots.read_png(base + ".png")
        check(name + ": screenshot taken", True)
    except Exception as e:  # noqa: BLE001
        check(name + ": screenshot taken", False, str(e))

if len(images) == 2:
    a, b = images["city"], images["battle"]
    step = 8
    diff = sum(1 for y in range(0, a.height, step) for x in range(0, a.width, step)
               if sum(abs(p - q) for p, q in zip(a.pixel(x, y), b.pixel(x, y))) > 60)
    total = (a.height // step) * (a.width // step)
    check("the city and the battle differ", diff > total // 5, f"{diff} of {total} samples")

passed = sum(1 for r in results if r)
print(f"{passed} passed, {len(results) - passed} failed")
sys.exit(0 if passed == len(results) else 1)
