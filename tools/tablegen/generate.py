#!/usr/bin/env python3
"""Writes the game's data set: assets/GameData/Android/a and b, and the list of text ids the tables name.

Run from anywhere: python3 tools/tablegen/generate.py. The output is committed; edit the design here and
run again rather than editing the JSON by hand.
"""

import csv
import json
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))

import combat  # noqa: E402
import economy  # noqa: E402
import progression  # noqa: E402
import spells  # noqa: E402
from texts import TEXTS  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))

# Set "b" is the economy A/B test: more battle gold, cheaper gem chests, one energy less per battle.
VARIANTS = {
    "a": {"gold_scale": 1.0, "chest_price_scale": 1.0, "energy_per_battle": 5},
    "b": {"gold_scale": 1.15, "chest_price_scale": 0.8, "energy_per_battle": 4},
}


def build(variant):
    shop = economy.ShopData()
    spell_rows, spell_levels, spell_skills, spell_buffs, spell_icons = spells.build()
    shop_icons, shop_rows = economy.icons_and_chests(shop, variant["chest_price_scale"])
    chest_rows, chest_drops, equip_boxes = economy.chests()
    rune_rows, rune_board, rune_icons = economy.runes()
    equip_rows, equip_icons = economy.equipment()
    tech_rows, tech_icons = economy.technologies()
    team_buff_rows, team_buff_icons = economy.team_buffs()
    offers = economy.offers(shop)
    levels = progression.level_rows(shop, variant["gold_scale"])

    skills = [s for race in combat.RACES for s in combat.soldier_skills(race)]
    skills += combat.special_skills() + spell_skills
    skills.sort(key=lambda row: row["skillID"])
    buffs = sorted(combat.combat_buffs() + spell_buffs, key=lambda row: row["debuffID"])
    icons = sorted(shop_icons + spell_icons + rune_icons + equip_icons + combat.talent_icons() + tech_icons
                   + team_buff_icons, key=lambda row: row["id"])

    return {
        "WildConfig": combat.wild_groups(),
        "ArgsConfig": progression.args(variant["energy_per_battle"]),
        "ProjectileConfig": combat.projectiles(),
        "SoldierConfig": combat.soldiers(),
        "Skill": skills,
        "Icon": icons,
        "Debuff": buffs,
        "Summon": combat.summons(),
        "AIArgConfig": progression.ai_args(),
        "LevelConfig": levels,
        "RankSettleConfig": progression.rank_settle(),
        "SoldierSperLevel": combat.talents(),
        "SpellConfig": spell_rows,
        "ChestBoxConfig": chest_rows,
        "ChestDropData": chest_drops,
        "EnchantmentDataConfig": rune_rows,
        "SpellLevelData": spell_levels,
        "TroopUpgrade": combat.troop_upgrades(),
        "ShopDataConfig": shop.table(),
        "ArrayArgsConfig": progression.array_args(),
        "nick_name": progression.nick_names(),
        "TeamBuff": team_buff_rows,
        "EquipConfig": equip_rows,
        "EnchantmentUIConfig": rune_board,
        "TechnologyConfig_New": tech_rows,
        "ShopConfig": shop_rows,
        "SperShopConfig": offers,
        "EquipBox": equip_boxes,
        "ChinaShopPrice": economy.china_prices(),
    }


def write_json(path, rows):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    lines = [json.dumps(row, ensure_ascii=False, separators=(",", ":")) for row in rows]
    with open(path + ".tmp", "w", encoding="utf-8", newline="\n") as out:
        out.write("[\n" + ",\n".join(lines) + "\n]\n")
    os.replace(path + ".tmp", path)


def main():
    for letter, variant in VARIANTS.items():
        TEXTS.clear()
        for name, rows in build(variant).items():
            write_json(os.path.join(ROOT, "assets", "GameData", "Android", letter, name + ".json"), rows)
    texts_path = os.path.join(os.path.dirname(__file__), "table_texts.csv")
    with open(texts_path + ".tmp", "w", encoding="utf-8", newline="") as out:
        writer = csv.writer(out, lineterminator="\n")
        writer.writerow(["id", "english", "use"])
        for text_id in sorted(TEXTS):
            writer.writerow([text_id, *TEXTS[text_id]])
    os.replace(texts_path + ".tmp", texts_path)
    print(f"wrote {len(VARIANTS)} sets and {len(TEXTS)} text ids")


if __name__ == "__main__":
    main()
