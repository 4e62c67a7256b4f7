#!/usr/bin/env python3
"""Checks the demo scene's screenshots pixel by pixel (standard library only).

Usage: check-screenshot.py IDLE.png CLICKED.png SCROLLED.png XDOTOOL.png RESIZED.png CLOSED
(idle; a scripted click on the button; two wheel notches down over the scroll view; a click
sent through the X server by xdotool; the window resized to 960x720 by the X server; CLOSED.log
and CLOSED.rc of a run ended by the window's close request)
The expected places are the demo scene's layout at 1280x720 (canvas scale 1), in window pixels
with the origin at the top left. Prints one line per check and the totals "N passed, N failed".
"""
import struct
import sys
import zlib

BACKGROUND = (30, 34, 48)
BUTTON = (66, 133, 244)
ITEM_EVEN = (58, 66, 96)
ITEM_ODD = (78, 88, 128)
QUADRANTS = {"top left red": ((104, 184), (255, 0, 0)), "top right green": ((232, 184), (0, 255, 0)),
             "bottom left blue": ((104, 312), (0, 0, 255)), "bottom right yellow": ((232, 312), (255, 255, 0))}
TITLE_CHINESE = (40, 30, 210, 90)     # x0, y0, x1, y1: "你好，世界！"
TITLE_ENGLISH = (240, 30, 560, 90)    # "Hello, Quaysong!"
STATUS = (340, 130, 840, 250)
BUTTON_RECT = (340, 280, 620, 350)
LANGUAGES = (40, 420, 840, 520)
SCROLL = (880, 40, 1240, 680)


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError("only 8-bit RGB/RGBA non-interlaced PNG is read here")
            channels = 4 if colour == 6 else 3
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        ftype, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if ftype == 1:
                line[i] = (line[i] + a) & 255
            elif ftype == 2:
                line[i] = (line[i] + b) & 255
            elif ftype == 3:
                line[i] = (line[i] + ((a + b) >> 1)) & 255
            elif ftype == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return Image(width, height, channels, rows)


class Image:
    def __init__(self, width, height, channels, rows):
        self.width, self.height, self.channels, self.rows = width, height, channels, rows

    def pixel(self, x, y):
        o = x * self.channels
        return tuple(self.rows[y][o:o + 3])

    def region(self, box):
        x0, y0, x1, y1 = box
        return [self.pixel(x, y) for y in range(y0, y1) for x in range(x0, x1)]


def near(c, expected, tolerance=24):
    return all(abs(a - b) <= tolerance for a, b in zip(c, expected))


def bright(c):
    return min(c) >= 190


results = []


def check(name, ok, detail=""):
    results.append(ok)
    print(("PASS " if ok else "FAIL ") + name + ("" if ok else f" ({detail})"))


def check_layout(img, run):
    check(f"{run}: screenshot is the window's size", (img.width, img.height) == (1280, 720), f"{img.width}x{img.height}")
    if (img.width, img.height) != (1280, 720):
        return
    bg = img.pixel(620, 620)
    check(f"{run}: background colour", near(bg, BACKGROUND), bg)
    for name, ((x, y), colour) in QUADRANTS.items():
        c = img.pixel(x, y)
        check(f"{run}: image {name} at {x},{y}", near(c, colour, 40), c)
    left_edge = img.pixel(36, 184)
    check(f"{run}: image starts at x=40", near(left_edge, BACKGROUND), left_edge)
    for name, box in (("Chinese", TITLE_CHINESE), ("English", TITLE_ENGLISH)):
        n = sum(1 for c in img.region(box) if bright(c))
        check(f"{run}: title's {name} glyphs drawn", n > 300, f"{n} bright pixels")
    above = sum(1 for c in img.region((40, 0, 840, 26)) if bright(c))
    check(f"{run}: nothing drawn above the title", above == 0, f"{above} bright pixels")
    corners = [img.pixel(346, 286), img.pixel(614, 286), img.pixel(346, 344), img.pixel(614, 344)]
    check(f"{run}: button face at its corners", all(near(c, BUTTON) for c in corners), corners)
    label = sum(1 for c in img.region((400, 300, 560, 330)) if bright(c))
    check(f"{run}: button label drawn on the button", label > 150, f"{label} bright pixels")
    outside = img.pixel(334, 315)
    check(f"{run}: button ends at x=340", near(outside, BACKGROUND), outside)
    langs = sum(1 for c in img.region(LANGUAGES) if bright(c))
    check(f"{run}: Japanese, Korean and Vietnamese line drawn", langs > 600, f"{langs} bright pixels")
    first, second = img.pixel(1232, 60), img.pixel(1232, 120)
    check(f"{run}: scroll view's first items alternate", near(first, ITEM_EVEN) and near(second, ITEM_ODD), (first, second))
    inside, below = img.pixel(1232, 676), img.pixel(1232, 686)
    check(f"{run}: scroll view clips its items at y=680", not near(inside, BACKGROUND) and near(below, BACKGROUND), (inside, below))
    item_text = sum(1 for c in img.region((890, 44, 1100, 96)) if min(c) >= 170)
    check(f"{run}: first item's label drawn", item_text > 80, f"{item_text} bright pixels")


def check_closed(prefix):
    try:
        with open(prefix + ".rc") as f:
            rc = f.read().strip()
        with open(prefix + ".log", encoding="utf-8", errors="replace") as f:
            log = f.read()
    except OSError as e:
        check("closing the window ends the client", False, e)
        return
    check("closing the window ends the client with exit code 0", rc == "0", f"exit code {rc}")
    check("closing the window sends the quit notification", "Demo: quit notification received." in log, "no quit line in the log")
    check("the client reports the closed window", "The window was closed; the application quits." in log, "no closing line in the log")


def differing(a, b, box):
    return sum(1 for p, q in zip(a.region(box), b.region(box)) if p != q)


def main():
    if len(sys.argv) != 7:
        print(__doc__)
        return 2
    images = {}
    check_closed(sys.argv[6])
    for run, path in zip(("idle", "clicked", "scrolled", "xdotool", "resized"), sys.argv[1:6]):
        try:
            images[run] = read_png(path)
            check(f"{run}: screenshot saved", True)
        except (OSError, ValueError, zlib.error) as e:
            check(f"{run}: screenshot saved", False, e)
    for run in ("idle", "clicked"):
        if run in images:
            check_layout(images[run], run)
    if "resized" in images:
        r = images["resized"]
        check("resized: screenshot follows the window to 960x720", (r.width, r.height) == (960, 720), f"{r.width}x{r.height}")
        if (r.width, r.height) == (960, 720):
            # The scaler matches width and height half each: scale sqrt(960/1280 * 720/720).
            s = (960 / 1280) ** 0.5
            red, blue = r.pixel(round(104 * s), round(184 * s)), r.pixel(round(104 * s), round(312 * s))
            check("resized: the picture scaled with the canvas", near(red, (255, 0, 0), 40) and near(blue, (0, 0, 255), 40), (red, blue))
            bottom = r.pixel(480, 712)
            check("resized: the background fills the taller canvas", near(bottom, BACKGROUND), bottom)
    sized = {k: v for k, v in images.items() if (v.width, v.height) == (1280, 720)}
    idle = sized.get("idle")
    if idle and "clicked" in sized:
        b = sized["clicked"]
        changed = differing(idle, b, STATUS)
        check("the click on the button changed the text", changed > 200, f"{changed} pixels differ")
        same = differing(idle, b, (40, 120, 296, 376)) + differing(idle, b, SCROLL)
        check("the click changed nothing else (image and scroll view unchanged)", same == 0, f"{same} pixels differ")
    if idle and "scrolled" in sized:
        s = sized["scrolled"]
        top, below = s.pixel(1232, 48), s.pixel(1232, 64)
        check("scrolling two notches moved the items up 40 px", near(top, ITEM_EVEN) and near(below, ITEM_ODD), (top, below))
        check("the scrolled items stay clipped to the view", near(s.pixel(1232, 36), BACKGROUND) and near(s.pixel(1232, 686), BACKGROUND),
              (s.pixel(1232, 36), s.pixel(1232, 686)))
        unchanged = differing(idle, s, STATUS)
        check("scrolling left the status text alone", unchanged == 0, f"{unchanged} pixels differ")
    if idle and "xdotool" in sized:
        x = sized["xdotool"]
        changed = differing(idle, x, STATUS)
        check("a click through the X server changed the text", changed > 200, f"{changed} pixels differ")
        if "clicked" in sized:
            same = differing(sized["clicked"], x, STATUS)
            check("... to the same text as the scripted click", same == 0, f"{same} pixels differ")
    passed = sum(results)
    print(f"{passed} passed, {len(results) - passed} failed")
    return 0 if passed == len(results) else 1


if __name__ == "__main__":
    sys.exit(main())
