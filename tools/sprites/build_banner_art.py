#!/usr/bin/python3
"""Builds the tournament banners' art: assets/Ui/Atlases/KrelBanners.png and KrelBanners.json.

All drawn here: for each banner key 2 to 7 a background strip ("banner_<n>_bg", framed, with its own colours and
pattern) and a foreground emblem ("banner_<n>_fg"). The tournament record names the banner it shows by these keys.

Needs: python3-pil.
Usage: /usr/bin/python3 tools/sprites/build_banner_art.py
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import build_atlases as ba  # noqa: E402

from PIL import Image, ImageDraw, ImageFilter  # noqa: E402

BG_SIZE = (470, 150)
FG_SIZE = 128


def background(top, bottom, rim, pattern, seed):
    w, h = BG_SIZE
    img = ba.panel(BG_SIZE, 18, 5, top, bottom, rim, ba.shade(rim, 0.5))
    over = Image.new("RGBA", BG_SIZE, (0, 0, 0, 0))
    draw = ImageDraw.Draw(over)
    light = ba.shade(top, 1.35) + (70,)
    if pattern == "stripes":
        for x in range(-h, w, 34):
            draw.polygon([(x, h), (x + 16, h), (x + 16 + h, 0), (x + h, 0)], fill=light)
    elif pattern == "rays":
        cx, cy = w * 0.2, h * 0.5
        for i in range(16):
            a0, a1 = i * math.pi / 8, i * math.pi / 8 + math.pi / 20
            draw.polygon([(cx, cy), (cx + 600 * math.cos(a0), cy + 600 * math.sin(a0)),
                          (cx + 600 * math.cos(a1), cy + 600 * math.sin(a1))], fill=light)
    elif pattern == "dots":
        for y in range(12, h, 22):
            for x in range(12 + (y // 22 % 2) * 11, w, 22):
                draw.ellipse((x - 4, y - 4, x + 4, y + 4), fill=light)
    elif pattern == "waves":
        for k in range(5):
            base = h * (0.2 + 0.18 * k)
            points = [(x, base + 9 * math.sin(x * 0.05 + seed + k)) for x in range(0, w + 8, 8)]
            draw.line(points, fill=light, width=6)
    elif pattern == "peaks":
        points = [(0, h)]
        for x in range(0, w + 30, 30):
            points.append((x, h * 0.45 + 28 * math.sin(x * 0.9 + seed)))
        points.append((w, h))
        draw.polygon(points, fill=ba.shade(bottom, 0.7) + (150,))
    else:
        for i in range(40):
            x = (i * 97 + seed * 31) % w
            y = (i * 53 + seed * 17) % h
            r = 2 + i % 3
            draw.ellipse((x - r, y - r, x + r, y + r), fill=(255, 250, 220, 120))
    over = over.filter(ImageFilter.GaussianBlur(0.8))
    return ba.layer(img, over, ba.rounded_mask(BG_SIZE, 13, 5))


def emblem(kind, colour):
    s = FG_SIZE
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    draw = ImageDraw.Draw(img)
    fill = colour + (255,)
    edge = ba.shade(colour, 0.45) + (255,)
    gold = (255, 214, 92, 255)
    c = s / 2
    if kind == "shield":
        body = [(20, 16), (108, 16), (104, 70), (64, 116), (24, 70)]
        draw.polygon([(x + 3, y + 4) for x, y in body], fill=(0, 0, 0, 90))
        draw.polygon(body, fill=fill, outline=edge)
        draw.line([(64, 24), (64, 104)], fill=gold, width=8)
        draw.line([(34, 48), (94, 48)], fill=gold, width=8)
    elif kind == "crown":
        body = [(16, 100), (16, 40), (40, 66), (64, 24), (88, 66), (112, 40), (112, 100)]
        draw.polygon([(x + 3, y + 4) for x, y in body], fill=(0, 0, 0, 90))
        draw.polygon(body, fill=fill, outline=edge)
        for x in (16, 64, 112):
            draw.ellipse((x - 8, 16 + (24 if x != 64 else 0), x + 8, 32 + (24 if x != 64 else 0)), fill=gold)
        draw.rectangle((16, 88, 112, 100), fill=ba.shade(colour, 0.7) + (255,))
    elif kind == "flame":
        body = [(64, 8), (88, 44), (100, 30), (108, 72), (96, 104), (64, 120), (32, 104), (20, 72), (36, 40), (48, 56)]
        draw.polygon(body, fill=fill, outline=edge)
        inner = [(64, 52), (80, 80), (76, 104), (64, 112), (52, 104), (48, 80)]
        draw.polygon(inner, fill=gold)
    elif kind == "tower":
        draw.rectangle((36, 36, 92, 118), fill=fill, outline=edge, width=3)
        for x in (30, 52, 74):
            draw.rectangle((x, 14, x + 24, 40), fill=fill, outline=edge, width=3)
        draw.rectangle((56, 84, 72, 118), fill=edge)
        draw.rectangle((58, 52, 70, 66), fill=gold)
    elif kind == "star":
        points = []
        for i in range(10):
            r = 56 if i % 2 == 0 else 24
            a = -math.pi / 2 + i * math.pi / 5
            points.append((c + r * math.cos(a), c + 4 + r * math.sin(a)))
        draw.polygon([(x + 3, y + 4) for x, y in points], fill=(0, 0, 0, 90))
        draw.polygon(points, fill=fill, outline=edge)
        draw.ellipse((c - 12, c - 8, c + 12, c + 16), fill=gold)
    else:
        for flip in (1, -1):
            a = (c - 44 * flip, 20)
            b = (c + 40 * flip, 104)
            draw.line([a, b], fill=(230, 235, 245, 255), width=12)
            draw.line([(b[0] - 16 * flip, b[1] - 22), (b[0] + 6 * flip, b[1] - 40)], fill=gold, width=10)
        draw.ellipse((c - 12, 50, c + 12, 74), fill=fill, outline=edge, width=3)
    return img


def main():
    banners = {
        2: ((70, 110, 210), (30, 50, 120), (255, 214, 92), "stripes", "shield", (60, 110, 220)),
        3: ((200, 60, 50), (110, 25, 30), (255, 214, 92), "rays", "crown", (240, 190, 60)),
        4: ((230, 120, 40), (120, 40, 20), (255, 230, 150), "waves", "flame", (250, 110, 40)),
        5: ((80, 150, 90), (30, 70, 45), (230, 220, 170), "peaks", "tower", (150, 150, 165)),
        6: ((120, 70, 190), (50, 25, 100), (255, 214, 92), "sparks", "star", (180, 120, 240)),
        7: ((60, 70, 90), (25, 28, 40), (200, 205, 220), "dots", "swords", (200, 60, 60)),
    }
    sprites = {}
    for n, (top, bottom, rim, pattern, kind, colour) in banners.items():
        sprites["banner_%d_bg" % n] = (background(top, bottom, rim, pattern, n), [24, 24, 24, 24])
        sprites["banner_%d_fg" % n] = (emblem(kind, colour), [0, 0, 0, 0])
    ba.write_atlas("KrelBanners", sprites)
    return 0


if __name__ == "__main__":
    sys.exit(main())
