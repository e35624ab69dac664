#!/usr/bin/python3
"""Builds the soldiers' pictures: assets/Ui/Atlases/Soldiers.png and Soldiers.json.

One picture per soldier kind of the three races (slots 1 to 5), named as the menus look them up:
"Soldier<id>_preview" (the soldier page's cards) and "Soldier<id>_icon" (the race selection's soldier row).
The figures come from the game-icons set (CC BY 3.0, npm @iconify-json/game-icons, the same set as the "UI" atlas's
icons), rendered with the same outline and shadow and coloured by race: silver and blue for race 1, ember for race 2,
leaf green for race 3.

Needs: python3-pil, librsvg2-bin (rsvg-convert), npm.
Usage: /usr/bin/python3 tools/sprites/build_soldier_art.py [--icons DIR]
"""

import argparse
import os
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import build_atlases  # noqa: E402

PREVIEW_SIZE = 192
ICON_SIZE = 96

# race -> (top colour, bottom colour)
RACE_COLOURS = {
    1: ((235, 240, 250), (110, 150, 220)),
    2: ((255, 214, 120), (220, 70, 40)),
    3: ((200, 255, 170), (40, 150, 80)),
}

# soldier id -> icon of the set
SOLDIERS = {
    1: "pikeman", 2: "archer", 3: "mounted-knight", 4: "wizard-face", 5: "brute",
    21: "spears", 22: "bow-arrow", 23: "cloaked-figure-on-horseback", 24: "warlock-hood", 25: "rock-golem",
    41: "glaive", 42: "bow-string", 43: "stag-head", 44: "crescent-staff", 45: "evil-tree",
}


def render(body, size, colours, work):
    build_atlases.ICON_SIZE = size
    return build_atlases.render_icon(body, colours[0], colours[1], work)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--icons", help="an unpacked @iconify-json/game-icons package folder")
    args = parser.parse_args()
    work = tempfile.mkdtemp(prefix="warhost-soldier-art-")
    data = build_atlases.icon_data(work, args.icons)
    sprites = {}
    for soldier, icon in SOLDIERS.items():
        colours = RACE_COLOURS[soldier // 20 + 1]
        body = data[icon]["body"]
        sprites[f"Soldier{soldier}_preview"] = (render(body, PREVIEW_SIZE, colours, work), [0, 0, 0, 0])
        sprites[f"Soldier{soldier}_icon"] = (render(body, ICON_SIZE, colours, work), [0, 0, 0, 0])
    build_atlases.write_atlas("Soldiers", sprites)
    return 0


if __name__ == "__main__":
    sys.exit(main())
