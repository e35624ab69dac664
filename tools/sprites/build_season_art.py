#!/usr/bin/python3
"""Builds the season page's art: assets/Ui/Atlases/Season.png and Season.json.

All drawn here: the story buttons and level plates in their reached and not-reached looks, the chapter
backdrops (one landscape per chapter of the shipped seasons), the contest flags and their symbols, and the
stand-in picture of a prize with no picture of its own ("Shop_random").

Needs: python3-pil, the DejaVu fonts.
Usage: /usr/bin/python3 tools/sprites/build_season_art.py
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import build_atlases as ba  # noqa: E402

from PIL import Image, ImageDraw, ImageFilter, ImageFont  # noqa: E402

FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"


def plate(size, top, bottom, rim):
    return ba.panel(size, 16, 4, top, bottom, rim, ba.shade(rim, 0.5))


def backdrop(sky_top, sky_bottom, hills, seed):
    w, h = 256, 160
    img = ba.gradient((w, h), sky_top, sky_bottom)
    draw = ImageDraw.Draw(img)
    for k, colour in enumerate(hills):
        base = h * (0.45 + 0.18 * k)
        points = [(0, h)]
        for x in range(0, w + 16, 16):
            y = base - 22 * math.sin((x / w) * math.pi * (1.5 + k) + seed + k) - 10 * math.sin(x * 0.07 + seed * 3)
            points.append((x, y))
        points.append((w, h))
        draw.polygon(points, fill=colour + (255,))
    return img.filter(ImageFilter.GaussianBlur(0.6))


def flag(colour):
    w, h = 128, 128
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    draw = ImageDraw.Draw(img)
    draw.rectangle((14, 6, 22, 124), fill=(90, 64, 40, 255))
    body = [(22, 12), (116, 12), (100, 46), (116, 80), (22, 80)]
    draw.polygon([(x + 3, y + 3) for x, y in body], fill=(0, 0, 0, 90))
    draw.polygon(body, fill=colour + (255,), outline=ba.shade(colour, 0.55) + (255,))
    draw.line([(24, 14), (110, 14)], fill=ba.shade(colour, 1.3) + (255,), width=3)
    return img


def symbol(kind):
    s = 96
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    draw = ImageDraw.Draw(img)
    light, dark = (255, 246, 222, 255), (120, 90, 40, 255)
    c = s / 2
    if kind == "sun":
        for i in range(12):
            a = i * math.pi / 6
            draw.line([(c + 22 * math.cos(a), c + 22 * math.sin(a)), (c + 42 * math.cos(a), c + 42 * math.sin(a))], fill=light, width=6)
        draw.ellipse((c - 22, c - 22, c + 22, c + 22), fill=light, outline=dark, width=3)
    elif kind == "moon":
        draw.ellipse((10, 10, 86, 86), fill=light, outline=dark, width=3)
        draw.ellipse((30, 4, 96, 70), fill=(0, 0, 0, 0))
    elif kind == "tower":
        draw.rectangle((28, 30, 68, 88), fill=light, outline=dark, width=3)
        for x in (28, 44, 60):
            draw.rectangle((x, 14, x + 8, 32), fill=light, outline=dark, width=2)
        draw.rectangle((42, 60, 54, 88), fill=dark)
    else:
        points = []
        for i in range(10):
            r = 42 if i % 2 == 0 else 18
            a = -math.pi / 2 + i * math.pi / 5
            points.append((c + r * math.cos(a), c + r * math.sin(a)))
        draw.polygon(points, fill=light, outline=dark)
    return img


def random_prize():
    img = ba.layer(Image.new("RGBA", (128, 128), (0, 0, 0, 0)), (255, 214, 92, 255), ba.rounded_mask((128, 128), 24))
    img = ba.layer(img, ba.gradient((128, 128), (120, 80, 200), (60, 30, 120)), ba.rounded_mask((128, 128), 20, 6))
    draw = ImageDraw.Draw(img)
    draw.text((64, 66), "?", fill=(255, 246, 222, 255), font=ImageFont.truetype(FONT, 84), anchor="mm")
    return img


def main():
    gold = (230, 186, 92)
    grey = (120, 126, 140)
    sprites = {
        "SeasonPass_Story_Active": (plate((128, 128), (250, 200, 90), (190, 120, 30), (255, 240, 180)), [20, 20, 20, 20]),
        "SeasonPass_Story_notActive": (plate((128, 128), (120, 126, 140), (70, 74, 88), grey), [20, 20, 20, 20]),
        "SeasonPass_Level_Active": (plate((96, 96), (70, 120, 220), (30, 60, 150), gold), [22, 22, 22, 22]),
        "SeasonPass_Level_notActive": (plate((96, 96), (60, 66, 84), (34, 38, 52), grey), [22, 22, 22, 22]),
        "Shop_random": (random_prize(), [0, 0, 0, 0]),
    }
    backdrops = {
        "season_bg_vale": ((120, 180, 240), (200, 230, 250), [(90, 150, 90), (60, 110, 60), (40, 80, 45)], 0.3),
        "season_bg_forge": ((90, 60, 60), (200, 120, 70), [(110, 80, 70), (80, 55, 50), (50, 35, 35)], 1.1),
        "season_bg_citadel": ((40, 50, 100), (140, 120, 180), [(90, 90, 120), (60, 60, 90), (35, 35, 60)], 2.0),
        "season_bg_ember": ((60, 20, 30), (230, 120, 50), [(120, 50, 30), (80, 30, 25), (45, 20, 20)], 0.7),
        "season_bg_ashwood": ((110, 110, 120), (190, 180, 170), [(90, 90, 80), (65, 65, 60), (40, 40, 38)], 1.6),
        "season_bg_crater": ((30, 20, 40), (160, 70, 60), [(100, 40, 40), (70, 30, 35), (40, 20, 25)], 2.6),
    }
    for name, (top, bottom, hills, seed) in backdrops.items():
        sprites[name] = (backdrop(top, bottom, hills, seed), [0, 0, 0, 0])
    for name, colour in {"red": (200, 50, 50), "blue": (50, 100, 210), "green": (50, 160, 80), "gold": (220, 170, 40)}.items():
        sprites["season_flag_" + name] = (flag(colour), [0, 0, 0, 0])
    for kind in ("sun", "moon", "tower", "star"):
        sprites["season_symbol_" + kind] = (symbol(kind), [0, 0, 0, 0])
    ba.write_atlas("Season", sprites)
    return 0


if __name__ == "__main__":
    sys.exit(main())
