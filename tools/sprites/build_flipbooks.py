#!/usr/bin/python3
"""Builds the UI's frame-by-frame animations: assets/Ui/Atlases/Flipbooks.png and Flipbooks.json.

Every frame is drawn here procedurally (our own art, no sources): an atlas in the same form as the others, one
sprite per frame named <animation>_<frame>.

  announce_burst  8 frames: a flash that bursts into a ring of rays and fades (played once)
  announce_halo   8 frames: a soft halo whose rays turn one eighth of their spacing per frame (loops seamlessly)

Needs: python3-pil.
Usage: /usr/bin/python3 tools/sprites/build_flipbooks.py
"""

import json
import math
import os

from PIL import Image, ImageDraw, ImageFilter

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT_DIR = os.path.join(REPO, "assets", "Ui", "Atlases")
NAME = "Flipbooks"
FRAME = 256
FRAMES = 8
PADDING = 2
SUPERSAMPLE = 4
RAYS = 12
GOLD = (255, 226, 140)
WHITE = (255, 252, 236)


def canvas():
    return Image.new("RGBA", (FRAME * SUPERSAMPLE, FRAME * SUPERSAMPLE), (0, 0, 0, 0))


def finish(image, blur):
    if blur > 0:
        image = image.filter(ImageFilter.GaussianBlur(blur * SUPERSAMPLE))
    return image.resize((FRAME, FRAME), Image.LANCZOS)


def rays(draw, centre, inner, outer, width_deg, turn_deg, colour, alpha):
    for i in range(RAYS):
        angle = math.radians(turn_deg + i * 360.0 / RAYS)
        half = math.radians(width_deg) / 2
        points = [
            (centre + inner * math.cos(angle - half), centre + inner * math.sin(angle - half)),
            (centre + outer * math.cos(angle), centre + outer * math.sin(angle)),
            (centre + inner * math.cos(angle + half), centre + inner * math.sin(angle + half)),
        ]
        draw.polygon(points, fill=colour + (alpha,))


def disc(draw, centre, radius, colour, alpha):
    draw.ellipse((centre - radius, centre - radius, centre + radius, centre + radius), fill=colour + (alpha,))


def ring(draw, centre, radius, thickness, colour, alpha):
    draw.ellipse((centre - radius, centre - radius, centre + radius, centre + radius), outline=colour + (alpha,), width=thickness)


def burst(frame):
    t = frame / (FRAMES - 1)
    size = FRAME * SUPERSAMPLE
    centre = size / 2
    image = canvas()
    draw = ImageDraw.Draw(image)
    fade = 1.0 - t * t
    disc(draw, centre, size * (0.10 + 0.12 * (1 - t)), WHITE, int(255 * (1 - t) ** 1.5))
    rays(draw, centre, size * (0.05 + 0.15 * t), size * (0.2 + 0.28 * math.sqrt(t)), 9, 15 * t, GOLD, int(230 * fade))
    ring(draw, centre, size * (0.08 + 0.38 * math.sqrt(t)), int(size * 0.03 * (1 - 0.6 * t)) + 1, WHITE, int(255 * fade))
    return finish(image, 1.2)


def halo(frame):
    size = FRAME * SUPERSAMPLE
    centre = size / 2
    glow = canvas()
    draw = ImageDraw.Draw(glow)
    for i, alpha in enumerate((40, 60, 90)):
        disc(draw, centre, size * (0.24 - 0.06 * i), GOLD, alpha)
    image = finish(glow, 6.0)
    beams = canvas()
    turn = frame * (360.0 / RAYS) / FRAMES
    rays(ImageDraw.Draw(beams), centre, size * 0.1, size * 0.48, 6, turn, GOLD, 200)
    image.alpha_composite(finish(beams, 1.5))
    return image


def main():
    animations = [("announce_burst", burst), ("announce_halo", halo)]
    cell = FRAME + 2 * PADDING
    width = cell * FRAMES
    height = cell * len(animations)
    sheet = Image.new("RGBA", (width, height), (0, 0, 0, 0))
    sprites = []
    for row, (name, draw_frame) in enumerate(animations):
        for frame in range(FRAMES):
            x = frame * cell + PADDING
            y = row * cell + PADDING
            sheet.paste(draw_frame(frame), (x, y))
            sprites.append({"name": f"{name}_{frame}", "x": x, "y": y, "w": FRAME, "h": FRAME, "border": [0, 0, 0, 0]})
    os.makedirs(OUT_DIR, exist_ok=True)
    sheet.save(os.path.join(OUT_DIR, NAME + ".png"), optimize=True)
    with open(os.path.join(OUT_DIR, NAME + ".json"), "w", encoding="utf-8") as f:
        json.dump({"name": NAME, "image": NAME + ".png", "width": width, "height": height, "sprites": sprites}, f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
