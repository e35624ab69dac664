#!/usr/bin/env python3
"""Builds the language table assets from texts.txt (texts the game's screens use) and table_texts.txt
(texts the data tables name).

Each file holds one block per text id:

    @41 level prefix, followed directly by the level
    en: Lv.
    zh-Hans: 等级
    ...

Every block needs all thirteen languages, and an id may appear once across both files. In a text, "|" is a line break and "~" a blank (use it for blanks
at either end, which editors and readers tend to lose); "{0}", "{1}" are format arguments and every language
of a block must use the same ones.

Writes assets/GameData/Android/a/Language.json and its twin in .../b/. Run from anywhere:
    python3 tools/language/build_language.py        (writes the assets)
    python3 tools/language/build_language.py --check (fails when the assets are out of date)
"""
import json
import re
import sys
from pathlib import Path

HERE = Path(__file__).resolve().parent
ROOT = HERE.parent.parent
SOURCES = [HERE / "texts.txt", HERE / "table_texts.txt"]
TARGETS = [ROOT / "assets/GameData/Android/a/Language.json", ROOT / "assets/GameData/Android/b/Language.json"]

# Source language tag -> table column, in the column order of the table.
COLUMNS = [
    ("zh-Hans", "ChineseSimplified"),
    ("en", "English"),
    ("ko", "KR"),
    ("ja", "JP"),
    ("zh-Hant", "CNT"),
    ("de", "DE"),
    ("da", "DA"),
    ("id", "MS"),
    ("ru", "RU"),
    ("fr", "FR"),
    ("vi", "VN"),
    ("pl", "PL"),
    ("th", "TH"),
]
TAGS = {tag for tag, _ in COLUMNS}
PLACEHOLDER = re.compile(r"\{\d+\}")


def parse(text, name, blocks):
    current = None
    for number, raw in enumerate(text.splitlines(), 1):
        line = raw.rstrip()
        if not line or line.startswith("#"):
            continue
        if line.startswith("@"):
            head = line[1:].split(maxsplit=1)[0]
            if not head.isdigit():
                sys.exit(f"{name}:{number}: bad id line {raw!r}")
            key = int(head)
            if key in blocks:
                sys.exit(f"{name}:{number}: id {key} appears twice")
            current = blocks[key] = {}
            continue
        if current is None:
            sys.exit(f"{name}:{number}: text before the first id")
        tag, sep, value = line.partition(": ")
        if not sep or tag not in TAGS:
            sys.exit(f"{name}:{number}: expected '<language>: <text>', got {raw!r}")
        if tag in current:
            sys.exit(f"{name}:{number}: {tag} given twice")
        current[tag] = value
    return blocks


def check(blocks):
    for key, texts in blocks.items():
        missing = TAGS - texts.keys()
        if missing:
            sys.exit(f"id {key}: missing {', '.join(sorted(missing))}")
        expected = sorted(PLACEHOLDER.findall(texts["en"]))
        for tag, value in texts.items():
            if not value.strip("~"):
                sys.exit(f"id {key} {tag}: empty text")
            if sorted(PLACEHOLDER.findall(value)) != expected:
                sys.exit(f"id {key} {tag}: format arguments differ from English")


def render(blocks):
    rows = []
    for key in sorted(blocks):
        row = {"ID": key}
        for tag, column in COLUMNS:
            row[column] = blocks[key][tag]
        rows.append(json.dumps(row, ensure_ascii=False))
    return "[\n" + ",\n".join(rows) + "\n]\n"


def main():
    blocks = {}
    for source in SOURCES:
        parse(source.read_text(encoding="utf-8"), source.name, blocks)
    check(blocks)
    output = render(blocks)
    if "--check" in sys.argv[1:]:
        stale = [str(t.relative_to(ROOT)) for t in TARGETS if not t.exists() or t.read_text(encoding="utf-8") != output]
        if stale:
            sys.exit("out of date: " + ", ".join(stale) + " (run tools/language/build_language.py)")
        print(f"{len(blocks)} texts, assets up to date")
        return
    for target in TARGETS:
        target.parent.mkdir(parents=True, exist_ok=True)
        target.write_text(output, encoding="utf-8")
    print(f"{len(blocks)} texts written to {len(TARGETS)} assets")


if __name__ == "__main__":
    main()
