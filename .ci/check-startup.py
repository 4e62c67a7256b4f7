#!/usr/bin/env python3
"""Checks the start-up road's screenshots (standard library only).

Usage: check-startup.py OFFER.png DOWNLOADING.png LOGIN.png SECOND.png FIRST.log SECOND.log
(the download offer of a first launch; the update screen while the update downloads; the login
panel after the hand-over; the login panel of a second launch; the client output of the complete
first launch and of the second launch). Places are the templates' layout at 1280x720, window pixels
from the top left. Prints one line per check and the totals "N passed, N failed".
"""
import importlib.util
import os
import sys

_spec = importlib.util.spec_from_file_location("shots", os.path.join(os.path.dirname(os.path.abspath(__file__)), "check-screenshot.py"))
_shots = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(_shots)
read_png = _shots.read_png

results = []


def check(name, ok, detail=""):
    results.append(ok)
    print(("PASS " if ok else "FAIL ") + name + ("" if ok or not detail else " (" + detail + ")"))


def count(img, box, test):
    x0, y0, x1, y1 = box
    return sum(1 for y in range(y0, y1) for x in range(x0, x1) if test(img.pixel(x, y)))


def gold(c):
    return c[0] > 190 and c[1] > 120 and c[2] < 140 and c[0] > c[2] + 80


def light(c):
    return min(c) > 200


def navy(c):
    return c[2] > c[0] and c[0] < 60 and c[2] < 100


def teal(c):
    return c[0] < 130 and c[1] > 130 and c[2] > 110 and c[1] > c[0] + 40


def check_title(img, run):
    n = count(img, (500, 55, 780, 130), lambda c: c[0] > 200 and c[1] > 180 and c[2] > 110 and c[0] > c[2] + 20)
    check(run + ": the title's glyphs", n > 400, f"{n} title-coloured pixels")


def check_offer(img):
    run = "offer"
    check(run + ": the message box's panel", navy(img.pixel(400, 300)) and navy(img.pixel(900, 420)), str(img.pixel(400, 300)))
    n = count(img, (522, 440, 600, 500), gold)
    check(run + ": the confirm button", n > 2000, f"{n} gold pixels")
    n = count(img, (380, 320, 900, 370), light)
    check(run + ": the offer's message", n > 300, f"{n} light pixels")
    n = count(img, (600, 215, 680, 255), gold)
    check(run + ": the prompt's title", n > 150, f"{n} gold pixels")


def bar_fill(img):
    """Fraction of the bar's track that is filled (gold), along its middle line."""
    y = 662
    xs = range(200, 1080)
    return sum(1 for x in xs if gold(img.pixel(x, y))) / len(xs)


def check_downloading(img):
    run = "downloading"
    check(run + ": no prompt over the screen", not navy(img.pixel(400, 300)) or not navy(img.pixel(900, 420)), str(img.pixel(400, 300)))
    f = bar_fill(img)
    check(run + ": the bar is part way", 0.03 < f < 0.97, f"{f:.2f} filled")
    n = count(img, (300, 592, 980, 624), light)
    check(run + ": the progress line", n > 300, f"{n} light pixels")
    check_title(img, run)
    n = count(img, (1012, 315, 1036, 390), lambda c: c[0] > 150 and c[1] < 110 and c[2] < 110)
    check(run + ": the channel's loading art (the lighthouse)", n > 40, f"{n} red pixels")


def check_login(img, run):
    n = count(img, (495, 545, 600, 605), teal)
    check(run + ": the login button", n > 3000, f"{n} teal pixels")
    c = img.pixel(380, 420)
    check(run + ": the login panel", c[0] > 215 and c[1] > 205 and c[2] > 175, str(c))
    n = count(img, (540, 455, 740, 495), lambda c: max(c) < 110)
    check(run + ": the welcome line", n > 150, f"{n} dark pixels")
    n = count(img, (900, 215, 1245, 320), lambda c: c[0] > 220 and c[2] > 170 and c[1] < c[0] - 25)
    check(run + ": the update's event banner", n > 3000, f"{n} pink pixels")
    n = count(img, (200, 655, 1080, 669), gold)
    check(run + ": the update screen is gone", n < 200, f"{n} gold pixels on the bar's line")


def check_logs(first, second):
    check("first launch: downloaded the update", "NeedDownLoad====>" in first)
    check("first launch: the scripts started", "Scripts started" in first and "Game.Initialize" in first)
    check("second launch: nothing to download", "NeedDownLoad====>" not in second)
    check("second launch: the scripts started", "Scripts started" in second and "Game.Initialize" in second)
    for line in second.splitlines():
        if "Scripts started" in line:
            print("     second launch: " + line.split("] ", 1)[-1])


def main():
    if len(sys.argv) != 7:
        print(__doc__)
        return 2
    offer, downloading, login, second = (read_png(p) for p in sys.argv[1:5])
    check_offer(offer)
    check_downloading(downloading)
    check_login(login, "login")
    check_login(second, "second launch")
    with open(sys.argv[5], encoding="utf-8", errors="replace") as f1, open(sys.argv[6], encoding="utf-8", errors="replace") as f2:
        check_logs(f1.read(), f2.read())
    passed = sum(results)
    print(f"{passed} passed, {len(results) - passed} failed")
    return 0 if passed == len(results) else 1


if __name__ == "__main__":
    sys.exit(main())
