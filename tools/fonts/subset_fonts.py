#!/usr/bin/python3
"""Cuts the game's font chain down to the characters the game can show.

Sources are the open-licence Noto fonts published on npm by @expo-google-fonts (OFL 1.1).
They are fetched with `npm pack` into a temporary folder, subset with fontTools and written
to assets/Fonts/, with chain.json naming the files in the order the game tries them.

Each font keeps only the code points no earlier font in the chain already has, so the
shared ideographs are stored once. Every character found in the game's text tables
(assets/GameData) and in tools/fonts/extra_chars.txt is kept too: run this again after
the text tables change.

Needs: npm, python3-fonttools (apt-get install -y fonttools), the joyo-kanji and opencc-js
npm packages (fetched the same way, used only here to pick the character sets).

Usage: /usr/bin/python3 tools/fonts/subset_fonts.py [--keep-downloads DIR]
"""

import argparse
import glob
import json
import os
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from npmpack import npm_pack  # noqa: E402

from fontTools import subset
from fontTools.ttLib import TTFont

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT_DIR = os.path.join(REPO, "assets", "Fonts")

# name in the chain, npm package, file inside the package
CHAIN = [
    ("NotoSans", "@expo-google-fonts/noto-sans@0.4.2", "400Regular/NotoSans_400Regular.ttf"),
    ("NotoSansThai", "@expo-google-fonts/noto-sans-thai@0.4.2", "400Regular/NotoSansThai_400Regular.ttf"),
    ("NotoSansSC", "@expo-google-fonts/noto-sans-sc@0.4.3", "400Regular/NotoSansSC_400Regular.ttf"),
    ("NotoSansTC", "@expo-google-fonts/noto-sans-tc@0.4.3", "400Regular/NotoSansTC_400Regular.ttf"),
    ("NotoSansJP", "@expo-google-fonts/noto-sans-jp@0.4.3", "400Regular/NotoSansJP_400Regular.ttf"),
    ("NotoSansKR", "@expo-google-fonts/noto-sans-kr@0.4.3", "400Regular/NotoSansKR_400Regular.ttf"),
]
HELPERS = ["joyo-kanji@0.2.1", "opencc-js@1.4.2"]


def ranges(*pairs):
    out = set()
    for lo, hi in pairs:
        out.update(range(lo, hi + 1))
    return out


def decode_double_byte(codec, rows, cols=range(0xA1, 0xFF)):
    chars = set()
    for hi in rows:
        for lo in cols:
            try:
                text = bytes([hi, lo]).decode(codec)
            except UnicodeDecodeError:
                continue
            chars.update(ord(c) for c in text)
    return chars


def traditional_of_common_simplified(opencc_dir, simplified):
    """Traditional forms of the common simplified characters, through OpenCC's tables."""
    script = (
        "const O=require(process.argv[1]);"
        "const c=O.Converter({from:'cn',to:'tw'});"
        "process.stdout.write(c(require('fs').readFileSync(0,'utf8')));"
    )
    full = os.path.join(opencc_dir, "dist", "umd", "full.js")
    text = "".join(chr(c) for c in sorted(simplified))
    converted = subprocess.run(["node", "-e", script, full], input=text, check=True,
                               capture_output=True, text=True).stdout
    return {ord(c) for c in converted}


def joyo_kanji(joyo_dir):
    script = "process.stdout.write(require(process.argv[1]).kanji.join(''))"
    text = subprocess.run(["node", "-e", script, os.path.join(joyo_dir, "index.js")],
                          check=True, capture_output=True, text=True).stdout
    return {ord(c) for c in text}


def game_text_chars():
    chars = set()
    files = glob.glob(os.path.join(REPO, "assets", "GameData", "**", "*"), recursive=True)
    files.append(os.path.join(os.path.dirname(__file__), "extra_chars.txt"))
    for path in files:
        if os.path.isfile(path):
            with open(path, encoding="utf-8", errors="ignore") as f:
                chars.update(ord(c) for c in f.read())
    return {c for c in chars if c >= 0x20}


# Language table columns whose characters should be drawn by a given face when it has them,
# so traditional Chinese and Japanese texts get their own glyph shapes where the scripts differ.
COLUMN_FACES = {"CNT": "NotoSansTC", "JP": "NotoSansJP", "KR": "NotoSansKR", "TH": "NotoSansThai"}


def preferred_chars():
    """Characters of each language column, minus those the simplified Chinese column also uses."""
    columns = {}
    for path in glob.glob(os.path.join(REPO, "assets", "GameData", "**", "Language*.json"), recursive=True):
        with open(path, encoding="utf-8") as f:
            rows = json.load(f)
        for row in rows if isinstance(rows, list) else []:
            for column, text in row.items():
                if isinstance(text, str):
                    columns.setdefault(column, set()).update(ord(c) for c in text)
    simplified = columns.get("ChineseSimplified", set())
    return {face: {c for c in columns.get(column, set()) - simplified if in_script(face, c)}
            for column, face in COLUMN_FACES.items()}


def in_script(face, c):
    """Only the script's own letters move; punctuation and Latin stay with the chain's earlier faces."""
    if face == "NotoSansKR":
        return 0xAC00 <= c <= 0xD7AF or 0x1100 <= c <= 0x11FF or 0x3130 <= c <= 0x318F
    if face == "NotoSansThai":
        return 0x0E00 <= c <= 0x0E7F
    return 0x3040 <= c <= 0x30FF or 0x3400 <= c <= 0x9FFF or 0xF900 <= c <= 0xFAFF or c >= 0x20000


def wanted_sets(helpers):
    latin = ranges((0x20, 0x7E), (0xA0, 0x24F), (0x250, 0x2FF), (0x300, 0x36F), (0x370, 0x3FF),
                   (0x400, 0x52F), (0x1E00, 0x1EFF), (0x2000, 0x206F), (0x20A0, 0x20CF),
                   (0x2100, 0x214F), (0x2150, 0x218F), (0x2190, 0x21FF), (0x2200, 0x22FF),
                   (0x2460, 0x24FF), (0x25A0, 0x25FF), (0x2600, 0x26FF))
    thai = ranges((0x0E00, 0x0E7F))
    cjk_punct = ranges((0x3000, 0x303F), (0xFF00, 0xFFEF))
    gb_symbols = decode_double_byte("gb2312", range(0xA1, 0xAA))
    gb_level1 = decode_double_byte("gb2312", range(0xB0, 0xD8))
    simplified = gb_level1 | gb_symbols | cjk_punct
    traditional = traditional_of_common_simplified(helpers["opencc-js"], gb_level1) | cjk_punct
    kana = ranges((0x3040, 0x309F), (0x30A0, 0x30FF), (0x31F0, 0x31FF), (0xFF61, 0xFF9F))
    jis_level1 = decode_double_byte("euc_jp", range(0xB0, 0xD0))
    japanese = kana | jis_level1 | joyo_kanji(helpers["joyo-kanji"]) | cjk_punct
    hangul = decode_double_byte("euc_kr", range(0xB0, 0xC9)) | ranges((0x3130, 0x318F))
    return {
        "NotoSans": latin,
        "NotoSansThai": thai,
        "NotoSansSC": simplified,
        "NotoSansTC": traditional,
        "NotoSansJP": japanese,
        "NotoSansKR": hangul,
    }


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--keep-downloads", help="folder for the npm packages (kept afterwards)")
    args = parser.parse_args()

    work = args.keep_downloads or tempfile.mkdtemp(prefix="warhost-fonts-")
    os.makedirs(work, exist_ok=True)
    helpers = {spec.rsplit("@", 1)[0]: npm_pack(spec, work) for spec in HELPERS}
    sources = {name: os.path.join(npm_pack(spec, work), path) for name, spec, path in CHAIN}

    wanted = wanted_sets(helpers)
    extra = game_text_chars()
    os.makedirs(OUT_DIR, exist_ok=True)

    # A face keeps the characters its language column asks for before earlier faces claim them.
    fonts = {name: TTFont(sources[name]) for name, _, _ in CHAIN}
    cmaps = {name: set(font.getBestCmap().keys()) for name, font in fonts.items()}
    reserved = {}
    for face, chars in preferred_chars().items():
        for c in chars & cmaps[face]:
            reserved.setdefault(c, face)

    taken = set()
    chain = []
    for name, _, _ in CHAIN:
        font = fonts[name]
        has = cmaps[name]
        mine = {c for c, face in reserved.items() if face == name}
        others = {c for c, face in reserved.items() if face != name}
        keep = (((wanted[name] | extra) & has) - others - taken) | (mine & has)
        if not keep:
            continue
        taken |= keep
        options = subset.Options()
        options.layout_features = []  # the game draws without shaping
        options.name_IDs = ["*"]
        options.notdef_outline = True
        options.glyph_names = False
        options.hinting = False
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=sorted(keep))
        subsetter.subset(font)
        out_name = name + "-Subset.ttf"
        font.save(os.path.join(OUT_DIR, out_name))
        chain.append({"file": out_name, "codePoints": len(keep)})
        print(f"{out_name}: {len(keep)} code points, "
              f"{os.path.getsize(os.path.join(OUT_DIR, out_name)) // 1024} KiB")

    missing = sorted(c for c in extra if c not in taken and c not in (0x7F,) and not 0xD800 <= c <= 0xDFFF)
    with open(os.path.join(OUT_DIR, "chain.json.tmp"), "w", encoding="utf-8") as f:
        json.dump({"fonts": chain}, f, indent=2)
        f.write("\n")
    os.replace(os.path.join(OUT_DIR, "chain.json.tmp"), os.path.join(OUT_DIR, "chain.json"))
    if missing:
        print("characters of the game's texts that no font has: " +
              " ".join(f"U+{c:04X}" for c in missing), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
