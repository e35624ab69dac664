"""Runes, equipment, shop, offers, chests, icons and the small menu tables."""

from combat import HEAL, RACES, WAR_CRY, soldier_id
from progression import base_gold
from texts import text

GOLD, GEM, RUNE_CARD, TROOP_CARD, ENERGY, UNLIMITED_ENERGY = 30, 40, 50, 60, 80, 81
SPELL_CARD, EQUIP_CARD = 20, 10


def chest(quality):
    return 70 + quality


def spell_cards(quality):
    return 20 + quality


def equip_cards(quality):
    return 10 + quality


class ShopData:
    """Reward rows: fixed ids for the shop cells, then one row per distinct code and amount."""

    FIRST_FREE_ID = 1000

    def __init__(self):
        self.rows = {}
        self._by_reward = {}
        self._next = self.FIRST_FREE_ID

    def fixed(self, row_id, code, count):
        self.rows[row_id] = {"ID": row_id, "Type": code, "Count": count}
        return row_id

    def add(self, code, count):
        key = (code, count)
        if key not in self._by_reward:
            self._by_reward[key] = self._next
            self.rows[self._next] = {"ID": self._next, "Type": code, "Count": count}
            self._next += 1
        return self._by_reward[key]

    def level_award(self, level, gold, passed):
        if not passed:
            rewards = [(GOLD, gold * 3)]
            if level % 3 == 0:
                rewards.append((chest(1), 1))
            if level % 5 == 0:
                rewards.append((GEM, 20))
            if level % 10 == 0:
                rewards.append((chest(3), 1))
        else:
            rewards = [(GEM, 30)]
            rewards.append((TROOP_CARD, 10 + level // 5) if level % 2 else (SPELL_CARD, 3 + level // 10))
            if level % 5 == 0:
                rewards.append((chest(2), 1))
            if level % 10 == 0:
                rewards.append((chest(4), 1))
        return [self.add(code, count) for code, count in rewards]

    def table(self):
        return [self.rows[key] for key in sorted(self.rows)]


CHEST_NAMES = {1: "Wooden Chest", 2: "Silver Chest", 3: "Golden Chest", 4: "Epic Chest", 5: "Legendary Chest"}


def icons_and_chests(shop, chest_price_scale=1.0):
    icons = [{"id": 1, "name": "shop_gold_1", "descID": 0}, {"id": 2, "name": "shop_gold_2", "descID": 0},
             {"id": 3, "name": "shop_gold_3", "descID": 0}]
    icons += [{"id": 3 + n, "name": f"shop_dm_{n}", "descID": 0} for n in range(1, 7)]
    for quality, name in CHEST_NAMES.items():
        icons.append({"id": 10 + quality, "name": f"chest_{quality}",
                      "descID": text(5960 + quality, name, "chest name")})
        shop.fixed(10 + quality, chest(quality), 1)

    buy_gold = text(5971, "Buy {0} gold", "shop gold cell, {0} the amount")
    open_chest = text(5972, "Buy {0}", "shop chest cell, {0} the chest")
    shop_rows = []
    for n, (amount, gems) in enumerate(((1000, 50), (5500, 250), (12000, 500)), start=1):
        shop.fixed(n, GOLD, amount)
        shop_rows.append({"ID": n, "IconID": n, "ShopType": 2, "GainDatas": n, "ExpandType": "2",
                          "ExpandCount": str(gems), "descID": buy_gold, "ShopIsShow": 1})
    for n in range(1, 7):
        shop_rows.append({"ID": 3 + n, "IconID": 3 + n, "ShopType": 1, "GainDatas": 0, "ExpandType": "1",
                          "ExpandCount": "0", "descID": 0, "ShopIsShow": 1})
    # Chest cells: 12 and 13 carry the free-chest timers, 16 is the win-count chest sold for an ad.
    for row_id, quality, prices, kinds, shown in ((12, 1, "60|1", "2|5", 1), (13, 2, "150", "2", 1),
                                                   (14, 3, "400", "2", 1), (15, 4, "1000", "2", 1),
                                                   (16, 2, "1", "5", 0), (17, 1, "1500", "3", 1)):
        if kinds.startswith("2"):
            scaled = [round(int(p) * chest_price_scale) for p in prices.split("|")]
            prices = "|".join(map(str, [scaled[0]] + [int(p) for p in prices.split("|")[1:]]))
        shop_rows.append({"ID": row_id, "IconID": 10 + quality, "ShopType": 3, "GainDatas": 10 + quality,
                          "ExpandType": kinds, "ExpandCount": prices, "descID": open_chest, "ShopIsShow": shown})
    return icons, shop_rows


BANDS = (1, 15, 40, 70)  # chest contents grow at these player levels


def chests():
    drops, boxes = [], []
    gold = {1: 200, 2: 500, 3: 1200, 4: 3000, 5: 8000}
    troops = {1: 3, 2: 6, 3: 12, 4: 25, 5: 50}
    spells = {1: 2, 2: 4, 3: 8, 4: 15, 5: 30}
    layout = {1: [1, 2, 3], 2: [1, 2, 2, 3, 4], 3: [1, 2, 2, 3, 3, 4], 4: [1, 2, 2, 2, 3, 3, 4, 5, 6],
              5: [1, 2, 2, 2, 3, 3, 3, 4, 5, 5, 6]}
    blurbs = {1: "A simple chest from the road.", 2: "A sturdy chest with a rune inside.",
              3: "A rich chest full of cards.", 4: "Equipment, gems and a heap of cards.",
              5: "The richest chest of the realm."}
    kind_names = {1: "Gold", 2: "Troop cards", 3: "Spell cards", 4: "Rune cards", 5: "Equipment cards", 6: "Gems"}
    for quality, blurb in blurbs.items():
        kinds = layout[quality]
        cards = "".join(f"&card={kind_names[k]}|x{kinds.count(k)}" for k in sorted(set(kinds)))
        text(5950 + quality, f"info={blurb}{cards}",
             "chest description: '&'-separated 'info=' text and 'card=' name|count parts ('|' is a line break)")
    box_id = 0
    for band_index, rank in enumerate(BANDS, start=1):
        m = 2 ** (band_index - 1)
        for quality in range(1, 6):
            base = band_index * 100 + quality * 10

            def drop(kind, codes, counts, weights):
                drops.append({"ID": base + kind, "DropTypes": "|".join(map(str, codes)),
                              "DropCounts": "|".join(map(str, counts)), "DropWeights": "|".join(map(str, weights))})
                return base + kind

            g = gold[quality] * m
            drop(1, [GOLD] * 3, [round(g * 0.8), g, round(g * 1.5)], [30, 50, 20])
            t = troops[quality] * m
            drop(2, [TROOP_CARD] * 3, [t, round(t * 1.5), t * 2], [60, 30, 10])
            s = max(1, spells[quality] * (1 + band_index // 2))
            drop(3, [spell_cards(1), spell_cards(2), spell_cards(3)], [s, max(1, s // 2), max(1, s // 4)],
                 [70 - 10 * quality, 25 + 5 * quality, 5 + 5 * quality])
            drop(4, [RUNE_CARD], [quality * band_index], [1])
            drop(5, [equip_cards(1), equip_cards(2), equip_cards(3)], [quality] * 3, [50, 35, 15])
            drop(6, [GEM], [5 * quality * (quality - 2) if quality > 2 else 5], [1])
            extra = drop(7, [TROOP_CARD], [3 * quality * m], [1])
            box_id += 1
            boxes.append({"ID": box_id, "IconID": 10 + quality, "DescID": 5950 + quality, "Quality": quality,
                          "Rank": rank, "AllGetDropDataIDs": "|".join(str(base + k) for k in layout[quality]),
                          "OrGetDropDataIDs": "", "OrInAllIndex": 0, "ExtraDrop_Faction1": extra})
    # Rows of one quality must be listed in rising rank: order by quality, then band.
    boxes.sort(key=lambda b: (b["Quality"], b["Rank"]))
    equip_boxes = [{"ID": q, "IconID": 10 + q, "NameID": 5960 + q, "BoxLevel": q, "AllChipCount": 5 * q,
                    "Ps": "0.5|0.3|0.2", "TypeTotalCount": 3, "MinChipCounts": "1|1|1", "TypeCounts": "1|1|1",
                    "RandomRangeMin": q, "RandomRangeMax": 3 * q} for q in range(1, 6)]
    return boxes, drops, equip_boxes


# Runes: (property, add/reduce, value type, start, gain, name, description with {0} and {1})
RUNES = {
    1: {1: (102, 1, 1, 0.3, 0.15, "Recruiter", "Recruiting starts {0} s ahead (+{1} s per level)."),
        2: (123, 1, 1, 0.1, 0.05, "Blue Affinity", "Zone damage is {0}% lower (+{1}% per level)."),
        3: (121, 1, 1, 0.03, 0.02, "Elite Call", "{0}% chance that a recruit joins as an elite (+{1}% per level)."),
        4: (103, 1, 2, 0.05, 0.03, "War Chest", "{0}% more gold from defeated armies (+{1}% per level)."),
        5: (7, 1, 2, 0.03, 0.01, "Swift Boots", "Soldiers move {0}% faster (+{1}% per level)."),
        6: (0, 1, 2, 0.03, 0.02, "Field Medicine", "Soldiers have {0}% more health (+{1}% per level).")},
    2: {1: (102, 1, 1, 0.3, 0.15, "Fire Recruiter", "Recruiting starts {0} s ahead (+{1} s per level)."),
        2: (123, 1, 1, 0.1, 0.05, "Ash Affinity", "Zone damage is {0}% lower (+{1}% per level)."),
        3: (0, 1, 2, 0.03, 0.02, "Ember Salve", "Soldiers have {0}% more health (+{1}% per level)."),
        4: (23, 1, 1, 100, 1, "Burning Blades", "Hits set enemies on fire for {0}% of attack a second (+{1}% per level)."),
        5: (22, 1, 1, 2501, 1, "Last Blast", "Fallen soldiers explode for {0}% of nearby enemies' health (+{1}% per level)."),
        6: (122, 1, 1, 0.03, 0.015, "Rekindle", "{0}% chance that a slain enemy rises on your side (+{1}% per level).")},
    3: {1: (101, 1, 1, 0.05, 0.03, "Wide Call", "Recruiting range {0}% larger (+{1}% per level)."),
        2: (10, 1, 1, 0.03, 0.01, "Keen Eye", "{0}% more critical hit chance (+{1}% per level)."),
        3: (111, 2, 1, 0.04, 0.02, "Quick Chant", "Spell cool-downs {0}% shorter (+{1}% per level)."),
        4: (20, 2, 1, 0.02, 0.01, "Leaf Step", "Soldiers dodge {0}% of hits (+{1}% per level)."),
        5: (103, 1, 2, 0.05, 0.03, "Moon Gold", "{0}% more gold from defeated armies (+{1}% per level)."),
        6: (4, 1, 1, 0.03, 0.015, "Sap Drinker", "Normal attacks heal {0}% of the damage (+{1}% per level).")},
}
RUNE_DISPLAY = {23: (10, 2), 22: (4, 0.6)}  # id-valued runes show the effect of their buff instead
RUNE_CHIPS = [1, 2, 4, 6, 9, 13, 18, 24, 32, 42]
RUNE_GOLD = [0, 400, 900, 1600, 2800, 4500, 7000, 10000, 14000, 20000]


def runes():
    rows, icons = [], []
    for race in RACES:
        for slot, (prop, sign, value_type, start, gain, name, desc) in RUNES[race].items():
            rid = soldier_id(slot, race)
            shown = RUNE_DISPLAY.get(prop)
            if shown is None:
                percent = prop != 102
                shown = (round(start * (100 if percent else 1), 3), round(gain * (100 if percent else 1), 3))
            icons.append({"id": 400 + rid, "name": f"rune_{rid}", "descID": text(5300 + rid, name, "rune name")})
            rows.append({
                "ID": rid, "Race": race, "PropID": prop, "addOrReduce": sign, "ValueType": value_type,
                "StartValue": start, "AddValue": gain, "NameID": 5300 + rid, "IconID": 400 + rid,
                "DescID": text(5400 + rid, desc, "rune description, {0} level-1 value, {1} gain per level"),
                "DescArgs": f"{shown[0]}|{shown[1]}", "UpgradeChipCounts": "|".join(map(str, RUNE_CHIPS)),
                "UpgradeGemCounts": "|".join(map(str, RUNE_GOLD)),
            })
    board = []
    for row in range(1, 29):
        race = (row - 1) % 3 + 1
        k = (row - 1) // 3
        cells = [soldier_id(1 + (k + offset) % 6, race) for offset in (0, 2, 4)]
        if row % 4 == 0:
            cells[2] = 0
        board.append({"RowID": row, "ReqRankLevel": 8 + 3 * (row - 1), "PointCost": row,
                      "BLUE1": cells[0], "PURPLE1": cells[1], "RED1": cells[2]})
    return rows, board, icons


EQUIPMENT = {
    1: ("Sword", "Mail", "Banner"), 2: ("Flame Axe", "Ember Plate", "War Standard"),
    3: ("Moon Glaive", "Leaf Cloak", "Grove Totem"),
}
TIERS = ("Iron", "Steel", "Runed", "Royal")
EQUIP_CARDS = [1, 2, 3, 4, 5, 6, 8, 10, 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 45, 50]


def equipment():
    rows, icons = [], []
    slots = {1: ("5", "0.05", 12, "Raises the attack of every soldier in your army."),
             2: ("0", "0.06", 16, "Raises the health of every soldier in your army."),
             3: ("0|5", "0.03|0.03", 20, "Raises the health and attack of every soldier in your army.")}
    for race in RACES:
        for slot, (props, values, unlock, desc) in slots.items():
            eid = soldier_id(slot, race)
            for tier in range(1, 5):
                icons.append({"id": 1000 + eid * 10 + tier, "name": f"equip_{eid}_{tier}",
                              "descID": text(5500 + eid * 5 + tier, f"{TIERS[tier - 1]} {EQUIPMENT[race][slot - 1]}",
                                             "equipment name at a tier")})
            levels = len(EQUIP_CARDS)
            icon_ids = [1000 + eid * 10 + 1 + min(3, level // 5) for level in range(levels + 1)]
            rows.append({
                "ID": eid, "Race": race, "IconID": "|".join(map(str, icon_ids)),
                "LevelNeeds": "|".join(map(str, EQUIP_CARDS)),
                "LevelNeedGems": "|".join(str(round(500 * 1.22 ** level)) for level in range(levels)),
                "PropertyID": props, "addOrReduce": 1, "ChangeValueType": 2, "PropertyChangeInitValue": values,
                "PropertyChangeUpP": 0.08, "Quality": slot, "UnlockRank": unlock,
                "DescIDs": str(text(5800 + slot, desc, "equipment description")),
            })
    return rows, icons


def offers(shop):
    def pack(oid, iap, gains, duration=0, rank=0, popup=0, once=1, order=0, icon="0", off=0, bg="bg_default"):
        return {"ID": oid, "GainDatas": "|".join(str(shop.add(code, count)) for code, count in gains),
                "DurationTime": duration, "UnlockRank": rank, "UnlockPopup": popup, "OnlyBuyOnce": once,
                "IapName": iap, "PanelBgName": bg, "UIOrder": order, "IconName": icon, "OffValue": off}

    rows = [
        pack(1, "starter_pack", [(GEM, 300), (GOLD, 5000), (chest(3), 1)], 48, 0, 1, 1, 0, "icon_starter", 80,
             "bg_starter"),
        pack(2, "gem_bundle_small", [(GEM, 500), (TROOP_CARD, 20)]),
        pack(3, "gold_bundle_small", [(GOLD, 20000), (chest(1), 2)]),
        # Four rewards: the war chest shows in the pack view, whose purchase hands over to the timed war chest (41).
        pack(4, "warchest_pack", [(chest(4), 1), (GEM, 200), (SPELL_CARD, 10), (GOLD, 20000)], 0, 10, 0, 0, 1,
             "icon_warchest", 60, "bg_warchest"),
    ]
    for n, rank in enumerate((5, 10, 15, 20, 30, 40, 50, 60, 75, 90), start=5):
        quality = min(5, 2 + rank // 25)
        gains = [(GEM, 100 + 10 * rank), (GOLD, base_gold(rank) * 50), (chest(quality), 1)]
        if rank >= 30:
            gains.append((SPELL_CARD, 5 + rank // 10))
        rows.append(pack(n, f"level_pack_{rank}", gains, 24, rank, 1, 1, 2, "icon_level_pack", 70, "bg_level"))
    deal_rewards = [(GOLD, 8000), (TROOP_CARD, 30), (SPELL_CARD, 8), (chest(2), 1), (ENERGY, 20), (RUNE_CARD, 3),
                    (chest(3), 1), (GEM, 80)]
    for n in list(range(15, 36)) + [38]:
        count = 2 + n % 3
        gains = [deal_rewards[(n + k) % len(deal_rewards)] for k in range(count)]
        rows.append(pack(n, f"daily_deal_{n}", gains, 0, 0, 0, 1, 3, "icon_deal", 50, "bg_deal"))
    rows += [
        pack(36, "energy_flash_small", [(ENERGY, 30), (GEM, 20)], 6, 0, 1, 1, 4, "0", 40, "bg_energy"),
        pack(37, "energy_flash_big", [(ENERGY, 60), (UNLIMITED_ENERGY, 4)], 6, 0, 1, 1, 4, "0", 50, "bg_energy"),
        pack(39, "2_OFFline_Gold_Forever", [(GOLD, 50000), (GEM, 100)], 0, 0, 0, 1, 5),
        pack(40, "starter_pack_elite", [(GEM, 1200), (GOLD, 30000), (chest(4), 1)], 48, 0, 1, 1, 0, "icon_starter",
             85, "bg_starter"),
        pack(41, "warchest_pack_timed", [(chest(5), 1), (GEM, 500)], 6, 0, 0, 0, 1, "icon_warchest", 65,
             "bg_warchest"),
        pack(42, "tournament_pack", [(GEM, 300), (chest(3), 2), (ENERGY, 20)], 12, 0, 1, 1, 0, "icon_tournament",
             75, "bg_tournament"),
        pack(43, "fire_faction_pack", [(GEM, 800), (spell_cards(2), 20)], 0, 0, 0, 1, 6),
        pack(44, "elf_faction_pack", [(GEM, 800), (spell_cards(3), 20)], 0, 0, 0, 1, 6),
    ]
    rows.sort(key=lambda row: row["ID"])
    return rows


def china_prices():
    items = [("gems_1", "80 Gems", "¥6"), ("gems_2", "500 Gems", "¥30"), ("gems_3", "1200 Gems", "¥68"),
             ("gems_4", "2500 Gems", "¥128"), ("gems_5", "6500 Gems", "¥328"), ("gems_6", "14000 Gems", "¥648"),
             ("monthlycard1", "Gold Monthly Card", "¥30"), ("monthlycard2", "Gem Monthly Card", "¥68")]
    return [{"ID": i, "Key": key, "Name": name, "Price": price, "Type": 1}
            for i, (key, name, price) in enumerate(items, start=1)]


def technologies():
    techs = [(101, 1, "Long Reach", "Recruiting range grows with every level."),
             (102, 1, "Quick Muster", "Recruiting starts sooner."),
             (103, 2, "Spoils", "More gold from defeated armies."),
             (111, 2, "Arcane Study", "Spells recover faster."),
             (121, 3, "Elite Training", "Recruits join as elites more often."),
             (123, 3, "Zone Walker", "The shrinking zone hurts less.")]
    rows, icons = [], []
    for i, (prop, quality, name, desc) in enumerate(techs, start=1):
        icons.append({"id": 3100 + i, "name": f"tech_{i}", "descID": 0})
        rows.append({"ID": i, "IconID": 3100 + i, "PropID": str(prop), "UnlockValue": 0.02, "AddLevelValue": 0.01,
                     "ValueType": 1, "addOrReduce": 1, "DescID": text(6010 + i, desc, "technology description"),
                     "NameID": text(6000 + i, name, "technology name"), "Quality": quality, "Weight": 10,
                     "AffixTargetSoldierID": 0, "AffixBuffID": 0, "AffixDescID": 0})
    return rows, icons


def team_buffs():
    buffs = [(1, "Phalanx", "1", WAR_CRY), (2, "Volley Line", "2", WAR_CRY), (3, "Cavalry Wedge", "3", WAR_CRY),
             (4, "Healing Circle", "4", HEAL)]
    rows, icons = [], []
    for i, name, kinds, buff in buffs:
        icons.append({"id": 3200 + i, "name": f"teambuff_{i}", "descID": 0})
        rows.append({"ID": i, "nameID": text(6030 + i, name, "army buff name"), "soldierType": kinds,
                     "buffID": str(buff), "minTriggerNum": 8, "e_range": 2, "iconID": 3200 + i})
    return rows, icons
