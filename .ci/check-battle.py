#!/usr/bin/env python3
"""Checks the battle's screenshot against the login screen's (standard library only).

Usage: check-battle.py LOGIN.png BATTLE.png BATTLE.log. The battle logs "Battle probe: shadow=X,Y
lit=X,Y screen=WxH" once a second: screen points (from the bottom left) of the ground under the
hero's shadow and of lit ground beside it. Prints one line per check and "N passed, N failed".
"""
import importlib.util
import os
import re
import sys

_spec = importlib.util.spec_from_file_location("shots", os.path.join(os.path.dirname(os.path.abspath(__file__)), "check-screenshot.py"))
_shots = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(_shots)
read_png = _shots.read_png

results = []


def check(name, ok, detail=""):
    results.append(ok)
    print(("PASS " if ok else "FAIL ") + name + ("" if ok and not detail else " (" + detail + ")"))


def lum(c):
    return 0.299 * c[0] + 0.587 * c[1] + 0.114 * c[2]


def patch(img, x, y, r=3):
    vals = [lum(img.pixel(min(max(x + dx, 0), img.width - 1), min(max(y + dy, 0), img.height - 1)))
            for dy in range(-r, r + 1) for dx in range(-r, r + 1)]
    return sum(vals) / len(vals)


def main(login_path, battle_path, log_path):
    login, battle = read_png(login_path), read_png(battle_path)
    log = open(log_path, encoding="utf-8", errors="replace").read()
    check("the battle started", "BattleScene.Start" in log)
    probes = re.findall(r"Battle probe: shadow=(-?\d+),(-?\d+) lit=(-?\d+),(-?\d+) screen=(\d+)x(\d+)", log)
    check("the battle logged where the shadow falls", len(probes) > 0)
    if probes:
        sx, sy, lx, ly, w, h = map(int, probes[-1])
        # Screen points count from the bottom; the picture's rows from the top.
        shadow, lit = patch(battle, sx, h - 1 - sy), patch(battle, lx, h - 1 - ly)
        check("the ground holds a shadow darker than the lit ground beside it", shadow < lit * 0.8 and lit > 60,
              f"shadow {shadow:.0f} at {sx},{h - 1 - sy}, lit {lit:.0f} at {lx},{h - 1 - ly}")
    step = 8
    diff = sum(1 for y in range(0, battle.height, step) for x in range(0, battle.width, step)
               if sum(abs(a - b) for a, b in zip(battle.pixel(x, y)[:3], login.pixel(x, y)[:3])) > 60)
    total = (battle.height // step) * (battle.width // step)
    check("the battle differs from the login screen", diff > total * 0.3, f"{diff} of {total} samples differ")
    times = re.search(r"Frame times of the run's second half \((\d+) frames\): median ([\d.]+) ms, 99th percentile ([\d.]+) ms", log)
    check("the frame times were reported", times is not None, times.group(0) if times else "")
    passed = sum(results)
    print(f"{passed} passed, {len(results) - passed} failed")
    return 0 if passed == len(results) else 1


if __name__ == "__main__":
    sys.exit(main(*sys.argv[1:4]))
