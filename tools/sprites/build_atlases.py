#!/usr/bin/python3
"""Builds the game's sprite atlases: assets/Ui/Atlases/<Name>.png and <Name>.json.

Three kinds of sprite go in:
  * frames, buttons, bars and knobs drawn here procedurally (the "UI" atlas), and the shell's
    own art: title logos, the menu backdrop ("UI_Uncompressable"), tutorial pointers
    ("Guidance"), battle badges ("InBattle") and rank medals ("Ranking");
  * icons from the game-icons set (CC BY 3.0, npm @iconify-json/game-icons), rendered
    from SVG with rsvg-convert and coloured here;
  * any PNG under tools/sprites/sources/<Atlas>/; a sidecar <name>.json may give
    {"border": [left, bottom, right, top]} for nine-slicing.

Needs: python3-pil, librsvg2-bin (rsvg-convert), npm.
Usage: /usr/bin/python3 tools/sprites/build_atlases.py [--icons DIR]
"""

import argparse
import json
import os
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from npmpack import npm_pack  # noqa: E402

from PIL import Image, ImageChops, ImageDraw, ImageFilter

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT_DIR = os.path.join(REPO, "assets", "Ui", "Atlases")
SOURCES = os.path.join(os.path.dirname(__file__), "sources")
ICONS_PACKAGE = "@iconify-json/game-icons@1.2.4"
SUPERSAMPLE = 4
PADDING = 2

# icon name in the set -> (sprite name, top colour, bottom colour)
ICONS = {
    "two-coins": ("icon_gold", (255, 224, 102), (214, 142, 20)),
    "cut-diamond": ("icon_gem", (140, 240, 255), (40, 120, 230)),
    "power-lightning": ("icon_energy", (255, 250, 150), (250, 170, 30)),
    "crossed-swords": ("icon_swords", (235, 240, 250), (150, 160, 185)),
    "shield": ("icon_shield", (150, 200, 255), (50, 100, 200)),
    "crown": ("icon_crown", (255, 230, 110), (220, 150, 30)),
    "trophy": ("icon_trophy", (255, 230, 110), (210, 140, 30)),
    "cog": ("icon_settings", (230, 235, 245), (140, 150, 170)),
    "heart-plus": ("icon_heal", (140, 255, 150), (30, 170, 60)),
    "hourglass": ("icon_time", (255, 240, 200), (200, 160, 90)),
    "padlock": ("icon_lock", (230, 235, 245), (130, 140, 160)),
    "crosshair": ("icon_no_target", (235, 240, 250), (150, 160, 185)),
    "locked-chest": ("icon_chest", (240, 180, 100), (150, 90, 40)),
    "open-treasure-chest": ("icon_chest_open", (250, 200, 110), (160, 100, 40)),
    "castle": ("icon_castle", (220, 225, 235), (120, 130, 150)),
    "flag-objective": ("icon_flag", (255, 120, 110), (190, 40, 40)),
    "check-mark": ("icon_check", (140, 255, 150), (40, 180, 70)),
    "cancel": ("icon_close", (255, 140, 130), (200, 50, 50)),
    "plain-arrow": ("icon_arrow", (255, 255, 255), (200, 210, 225)),
    "exit-door": ("icon_exit", (240, 240, 245), (160, 165, 180)),
    "pause-button": ("icon_pause", (240, 240, 245), (160, 165, 180)),
    "play-button": ("icon_play", (240, 240, 245), (160, 165, 180)),
    "info": ("icon_info", (150, 210, 255), (50, 120, 220)),
    "round-star": ("icon_star", (255, 235, 120), (230, 160, 30)),
    "person": ("icon_person", (235, 240, 250), (150, 160, 185)),
    "throne-king": ("icon_king", (255, 230, 150), (200, 130, 40)),
    "skull-crack": ("icon_defeat", (225, 225, 235), (120, 120, 140)),
    "sparkles": ("icon_sparkles", (255, 250, 200), (255, 200, 80)),
    # the two ad boosts' card icons, named after the boosts
    "coins-pile": ("Golden_Blessing", (255, 236, 120), (225, 150, 25)),
    "rally-the-troops": ("High_Morale", (255, 170, 120), (205, 60, 40)),
    # battle spells (item bar buttons), named after their icon rows
    "lightning-helix": ("spell_7", (200, 230, 255), (90, 140, 255)),
    "healing": ("spell_1", (170, 255, 170), (40, 180, 80)),
    "sprint": ("spell_4", (255, 240, 160), (230, 170, 40)),
    "trumpet": ("spell_2", (255, 225, 130), (200, 140, 40)),
    "stone-wall": ("spell_5", (220, 215, 200), (130, 120, 105)),
    "meteor-impact": ("spell_11", (255, 190, 110), (220, 70, 30)),
    "flaming-arrow": ("spell_21", (255, 210, 120), (230, 80, 30)),
    "smoke-bomb": ("spell_25", (215, 215, 225), (110, 110, 130)),
    "teleport": ("spell_24", (210, 170, 255), (120, 60, 220)),
    "tornado": ("spell_22", (210, 240, 255), (110, 160, 200)),
    "fire": ("spell_23", (255, 220, 110), (240, 70, 20)),
    "egyptian-bird": ("spell_26", (255, 200, 100), (230, 90, 30)),
    "frozen-arrow": ("spell_42", (210, 245, 255), (80, 170, 240)),
    "moon": ("spell_41", (240, 240, 255), (160, 170, 230)),
    "sacrificial-dagger": ("spell_10", (255, 150, 150), (170, 30, 40)),
    "vines": ("spell_17", (190, 255, 150), (60, 150, 50)),
    "snowflake-1": ("spell_16", (230, 250, 255), (120, 190, 250)),
    "wolf-howl": ("spell_43", (225, 220, 210), (140, 120, 100)),
}
ICON_SIZE = 96

# icons crossed out by a red bar: "no target in range" must not read as a lock
SLASHED = {"icon_no_target"}


# ---------------------------------------------------------------- drawing helpers

def gradient(size, top, bottom):
    w, h = size
    img = Image.new("RGBA", size)
    px = img.load()
    for y in range(h):
        t = y / max(1, h - 1)
        c = tuple(int(top[i] + (bottom[i] - top[i]) * t) for i in range(3)) + (255,)
        for x in range(w):
            px[x, y] = c
    return img


def rounded_mask(size, radius, inset=0):
    s = SUPERSAMPLE
    w, h = size
    mask = Image.new("L", (w * s, h * s), 0)
    ImageDraw.Draw(mask).rounded_rectangle(
        (inset * s, inset * s, (w - inset) * s - 1, (h - inset) * s - 1), radius=radius * s, fill=255)
    return mask.resize(size, Image.LANCZOS)


def ellipse_mask(size, inset=0):
    s = SUPERSAMPLE
    w, h = size
    mask = Image.new("L", (w * s, h * s), 0)
    ImageDraw.Draw(mask).ellipse((inset * s, inset * s, (w - inset) * s - 1, (h - inset) * s - 1), fill=255)
    return mask.resize(size, Image.LANCZOS)


def layer(base, fill, mask):
    """Paints `fill` (an image or a colour) over `base` through `mask`."""
    if not isinstance(fill, Image.Image):
        fill = Image.new("RGBA", base.size, fill)
    fill = fill.copy()
    alpha = ImageChops.multiply(fill.getchannel("A"), mask)
    fill.putalpha(alpha)
    return Image.alpha_composite(base, fill)


def shade(c, f):
    return tuple(max(0, min(255, int(v * f))) for v in c[:3])


def panel(size, radius, border, fill_top, fill_bottom, edge, inner_edge):
    img = Image.new("RGBA", size, (0, 0, 0, 0))
    img = layer(img, edge + (255,), rounded_mask(size, radius))
    img = layer(img, inner_edge + (255,), rounded_mask(size, radius - 1, border - 1))
    img = layer(img, gradient(size, fill_top, fill_bottom), rounded_mask(size, radius - border, border))
    return img


def button(size, radius, top, bottom):
    w, h = size
    img = Image.new("RGBA", size, (0, 0, 0, 0))
    # dark rim and a deeper bottom lip give the button its thickness
    img = layer(img, shade(bottom, 0.45) + (255,), rounded_mask(size, radius))
    body = Image.new("RGBA", size, (0, 0, 0, 0))
    body = layer(body, gradient(size, top, bottom), rounded_mask((w, h), radius - 2, 2))
    lip = Image.new("L", size, 0)
    lip.paste(rounded_mask((w, h - 6), radius - 2, 2), (0, 0))
    img = layer(img, gradient(size, top, bottom), lip)
    gloss = Image.new("L", size, 0)
    gloss.paste(rounded_mask((w - 8, h // 2 - 4), max(2, radius - 5)), (4, 4))
    img = layer(img, (255, 255, 255, 70), gloss)
    return img


def capsule(size, top, bottom, rim=None, gloss=True):
    w, h = size
    img = Image.new("RGBA", size, (0, 0, 0, 0))
    r = h // 2
    if rim:
        img = layer(img, rim + (255,), rounded_mask(size, r))
        img = layer(img, gradient(size, top, bottom), rounded_mask(size, r - 2, 2))
    else:
        img = layer(img, gradient(size, top, bottom), rounded_mask(size, r))
    if gloss:
        g = Image.new("L", size, 0)
        g.paste(rounded_mask((w - 6, h // 2 - 1), max(1, r // 2)), (3, 2))
        img = layer(img, (255, 255, 255, 80), g)
    return img


def knob(d, top, bottom):
    size = (d, d)
    img = Image.new("RGBA", size, (0, 0, 0, 0))
    img = layer(img, (20, 25, 40, 255), ellipse_mask(size))
    img = layer(img, gradient(size, top, bottom), ellipse_mask(size, 3))
    g = Image.new("L", size, 0)
    g.paste(ellipse_mask((d // 2, d // 3)), (d // 4, d // 8))
    return layer(img, (255, 255, 255, 110), g)


def procedural_ui():
    """The toolkit's base look: dark blue panels with gold rims, glossy buttons and bars."""
    s = {}
    s["panel_frame"] = (panel((96, 96), 18, 4, (44, 62, 102), (22, 30, 56), (230, 186, 92), (120, 86, 40)), 24)
    s["panel_inner"] = (panel((64, 64), 10, 2, (30, 40, 70), (24, 32, 58), (70, 90, 140), (40, 52, 90)), 12)
    dark = Image.new("RGBA", (48, 48), (0, 0, 0, 0))
    s["panel_dark"] = (layer(dark, (8, 10, 20, 200), rounded_mask((48, 48), 12)), 14)
    s["panel_header"] = (panel((96, 48), 14, 3, (220, 170, 70), (160, 100, 30), (255, 230, 150), (110, 70, 20)), 18)
    colours = {
        "blue": ((96, 170, 255), (30, 90, 210)),
        "green": ((120, 230, 110), (30, 150, 50)),
        "red": ((255, 120, 100), (190, 40, 40)),
        "yellow": ((255, 220, 90), (225, 140, 20)),
        "grey": ((175, 180, 190), (105, 110, 125)),
    }
    for name, (top, bottom) in colours.items():
        s["button_" + name] = (button((96, 64), 16, top, bottom), 20)
    s["bar_bg"] = (capsule((64, 24), (12, 16, 28), (36, 42, 60), rim=(0, 0, 0), gloss=False), 12)
    for name, (top, bottom) in {"green": ((130, 240, 110), (40, 160, 50)),
                                "red": ((255, 110, 100), (180, 30, 30)),
                                "yellow": ((255, 225, 100), (220, 140, 20)),
                                "blue": ((110, 190, 255), (30, 100, 220))}.items():
        s["bar_fill_" + name] = (capsule((64, 24), top, bottom), 12)
    box = Image.new("RGBA", (48, 48), (0, 0, 0, 0))
    box = layer(box, (230, 186, 92, 255), rounded_mask((48, 48), 10))
    box = layer(box, gradient((48, 48), (20, 26, 46), (40, 50, 80)), rounded_mask((48, 48), 8, 3))
    s["toggle_box"] = (box, 14)
    s["slider_knob"] = (knob(44, (255, 245, 210), (220, 170, 80)), 0)
    disc = Image.new("RGBA", (96, 96), (0, 0, 0, 0))
    s["disc"] = (layer(disc, (255, 255, 255, 255), ellipse_mask((96, 96), 1)), 0)
    ring = layer(Image.new("RGBA", (96, 96), (0, 0, 0, 0)), (255, 255, 255, 255), ellipse_mask((96, 96), 1))
    ring.putalpha(ImageChops.subtract(ring.getchannel("A"), ellipse_mask((96, 96), 12)))
    s["ring"] = (ring, 0)
    s["white"] = (Image.new("RGBA", (8, 8), (255, 255, 255, 255)), 3)
    badge = Image.new("RGBA", (32, 32), (0, 0, 0, 0))
    badge = layer(badge, (255, 255, 255, 255), ellipse_mask((32, 32)))
    badge = layer(badge, gradient((32, 32), (255, 90, 80), (200, 20, 30)), ellipse_mask((32, 32), 3))
    s["badge_red"] = (badge, 0)
    glow = Image.new("L", (64, 64), 0)
    ImageDraw.Draw(glow).ellipse((14, 14, 50, 50), fill=255)
    glow = glow.filter(ImageFilter.GaussianBlur(9))
    glow_img = Image.new("RGBA", (64, 64), (255, 255, 255, 0))
    glow_img.putalpha(glow)
    s["glow"] = (glow_img, 0)
    return {name: (img, [b, b, b, b]) for name, (img, b) in s.items()}


def ranking_art():
    """The ranking boards: the gold row of the player (the place medals are the friends list's)."""
    # The place medals "Rank_index1" to "Rank_index4" are the friends list's (friends_art), shared by the boards.
    s = {}
    s["Setting_Slider_under_bg_GOLD"] = (panel((96, 64), 14, 3, (150, 110, 40), (96, 66, 20), (255, 220, 120), (120, 86, 30)), [18, 18, 18, 18])
    return s


def render_icon(svg_body, top, bottom, work):
    svg = ('<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 512 512" width="512" height="512" '
           'color="#ffffff">' + svg_body + '</svg>')
    src = os.path.join(work, "icon.svg")
    png = os.path.join(work, "icon.png")
    with open(src, "w", encoding="utf-8") as f:
        f.write(svg)
    subprocess.run(["rsvg-convert", "-w", str(ICON_SIZE * 2), "-h", str(ICON_SIZE * 2), src, "-o", png], check=True)
    shape = Image.open(png).convert("RGBA").getchannel("A").resize((ICON_SIZE, ICON_SIZE), Image.LANCZOS)
    # dark outline and soft shadow under a two-tone fill keep the icons readable on any panel
    outline = shape.filter(ImageFilter.MaxFilter(5))
    shadow = outline.filter(ImageFilter.GaussianBlur(2))
    img = Image.new("RGBA", (ICON_SIZE, ICON_SIZE), (0, 0, 0, 0))
    shifted = Image.new("L", shadow.size, 0)
    shifted.paste(shadow, (0, 3))
    img = layer(img, (0, 0, 0, 120), shifted)
    img = layer(img, (18, 20, 30, 255), outline)
    img = layer(img, gradient(img.size, top, bottom), shape)
    return img


def icon_data(work, icon_dir):
    package = icon_dir or npm_pack(ICONS_PACKAGE, work)
    with open(os.path.join(package, "icons.json"), encoding="utf-8") as f:
        return json.load(f)["icons"]


def icons(work, data):
    out = {}
    for key, (name, top, bottom) in ICONS.items():
        img = render_icon(data[key]["body"], top, bottom, work)
        out[name] = (slashed(img) if name in SLASHED else img, [0, 0, 0, 0])
    return out


def slashed(img):
    """A red bar from top-left to bottom-right with the icons' dark outline, drawn supersampled."""
    big = ICON_SIZE * SUPERSAMPLE
    bar = Image.new("L", (big, big), 0)
    inset = int(big * 0.12)
    ImageDraw.Draw(bar).line([(inset, inset), (big - inset, big - inset)], fill=255, width=int(big * 0.11))
    bar = bar.resize((ICON_SIZE, ICON_SIZE), Image.LANCZOS)
    outline = bar.filter(ImageFilter.MaxFilter(5))
    img = layer(img, (18, 20, 30, 255), outline)
    return layer(img, gradient(img.size, (255, 110, 100), (200, 40, 40)), bar)


def source_pngs(atlas):
    folder = os.path.join(SOURCES, atlas)
    out = {}
    if not os.path.isdir(folder):
        return out
    for file in sorted(os.listdir(folder)):
        if not file.endswith(".png"):
            continue
        name = file[:-4]
        border = [0, 0, 0, 0]
        side = os.path.join(folder, name + ".json")
        if os.path.exists(side):
            with open(side, encoding="utf-8") as f:
                border = json.load(f).get("border", border)
        out[name] = (Image.open(os.path.join(folder, file)).convert("RGBA"), border)
    return out


# ---------------------------------------------------------------- the shell's art

FONTS = os.path.join(REPO, "assets", "Fonts")


def title_logo(text, font_file, size, width, height):
    """The game's name in gold with a dark rim and a drop shadow on a crossed-swords crest."""
    from PIL import ImageFont
    big = SUPERSAMPLE
    w, h = width * big, height * big
    font = ImageFont.truetype(os.path.join(FONTS, font_file), size * big)
    mask = Image.new("L", (w, h), 0)
    draw = ImageDraw.Draw(mask)
    box = draw.textbbox((0, 0), text, font=font)
    tx = (w - (box[2] - box[0])) // 2 - box[0]
    ty = (h - (box[3] - box[1])) // 2 - box[1] + h // 14
    draw.text((tx, ty), text, font=font, fill=255)
    # the subset fonts have no bold face: thicken the strokes before scaling down
    mask = mask.filter(ImageFilter.MaxFilter(9)).resize((width, height), Image.LANCZOS)
    rim = mask.filter(ImageFilter.MaxFilter(9))
    shadow = rim.filter(ImageFilter.GaussianBlur(5))
    shifted = Image.new("L", shadow.size, 0)
    shifted.paste(shadow, (0, 6))
    img = Image.new("RGBA", (width, height), (0, 0, 0, 0))
    img = layer(img, (0, 0, 0, 150), shifted)
    img = layer(img, gradient(img.size, (120, 70, 20), (60, 30, 10)), rim)
    img = layer(img, gradient(img.size, (255, 246, 190), (236, 150, 30)), mask)
    gloss = mask.point(lambda v: v // 3)
    top = Image.new("L", mask.size, 0)
    top.paste(gloss.crop((0, 0, width, height // 2)), (0, 0))
    return layer(img, (255, 255, 255, 255), top)


def title_logos():
    return {
        "title_logo": (title_logo("WARHOST", "NotoSans-Subset.ttf", 110, 640, 220), [0, 0, 0, 0]),
        "title_logo_cn": (title_logo("战团争霸", "NotoSansSC-Subset.ttf", 112, 640, 220), [0, 0, 0, 0]),
    }


def menu_backdrop(size=(512, 512)):
    """A deep blue sky over a dusky battlefield horizon; kept uncompressed so the gradients never band."""
    img = gradient(size, (40, 70, 130), (14, 20, 44))
    haze = Image.new("L", size, 0)
    ImageDraw.Draw(haze).ellipse((-size[0] // 4, size[1] // 2, size[0] * 5 // 4, size[1] * 3 // 2), fill=150)
    haze = haze.filter(ImageFilter.GaussianBlur(size[0] // 10))
    img = layer(img, (240, 160, 80, 255), haze.point(lambda v: v // 3))
    hills = Image.new("L", size, 0)
    d = ImageDraw.Draw(hills)
    w, h = size
    d.polygon([(0, h * 0.78), (w * 0.22, h * 0.70), (w * 0.45, h * 0.76), (w * 0.7, h * 0.68), (w, h * 0.74), (w, h), (0, h)], fill=255)
    img = layer(img, (12, 16, 32, 255), hills.filter(ImageFilter.GaussianBlur(2)))
    return img


def tip_bubble():
    bubble = panel((96, 72), 20, 3, (255, 252, 240), (236, 226, 200), (120, 86, 40), (200, 170, 110))
    return bubble


def shell_atlases(work, data):
    def icon(key, top, bottom):
        return (render_icon(data[key]["body"], top, bottom, work), [0, 0, 0, 0])

    glow = Image.new("L", (128, 128), 0)
    ImageDraw.Draw(glow).ellipse((20, 20, 108, 108), outline=255, width=10)
    ring = Image.new("RGBA", (128, 128), (255, 236, 140, 0))
    ring.putalpha(glow.filter(ImageFilter.GaussianBlur(4)))
    return {
        "UI_Uncompressable": {
            "menu_backdrop": (menu_backdrop(), [0, 0, 0, 0]),
            "Setting_Slider_under_bg": (panel((96, 64), 14, 3, (40, 56, 96), (24, 32, 60), (90, 110, 160), (40, 52, 90)), [18, 18, 18, 18]),
        },
        "Guidance": {
            "guide_hand": icon("pointing", (255, 250, 235), (240, 200, 150)),
            "guide_arrow": icon("plain-arrow", (255, 240, 120), (240, 160, 30)),
            "guide_ring": (ring, [0, 0, 0, 0]),
            "guide_bubble": (tip_bubble(), [22, 22, 22, 22]),
        },
        "InBattle": {
            "battle_timer": icon("stopwatch", (240, 245, 255), (150, 170, 200)),
            "battle_kills": icon("crossed-swords", (255, 150, 130), (200, 50, 40)),
            "battle_crown": icon("crown", (255, 230, 110), (220, 150, 30)),
            "battle_banner": icon("knight-banner", (150, 200, 255), (50, 100, 200)),
        },
        "Ranking": {
            "rank_1": icon("rank-3", (255, 230, 110), (220, 150, 30)),
            "rank_2": icon("rank-2", (235, 240, 250), (150, 160, 185)),
            "rank_3": icon("rank-1", (240, 180, 120), (170, 100, 50)),
            "rank_medal": icon("medal", (255, 230, 110), (220, 150, 30)),
            "rank_laurels": icon("laurels", (255, 230, 110), (200, 140, 30)),
        },
    }


# ---------------------------------------------------------------- reward screens

# chest qualities 1..5: wood, iron, sapphire, amethyst, gold
CHEST_COLOURS = [
    ((176, 118, 64), (112, 70, 34), (190, 196, 206)),
    ((120, 150, 175), (60, 84, 110), (220, 226, 236)),
    ((70, 140, 235), (28, 70, 170), (255, 214, 92)),
    ((170, 96, 230), (92, 40, 160), (255, 214, 92)),
    ((255, 206, 84), (200, 120, 20), (255, 250, 220)),
]


def polygon_mask(size, points):
    s = SUPERSAMPLE
    mask = Image.new("L", (size[0] * s, size[1] * s), 0)
    ImageDraw.Draw(mask).polygon([(x * s, y * s) for x, y in points], fill=255)
    return mask.resize(size, Image.LANCZOS)


def chest_base(top, bottom, metal):
    """The chest's body: planked box with metal corners and a lock plate; the lid is a sprite of its own."""
    w, h = 192, 120
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    img = layer(img, shade(bottom, 0.35) + (255,), rounded_mask((w, h), 14))
    img = layer(img, gradient((w, h), top, bottom), rounded_mask((w, h), 12, 4))
    for y in (40, 78):
        band = Image.new("L", (w, h), 0)
        ImageDraw.Draw(band).rectangle((6, y, w - 7, y + 3), fill=255)
        img = layer(img, shade(bottom, 0.55) + (200,), band)
    for x in (6, w - 30):
        img = layer(img, gradient((w, h), metal, shade(metal, 0.6)), _rect_mask((w, h), (x, 4, x + 24, h - 5), 6))
    img = layer(img, gradient((w, h), metal, shade(metal, 0.55)), _rect_mask((w, h), (w // 2 - 20, 0, w // 2 + 20, 48), 8))
    img = layer(img, shade(metal, 0.3) + (255,), _rect_mask((w, h), (w // 2 - 5, 14, w // 2 + 5, 34), 4))
    return img


def chest_lid(top, bottom, metal):
    """The chest's lid: a rounded top with a metal rim and straps."""
    w, h = 200, 96
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    img = layer(img, shade(bottom, 0.35) + (255,), rounded_mask((w, h + 60), 46).crop((0, 0, w, h)))
    img = layer(img, gradient((w, h), shade(top, 1.15), top), rounded_mask((w, h + 60), 42, 4).crop((0, 0, w, h)))
    rim = Image.new("L", (w, h), 0)
    ImageDraw.Draw(rim).rectangle((2, h - 18, w - 3, h - 3), fill=255)
    img = layer(img, gradient((w, h), metal, shade(metal, 0.6)), rim)
    for x in (10, w - 34):
        img = layer(img, gradient((w, h), metal, shade(metal, 0.6)), _rect_mask((w, h), (x, 10, x + 24, h - 4), 6))
    gloss = Image.new("L", (w, h), 0)
    gloss.paste(rounded_mask((w - 60, 22), 11), (30, 10))
    return layer(img, (255, 255, 255, 60), gloss)


def _rect_mask(size, box, radius):
    s = SUPERSAMPLE
    mask = Image.new("L", (size[0] * s, size[1] * s), 0)
    ImageDraw.Draw(mask).rounded_rectangle(tuple(v * s for v in box), radius=radius * s, fill=255)
    return mask.resize(size, Image.LANCZOS)


def ribbon(top, bottom, edge):
    """A banner ribbon with swallow-tailed ends; nine-sliced along its middle."""
    w, h = 192, 72
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    tails = [(0, 14), (34, 14), (34, h - 2), (0, h - 2), (14, (h + 12) // 2)]
    img = layer(img, shade(bottom, 0.7) + (255,), polygon_mask((w, h), tails))
    img = layer(img, shade(bottom, 0.7) + (255,), polygon_mask((w, h), [(w - x, y) for x, y in tails]))
    img = layer(img, edge + (255,), _rect_mask((w, h), (20, 0, w - 21, h - 14), 6))
    img = layer(img, gradient((w, h), top, bottom), _rect_mask((w, h), (24, 4, w - 25, h - 18), 4))
    return img


def rays(colour):
    """Soft light rays behind an opening chest or a winner's banner."""
    n, size = 14, 256
    s = SUPERSAMPLE
    mask = Image.new("L", (size * s, size * s), 0)
    draw = ImageDraw.Draw(mask)
    import math
    c = size * s / 2
    for i in range(n):
        a0 = (i / n) * 2 * math.pi
        a1 = a0 + math.pi / n * 0.6
        draw.polygon([(c, c), (c + math.cos(a0) * c, c + math.sin(a0) * c), (c + math.cos(a1) * c, c + math.sin(a1) * c)], fill=255)
    mask = mask.resize((size, size), Image.LANCZOS)
    fade = Image.new("L", (size, size), 0)
    ImageDraw.Draw(fade).ellipse((8, 8, size - 8, size - 8), fill=255)
    fade = fade.filter(ImageFilter.GaussianBlur(40))
    mask = ImageChops.multiply(mask, fade)
    img = Image.new("RGBA", (size, size), colour + (0,))
    img.putalpha(mask)
    return img


def card_frame():
    """A reward card: white rim (tinted by quality in the game) around a dark face."""
    w, h = 120, 150
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    img = layer(img, (255, 255, 255, 255), rounded_mask((w, h), 16))
    img = layer(img, gradient((w, h), (52, 64, 104), (22, 28, 52)), rounded_mask((w, h), 12, 5))
    gloss = Image.new("L", (w, h), 0)
    gloss.paste(rounded_mask((w - 20, 40), 10), (10, 8))
    return layer(img, (255, 255, 255, 30), gloss)


def reward_art():
    s = {}
    for q, (top, bottom, metal) in enumerate(CHEST_COLOURS, start=1):
        s["chest_base_%d" % q] = (chest_base(top, bottom, metal), [0, 0, 0, 0])
        s["chest_lid_%d" % q] = (chest_lid(top, bottom, metal), [0, 0, 0, 0])
    s["victory_banner"] = (ribbon((255, 214, 92), (200, 120, 20), (255, 246, 200)), [40, 16, 40, 16])
    s["defeat_banner"] = (ribbon((150, 160, 185), (70, 78, 100), (210, 215, 225)), [40, 16, 40, 16])
    s["Banner_Victory"] = (ribbon((110, 190, 255), (30, 90, 210), (255, 214, 92)), [40, 16, 40, 16])
    s["Banner_Defeat"] = (ribbon((220, 90, 80), (120, 30, 30), (200, 170, 150)), [40, 16, 40, 16])
    s["light_rays"] = (rays((255, 236, 160)), [0, 0, 0, 0])
    s["card_frame"] = (card_frame(), [20, 20, 20, 20])
    s.update(friends_art())
    return s


def medal(top, bottom, rim):
    """A round rank badge of the friends list: rim, metal face and a soft shine."""
    d = 96
    img = Image.new("RGBA", (d, d), (0, 0, 0, 0))
    img = layer(img, rim + (255,), ellipse_mask((d, d)))
    img = layer(img, gradient((d, d), top, bottom), ellipse_mask((d, d), 7))
    shine = Image.new("L", (d, d), 0)
    ImageDraw.Draw(shine).ellipse((20, 14, 76, 44), fill=70)
    return layer(img, (255, 255, 255, 255), shine.filter(ImageFilter.GaussianBlur(3)))


def gift_box(top, bottom, ribbon_colour):
    """A wrapped present: a friend's gift, or a reward drawn at random."""
    size = 128
    img = Image.new("RGBA", (size, size), (0, 0, 0, 0))
    img = layer(img, shade(bottom, 0.5) + (255,), _rect_mask((size, size), (14, 40, 114, 120), 10))
    img = layer(img, gradient((size, size), top, bottom), _rect_mask((size, size), (18, 44, 110, 116), 8))
    img = layer(img, shade(top, 1.1) + (255,), _rect_mask((size, size), (8, 30, 120, 54), 8))
    draw = ImageDraw.Draw(img)
    draw.rectangle((56, 30, 72, 116), fill=ribbon_colour + (255,))
    draw.ellipse((34, 8, 64, 36), outline=ribbon_colour + (255,), width=7)
    draw.ellipse((64, 8, 94, 36), outline=ribbon_colour + (255,), width=7)
    return img


def friends_art():
    s = {}
    medals = [
        ((255, 230, 110), (220, 150, 30), (150, 90, 10)),
        ((235, 240, 250), (150, 160, 185), (90, 96, 120)),
        ((240, 180, 120), (170, 100, 50), (110, 60, 20)),
        ((120, 150, 200), (60, 84, 140), (30, 44, 80)),
    ]
    for i, (top, bottom, rim) in enumerate(medals, start=1):
        s["Rank_index%d" % i] = (medal(top, bottom, rim), [0, 0, 0, 0])
    s["Random_Gift"] = (gift_box((255, 120, 140), (200, 40, 80), (255, 214, 92)), [0, 0, 0, 0])
    s["Shop_random"] = (gift_box((120, 190, 255), (30, 90, 210), (255, 214, 92)), [0, 0, 0, 0])
    return s


# ---------------------------------------------------------------- sprites asked for by name

def centred(canvas_size, parts):
    """Pastes (image, (dx, dy), scale) parts centred on a transparent canvas, in order."""
    img = Image.new("RGBA", canvas_size, (0, 0, 0, 0))
    for part, (dx, dy), scale in parts:
        if scale != 1:
            part = part.resize((max(1, int(part.width * scale)), max(1, int(part.height * scale))), Image.LANCZOS)
        x = (canvas_size[0] - part.width) // 2 + dx
        y = (canvas_size[1] - part.height) // 2 + dy
        img.alpha_composite(part, (max(0, x), max(0, y)))
    return img


def tinted(img, top, bottom):
    """The picture's shape filled with a new gradient."""
    return layer(Image.new("RGBA", img.size, (0, 0, 0, 0)), gradient(img.size, top, bottom), img.getchannel("A"))


def badge_text(text, size, top, bottom, font_size):
    """A rimmed capsule tag with bold white text: discounts and the like."""
    from PIL import ImageFont
    w, h = size
    img = capsule(size, top, bottom, rim=shade(bottom, 0.5))
    big = SUPERSAMPLE
    font = ImageFont.truetype(os.path.join(FONTS, "NotoSans-Subset.ttf"), font_size * big)
    mask = Image.new("L", (w * big, h * big), 0)
    draw = ImageDraw.Draw(mask)
    box = draw.textbbox((0, 0), text, font=font)
    draw.text(((w * big - (box[2] - box[0])) // 2 - box[0], (h * big - (box[3] - box[1])) // 2 - box[1]), text, font=font, fill=255)
    mask = mask.filter(ImageFilter.MaxFilter(5)).resize(size, Image.LANCZOS)
    img = layer(img, (60, 20, 20, 200), mask.filter(ImageFilter.MaxFilter(3)))
    return layer(img, (255, 255, 255, 255), mask)


def named_art(have):
    """
    Sprites the tables and screens name (shop prices, chest pictures, card progress bars, the High Morale boost,
    the monthly card's discount, the soldier page's backdrops), composed from the art above.
    """
    def pic(name):
        return have[name][0]

    s = {}
    s["fg_blue"] = have["bar_fill_blue"]
    s["fg_gree"] = have["bar_fill_green"]
    arrow = pic("icon_arrow").rotate(90, expand=True)
    s["up_arrow"] = (tinted(arrow, (170, 215, 255), (50, 110, 230)), 0)
    s["up_arrow_2"] = (tinted(arrow, (170, 255, 170), (40, 170, 70)), 0)
    for q in range(1, 6):
        lid, base = pic("chest_lid_%d" % q), pic("chest_base_%d" % q)
        chest = Image.new("RGBA", (lid.width, lid.height + base.height - 24), (0, 0, 0, 0))
        chest.alpha_composite(base, ((lid.width - base.width) // 2, lid.height - 24))
        chest.alpha_composite(lid, (0, 0))
        s["chest_%d" % q] = (chest, 0)
    coin = pic("icon_gold")
    s["shop_gold_1"] = (centred((128, 128), [(coin, (0, 0), 1.2)]), 0)
    s["shop_gold_2"] = (centred((128, 128), [(coin, (-14, 10), 1.0), (coin, (14, -8), 1.0)]), 0)
    s["shop_gold_3"] = (centred((128, 128), [(coin, (-20, 14), 0.9), (coin, (20, 14), 0.9), (coin, (0, -16), 0.95)]), 0)
    s["shop_dm_1"] = (centred((128, 128), [(tinted(pic("glow"), (140, 240, 255), (40, 120, 230)), (0, 0), 1.0), (pic("icon_gem"), (0, 0), 1.1)]), 0)
    s["ph_icon_max"] = (centred((128, 128), [(tinted(pic("glow"), (255, 250, 150), (250, 170, 30)), (0, 0), 1.0), (pic("icon_energy"), (0, 0), 1.1)]), 0)
    # The level packs' offer: a chest in a golden glow with a star for the level it rewards.
    pack_chest = s["chest_4"][0]
    star = pic("icon_star")
    s["icon_level_pack"] = (centred((128, 128), [(tinted(pic("glow"), (255, 230, 120), (230, 140, 30)), (0, 0), 128 / pic("glow").width),
                                                (pack_chest, (0, 6), 96 / max(pack_chest.size)),
                                                (star, (30, -30), 52 / max(star.size))]), 0)
    # The other special offers' icons, each a picture of what the offer is about in a glow of its colour.
    def offer_icon(glow_top, glow_bottom, parts):
        glow = tinted(pic("glow"), glow_top, glow_bottom)
        return (centred((128, 128), [(glow, (0, 0), 128 / glow.width)] + [(img, at, size / max(img.size)) for img, at, size in parts]), 0)

    s["icon_warchest"] = offer_icon((255, 150, 120), (200, 60, 40), [(pic("icon_swords"), (0, -18), 84), (s["chest_3"][0], (0, 14), 84)])
    s["icon_starter"] = offer_icon((170, 255, 170), (40, 170, 70), [(s["chest_2"][0], (0, 10), 92), (pic("icon_crown"), (0, -36), 56)])
    s["icon_tournament"] = offer_icon((255, 230, 120), (230, 140, 30), [(pic("icon_trophy"), (0, 0), 100)])
    s["icon_deal"] = offer_icon((255, 150, 200), (210, 50, 120), [(pic("icon_chest"), (0, 8), 92),
                                                                  (badge_text("%", (56, 56), (255, 120, 100), (190, 40, 40), 40), (30, -30), 56)])
    mystery = pic("card_frame").copy()
    mark = badge_text("?", (80, 80), (255, 224, 102), (214, 142, 20), 64)
    mystery.alpha_composite(mark, ((mystery.width - 80) // 2, (mystery.height - 80) // 2))
    s["Shop_random"] = (mystery, 0)
    disc = Image.new("RGBA", (128, 128), (0, 0, 0, 0))
    disc = layer(disc, (120, 30, 30, 255), ellipse_mask((128, 128)))
    disc = layer(disc, gradient((128, 128), (255, 120, 100), (190, 40, 40)), ellipse_mask((128, 128), 5))
    charge = centred((128, 128), [(disc, (0, 0), 1.0), (pic("icon_swords"), (0, 4), 0.85), (pic("icon_flag"), (26, -26), 0.45)])
    s["quanjunchuji"] = (charge, 0)
    s["quanjunchuji_zh"] = (charge, 0)
    tag = badge_text("-90%", (150, 64), (255, 120, 100), (190, 40, 40), 38)
    s["off_90%"] = (tag, 0)
    s["off_90%_zh"] = (tag, 0)
    for name, top, bottom in (("soldier_preview_bg", (120, 150, 200), (40, 55, 95)),
                              ("ff_preview_bg", (200, 140, 110), (90, 45, 35)),
                              ("elf_preview_bg", (130, 200, 140), (35, 85, 50))):
        s[name] = (panel((96, 96), 14, 3, top, bottom, (230, 186, 92), (120, 86, 40)), 20)
    return {name: (img, b if isinstance(b, list) else [b, b, b, b]) for name, (img, b) in s.items()}


# ---------------------------------------------------------------- icons the tables name

# One family for everything a table names: a glyph in pale metal on a rimmed tile whose shape tells the
# kind (equipment square, rune hexagon, talent disc, technology octagon, army buff shield) and whose
# colour tells the tier, quality or race.
EQUIP_GLYPHS = {1: "broadsword", 2: "chain-mail", 3: "knight-banner", 21: "fire-axe", 22: "breastplate",
                23: "flying-flag", 41: "glaive", 42: "cloak", 43: "totem"}
TIER_COLOURS = [((175, 180, 190), (85, 90, 102)), ((150, 205, 245), (45, 95, 165)),
                ((200, 150, 255), (95, 45, 180)), ((255, 220, 110), (195, 125, 25))]
RACE_COLOURS = {1: ((120, 175, 255), (35, 70, 170)), 2: ((255, 150, 100), (170, 45, 30)),
                3: ((150, 230, 130), (35, 120, 55))}
RUNE_GLYPHS = {1: "cavalry", 2: "shield-echoes", 3: "star-formation", 4: "two-coins", 5: "boots", 6: "heart-plus",
               21: "cavalry", 22: "shield-echoes", 23: "heart-plus", 24: "flaming-claw", 25: "bright-explosion",
               26: "fire-ring",
               41: "radar-sweep", 42: "eye-target", 43: "spell-book", 44: "dodge", 45: "coins", 46: "drop"}
# talents 1-9: health, attack, attack speed, critical chance, critical damage, movement, dodge, leech, skill
TALENT_GLYPHS = ["heart-bottle", "crossed-swords", "stopwatch", "eye-target", "sword-wound", "run", "dodge",
                 "vampire-dracula", "magic-swirl"]
TECH_GLYPHS = {1: ("radar-sweep", 1), 2: ("sands-of-time", 1), 3: ("swap-bag", 2), 4: ("spell-book", 2),
               5: ("muscle-up", 3), 6: ("footprint", 3)}
QUALITY_COLOURS = {1: ((150, 235, 140), (40, 140, 60)), 2: ((140, 195, 255), (40, 90, 200)),
                   3: ((205, 150, 255), (100, 45, 185))}
TEAMBUFF_GLYPHS = {1: "spears", 2: "high-shot", 3: "horse-head", 4: "healing"}
GLYPH_METAL = ((255, 252, 240), (205, 200, 190))
OFFER_BACKDROPS = {"bg_default": ((70, 95, 150), (28, 38, 70)), "bg_starter": ((90, 170, 110), (25, 70, 45)),
                   "bg_warchest": ((190, 85, 70), (75, 25, 25)), "bg_level": ((210, 160, 70), (95, 60, 20)),
                   "bg_deal": ((200, 90, 160), (80, 25, 70)), "bg_energy": ((230, 200, 80), (110, 80, 15)),
                   "bg_tournament": ((120, 110, 210), (40, 30, 95))}


def regular_polygon(d, sides, inset, turn):
    import math
    r = d / 2 - inset
    return [(d / 2 + r * math.cos(turn + 2 * math.pi * k / sides), d / 2 + r * math.sin(turn + 2 * math.pi * k / sides))
            for k in range(sides)]


def tile(shape, top, bottom, d=96):
    """The family's base: a dark rim, a two-tone face and a soft shine, cut to the kind's shape."""
    import math
    img = Image.new("RGBA", (d, d), (0, 0, 0, 0))
    if shape == "square":
        outer, inner = rounded_mask((d, d), 18), rounded_mask((d, d), 14, 5)
    elif shape == "disc":
        outer, inner = ellipse_mask((d, d)), ellipse_mask((d, d), 5)
    elif shape == "hexagon":
        outer = polygon_mask((d, d), regular_polygon(d, 6, 1, math.pi / 6))
        inner = polygon_mask((d, d), regular_polygon(d, 6, 7, math.pi / 6))
    elif shape == "octagon":
        outer = polygon_mask((d, d), regular_polygon(d, 8, 1, math.pi / 8))
        inner = polygon_mask((d, d), regular_polygon(d, 8, 7, math.pi / 8))
    else:  # shield
        pts = [(6, 8), (d - 6, 8), (d - 6, d * 0.5), (d / 2, d - 3), (6, d * 0.5)]
        ins = [(12, 14), (d - 12, 14), (d - 12, d * 0.5 - 2), (d / 2, d - 12), (12, d * 0.5 - 2)]
        outer, inner = polygon_mask((d, d), pts), polygon_mask((d, d), ins)
    img = layer(img, shade(bottom, 0.4) + (255,), outer)
    img = layer(img, gradient((d, d), top, bottom), inner)
    shine = Image.new("L", (d, d), 0)
    ImageDraw.Draw(shine).ellipse((d * 0.18, d * 0.1, d * 0.82, d * 0.42), fill=60)
    return layer(img, (255, 255, 255, 255), ImageChops.multiply(shine.filter(ImageFilter.GaussianBlur(4)), inner))


def pips(img, count, colour):
    """Small diamonds along the bottom edge: an equipment's tier at a glance."""
    d = img.width
    out = img
    for k in range(count):
        cx = d / 2 + (k - (count - 1) / 2) * 14
        cy = d - 13
        pts = [(cx, cy - 6), (cx + 6, cy), (cx, cy + 6), (cx - 6, cy)]
        big = [(cx, cy - 8), (cx + 8, cy), (cx, cy + 8), (cx - 8, cy)]
        out = layer(out, (18, 20, 30, 255), polygon_mask((d, d), big))
        out = layer(out, colour + (255,), polygon_mask((d, d), pts))
    return out


def table_icons(work, data, have):
    def glyph(key, colours=GLYPH_METAL):
        return render_icon(data[key]["body"], colours[0], colours[1], work)

    def badge(base, key, size=66, dy=0, colours=GLYPH_METAL):
        return centred(base.size, [(base, (0, 0), 1.0), (glyph(key, colours), (0, dy), size / ICON_SIZE)])

    s = {}
    for eid, key in EQUIP_GLYPHS.items():
        for tier in range(1, 5):
            top, bottom = TIER_COLOURS[tier - 1]
            s["equip_%d_%d" % (eid, tier)] = pips(badge(tile("square", top, bottom), key, 64, -6), tier, (255, 236, 140))
    for rid, key in RUNE_GLYPHS.items():
        top, bottom = RACE_COLOURS[(rid - 1) // 20 + 1]
        s["rune_%d" % rid] = badge(tile("hexagon", top, bottom), key, 60)
    for n, key in enumerate(TALENT_GLYPHS, start=1):
        s["talent_%d" % n] = badge(tile("disc", (240, 185, 120), (150, 85, 35)), key, 62)
    for n, (key, quality) in TECH_GLYPHS.items():
        top, bottom = QUALITY_COLOURS[quality]
        s["tech_%d" % n] = badge(tile("octagon", top, bottom), key, 60)
    for n, key in TEAMBUFF_GLYPHS.items():
        s["teambuff_%d" % n] = badge(tile("shield", (255, 200, 120), (185, 90, 40)), key, 54, -6)
    # the gem packs grow as the gold packs do: more stones, then a brighter glow behind them
    gem = have["icon_gem"][0]
    glow = tinted(have["glow"][0], (140, 240, 255), (40, 120, 230))
    piles = {2: [(-14, 10, 1.0), (14, -8, 1.0)], 3: [(-20, 14, 0.9), (20, 14, 0.9), (0, -16, 0.95)],
             4: [(-22, 16, 0.8), (22, 16, 0.8), (-12, -14, 0.85), (14, -18, 0.85)],
             5: [(-26, 18, 0.75), (0, 22, 0.8), (26, 18, 0.75), (-14, -12, 0.8), (14, -14, 0.85)],
             6: [(-28, 20, 0.72), (0, 24, 0.76), (28, 20, 0.72), (-16, -8, 0.78), (16, -8, 0.78), (0, -28, 0.85)]}
    for n, stones in piles.items():
        parts = [(glow, (0, 0), (0.7 + 0.06 * n) * 128 / glow.width)] if n >= 4 else []
        s["shop_dm_%d" % n] = centred((128, 128), parts + [(gem, (dx, dy), k) for dx, dy, k in stones])
    out = {name: (img, [0, 0, 0, 0]) for name, img in s.items()}
    # the offers' backdrops: a rimmed panel in the offer's colour, nine-sliced behind its window
    for name, (top, bottom) in OFFER_BACKDROPS.items():
        out[name] = (panel((96, 96), 18, 4, top, bottom, shade(top, 1.15), shade(bottom, 0.6)), [24, 24, 24, 24])
    # an offer without a backdrop of its own falls back to this resource name
    out["sper_shop_bg_4"] = out["bg_default"]
    return out


# ---------------------------------------------------------------- packing

def pack(sprites, max_width=1024):
    """Shelf packing, tallest first; returns placements and the power-of-two page size."""
    order = sorted(sprites.items(), key=lambda kv: (-kv[1][0].height, kv[0]))
    x = y = shelf = 0
    places = {}
    for name, (img, _) in order:
        w, h = img.width + 2 * PADDING, img.height + 2 * PADDING
        if x + w > max_width:
            x, y, shelf = 0, y + shelf, 0
        places[name] = (x + PADDING, y + PADDING)
        x += w
        shelf = max(shelf, h)
    height = 1
    while height < y + shelf:
        height *= 2
    return places, max_width, height


def extrude(page, img, x, y):
    """Copies the sprite's edge pixels into its padding (corners too) so filtering never pulls in neighbours."""
    page.paste(img, (x, y))
    w, h = img.size
    for i in range(1, PADDING + 1):
        page.paste(img.crop((0, 0, w, 1)), (x, y - i))
        page.paste(img.crop((0, h - 1, w, h)), (x, y + h - 1 + i))
        page.paste(img.crop((0, 0, 1, h)), (x - i, y))
        page.paste(img.crop((w - 1, 0, w, h)), (x + w - 1 + i, y))
    # an opaque sprite's corner pixels sample the padding's corners too: left clear, they darken them
    for cx, cy, px, py in ((0, 0, x - PADDING, y - PADDING), (w - 1, 0, x + w, y - PADDING),
                           (0, h - 1, x - PADDING, y + h), (w - 1, h - 1, x + w, y + h)):
        page.paste(Image.new("RGBA", (PADDING, PADDING), img.getpixel((cx, cy))), (px, py))


def visible_rect(img):
    """The sprite's visible pixels and one clear texel around them (x, y, w, h from its top-left), or None when
    that is the whole sprite. A quad cut to it draws the same pixels: filtering past its edge meets only clear texels."""
    box = img.getchannel("A").getbbox()
    if box is None:
        return None
    x0, y0 = max(0, box[0] - 1), max(0, box[1] - 1)
    x1, y1 = min(img.width, box[2] + 1), min(img.height, box[3] + 1)
    if (x0, y0, x1, y1) == (0, 0, img.width, img.height):
        return None
    return [x0, y0, x1 - x0, y1 - y0]


def write_atlas(name, sprites):
    places, width, height = pack(sprites)
    page = Image.new("RGBA", (width, height), (0, 0, 0, 0))
    entries = []
    for sprite_name in sorted(sprites):
        img, border = sprites[sprite_name]
        x, y = places[sprite_name]
        extrude(page, img, x, y)
        entry = {"name": sprite_name, "x": x, "y": y, "w": img.width, "h": img.height, "border": border}
        # the UI draws an opaque sprite without blending, and a sprite with clear margins as a quad cut to its pixels
        if img.getchannel("A").getextrema()[0] == 255:
            entry["opaque"] = True
        trim = visible_rect(img)
        if trim is not None:
            entry["trim"] = trim
        entries.append(entry)
    os.makedirs(OUT_DIR, exist_ok=True)
    page_file = name + ".png"
    tmp_png = os.path.join(OUT_DIR, page_file + ".tmp")
    page.save(tmp_png, format="PNG", optimize=True)
    os.replace(tmp_png, os.path.join(OUT_DIR, page_file))
    tmp_json = os.path.join(OUT_DIR, name + ".json.tmp")
    with open(tmp_json, "w", encoding="utf-8") as f:
        json.dump({"name": name, "image": page_file, "width": width, "height": height, "sprites": entries},
                  f, indent=1)
        f.write("\n")
    os.replace(tmp_json, os.path.join(OUT_DIR, name + ".json"))
    print(f"{name}: {len(entries)} sprites on {width}x{height}")


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--icons", help="an unpacked @iconify-json/game-icons package folder")
    args = parser.parse_args()
    work = tempfile.mkdtemp(prefix="warhost-sprites-")
    data = icon_data(work, args.icons)
    ui = procedural_ui()
    ui.update(icons(work, data))
    ui.update(title_logos())
    ui.update(reward_art())
    ui.update(ranking_art())
    ui.update(source_pngs("UI"))
    ui.update(named_art(ui))
    ui.update(table_icons(work, data, ui))
    write_atlas("UI", ui)
    shell = shell_atlases(work, data)
    names = set(shell)
    if os.path.isdir(SOURCES):
        names |= {a for a in os.listdir(SOURCES) if os.path.isdir(os.path.join(SOURCES, a))}
    for atlas in sorted(names - {"UI"}):
        sprites = dict(shell.get(atlas, {}))
        sprites.update(source_pngs(atlas))
        write_atlas(atlas, sprites)
    return 0


if __name__ == "__main__":
    sys.exit(main())
