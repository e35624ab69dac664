#!/usr/bin/python3
"""Builds the kings' pictures: assets/Ui/Atlases/Kings.png and Kings.json.

Two pictures per race, named as the result panel looks them up: "King<race>_win" after a won battle and
"King<race>_lose" after a lost one, the same figure in the race's colours or in dulled ones. Each race has its own
figure, so the three kings tell apart by shape as well as colour. The figures come from the game-icons set
(CC BY 3.0, npm @iconify-json/game-icons, the same set as the "UI" atlas's icons), rendered with the same outline
and shadow as the soldiers' pictures.

Needs: python3-pil, librsvg2-bin (rsvg-convert), npm.
Usage: /usr/bin/python3 tools/sprites/build_king_art.py [--icons DIR]
"""

import argparse
import os
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import build_atlases  # noqa: E402
import build_soldier_art  # noqa: E402

SIZE = 192

# race -> icon of the set
KINGS = {1: "throne-king", 2: "overlord-helm", 3: "elf-helmet"}

# race -> (top colour, bottom colour) after a loss: the race's colours, greyed and darkened
LOSS_COLOURS = {
    1: ((170, 176, 192), (70, 82, 110)),
    2: ((196, 160, 128), (112, 58, 46)),
    3: ((164, 188, 152), (52, 84, 62)),
}


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--icons", help="an unpacked @iconify-json/game-icons package folder")
    args = parser.parse_args()
    work = tempfile.mkdtemp(prefix="warhost-king-art-")
    data = build_atlases.icon_data(work, args.icons)
    sprites = {}
    for race, icon in KINGS.items():
        body = data[icon]["body"]
        win = build_soldier_art.RACE_COLOURS[race]
        sprites[f"King{race}_win"] = (build_soldier_art.render(body, SIZE, win, work), [0, 0, 0, 0])
        sprites[f"King{race}_lose"] = (build_soldier_art.render(body, SIZE, LOSS_COLOURS[race], work), [0, 0, 0, 0])
    build_atlases.write_atlas("Kings", sprites)
    return 0


if __name__ == "__main__":
    sys.exit(main())
