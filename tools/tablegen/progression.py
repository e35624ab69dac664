"""The rank ladder: level rows, AI armies per level, tuning numbers, finishing places and bot names."""

import random

from texts import text

LEVELS = 100
MAX_TEAMS = 12          # twelve spawn points: the player and up to eleven AI armies
PLACES = 13
RUNE_UNLOCK, EQUIP_UNLOCK, SHOP_UNLOCK = 8, 12, 2
DIFFICULTIES = ("easy", "normal", "hard")


def soldier_cap(level):
    return max(5, round(2.5 * level))


def ai_count(level):
    return min(MAX_TEAMS - 1, 3 + level // 3)


def ai_id(level, difficulty):
    """Three AI rows per level, easy, normal and hard; the rank step moves between them only."""
    return 3 * (level - 1) + DIFFICULTIES.index(difficulty) + 1


def base_gold(level, gold_scale=1.0):
    return round(40 * 1.045 ** (level - 1) * gold_scale)


def up_score(level):
    return round(50 + 4 * level + 0.015 * level * level)


def win_score(level):
    return 25 + round(0.3 * level)


def ai_args():
    rows = []
    for level in range(1, LEVELS + 1):
        ramp = min(1.0, level / 30)
        cap = soldier_cap(level)
        for difficulty in DIFFICULTIES:
            d = DIFFICULTIES.index(difficulty)
            boldness = 0.15 * d + 0.1 * ramp
            share = (0.40, 0.55, 0.70)[d] + 0.1 * ramp
            soldier_levels = [max(1, round(share * cap * f) - (1 if level < 10 else 0))
                              for f in (1.0, 1.0, 0.95, 0.95, 0.9)]
            rows.append({
                "ID": ai_id(level, difficulty), "level": level,
                "win_attackP": round(0.40 + boldness * 1.3, 3), "win_attack_breakP": round(0.35 - 0.1 * d, 3),
                "lose_attackP": round(0.05 + boldness * 0.6, 3), "lose_attack_breakP": round(0.6 - 0.1 * d, 3),
                "fleeP": round(0.45 + 0.05 * d, 3), "flee_breakP": round(0.3 + 0.05 * d, 3),
                "recruitP": round(0.70 + 0.1 * d, 3), "recruit_breakP": round(0.25 - 0.05 * d, 3),
                "moveP": 0.6, "move_breakP": 0.4, "Interval": round(3.0 - 0.5 * d - 0.3 * ramp, 2),
                "flee_distance": 12, "move_distance": 15, "ItemReleaseP": round(0.2 + 0.15 * d + 0.1 * ramp, 3),
                "levels": "|".join(map(str, soldier_levels)),
            })
    return rows


def ai_lineup(level):
    n = ai_count(level)
    hard = round(n * min(0.5, level / 150))
    easy = max(0, min(n - hard, round(n * max(0.1, 0.7 - level / 80))))
    normal = n - hard - easy
    # Normal first: the player's own AI row (autoplay) is the first entry.
    order = ["normal"] * normal + ["easy"] * easy + ["hard"] * hard
    if level == 1:
        order = ["easy", "easy", "normal"]
    return [ai_id(level, d) for d in order]


def sort_scores(level):
    w = win_score(level)
    shares = [1.0, 0.65, 0.4, 0.2, 0.05, 0.0]
    scores = [round(w * s) for s in shares]
    for place in range(len(shares), PLACES):
        scores.append(0 if level <= 5 else -round(0.05 * w * (place - len(shares) + 1)))
    return scores


def ai_items(level):
    if level < 3:
        return [], [], [1]
    count_p = [0.4, 0.6] if level < 10 else [0.2, 0.5, 0.3] if level < 30 else [0.1, 0.3, 0.4, 0.2]
    positions = [1, 2] if level < 10 else [1, 2, 3, 4] if level < 25 else [1, 2, 3, 4, 5, 6]
    spell_level = min(8, 1 + level // 10)
    return positions, [spell_level] * len(positions), count_p


def ai_runes(level):
    if level < RUNE_UNLOCK:
        return []
    base = min(10, 1 + (level - RUNE_UNLOCK) // 9)
    return [max(0, min(10, base - (slot % 3 == 2))) for slot in range(6)]


def ai_equipment(level):
    if level < EQUIP_UNLOCK:
        return "0|0|0"
    return "|".join(str(max(0, min(20, (level - EQUIP_UNLOCK - 4 * slot) // 4 + 1))) for slot in range(3))


def level_rows(shop, gold_scale=1.0):
    rows = []
    for level in range(1, LEVELS + 1):
        positions, item_levels, count_p = ai_items(level)
        gold = base_gold(level, gold_scale)
        tier = (level - 1) // 9
        offline = round(gold * 0.2)
        rows.append({
            "ID": level, "name": f"rank_{tier + 1}", "up_score": up_score(level),
            "AI": "|".join(map(str, ai_lineup(level))), "base_gold": gold, "base_gold_randomizer": 0.1,
            "ai_gold_randomizer": 0.2, "ai_gold": round(gold * 0.25), "initSoldierNum": 3,
            "MaxOfflineAward": offline if offline < 100000 else f"{offline / 1e5:.5f}E+5",
            "GoldAward": gold * 5, "AICanUseItems": "|".join(map(str, positions)),
            "AIItemLevels": "|".join(map(str, item_levels)), "AIItemCountP": "|".join(map(str, count_p)),
            "EquipmentLevels": ai_equipment(level), "EnchantmentLevels": "|".join(map(str, ai_runes(level))),
            "SortScores": "|".join(map(str, sort_scores(level))),
            "AwardArg1": "|".join(map(str, shop.level_award(level, gold, passed=False))),
            "AwardArg2": "|".join(map(str, shop.level_award(level, gold, passed=True))),
            "SoldierMaxLevel": soldier_cap(level), "TechMaxUpCount": level // 5,
            "BaseTroopCardsperBattle": 2 + level // 20, "TroopCardsperKill": 1, "MaxTroopCards": 5 + level // 10,
            "Max#ofdrops": 1 + min(2, level // 15),
        })
    return rows


def args(energy_per_battle=5):
    values = {
        0: 0.3, 1: 0.15, 2: 0.6, 3: 0.4, 4: 1.5, 5: 0.3, 6: 3, 7: 30, 8: 40, 9: 5, 10: 0.5,
        11: 20, 12: 35,
        # Shrinking zone: start and end in seconds of time left, width share, damage share of max health per second.
        13: 150, 14: 120, 15: 30, 16: 0.02, 17: 100, 18: 70, 19: 35, 20: 0.04, 21: 50, 22: 15, 23: 35, 24: 0.08,
        25: 0.1, 26: 3, 27: 3, 28: 5, 29: 60, 30: 0.35, 31: 1.15, 32: 0.6, 33: SHOP_UNLOCK, 34: RUNE_UNLOCK,
        35: EQUIP_UNLOCK, 36: 1, 37: 0, 38: 30, 39: 6, 40: energy_per_battle, 41: 300, 42: 60, 43: 980, 44: 100,
        45: 3, 46: 10, 47: 60, 48: 120, 49: 500, 50: 300, 51: 200, 52: 100, 53: 0, 54: 50,
        55: 80, 56: 500, 57: 1200, 58: 2500, 59: 6500, 60: 14000, 61: 2, 62: 150, 63: 0.01, 64: 0.3,
    }
    return [{"id": key, "BasicP": value} for key, value in values.items()]


def array_args():
    return [
        {"id": 1, "values": "5|3|1"},
        {"id": 2, "values": "2|4|3"},
        {"id": 3, "values": "5|5|5|4|4|3|3|3|2|2"},
    ]


def rank_settle():
    scores = [30, 20, 12, 6, 2, 0, -2, -3, -4, -5, -6, -8, -10]
    gold = [1.0, 0.8, 0.65, 0.5, 0.4, 0.3, 0.25, 0.2, 0.2, 0.15, 0.15, 0.1, 0.1]
    return [{"index": i, "score": s, "gold_add_p": g} for i, (s, g) in enumerate(zip(scores, gold))]


FIRST = ["Shadow", "Iron", "Storm", "Frost", "Ember", "Silver", "Dragon", "Wolf", "Raven", "Thunder", "Night",
         "Blood", "Stone", "Crimson", "Golden", "Wild", "Dark", "Swift", "Grim", "Lunar", "Solar", "Bright",
         "Ash", "Rune", "Oak", "Steel", "Sky", "Doom", "Star", "Fire"]
SECOND = ["blade", "fang", "heart", "born", "walker", "rider", "hunter", "shield", "bane", "hammer", "wing",
          "claw", "storm", "mane", "song", "fury", "guard", "strike", "forge", "helm"]
GIVEN = ["Aldric", "Brenna", "Cedric", "Dagny", "Eldon", "Freya", "Gareth", "Hilda", "Ivar", "Jora", "Kael",
         "Lyra", "Magnus", "Nessa", "Orin", "Petra", "Quinn", "Rurik", "Sigrid", "Thane", "Ulla", "Varis",
         "Wren", "Xander", "Ysolde", "Zorak", "Astra", "Bjorn", "Calla", "Dorian"]
TITLES = ["the Bold", "the Brave", "the Wise", "the Swift", "the Red", "the Grey", "Ironhand", "Oakenshield",
          "of the North", "Stormcaller"]
GAMER = ["Slayer", "Pro", "King", "Queen", "Master", "Lord", "Boss", "Ace", "Ninja", "Legend"]
COUNTRIES = ["US", "GB", "DE", "FR", "BR", "RU", "JP", "KR", "CN", "ID", "VN", "PL", "TH", "DK", "CA", "ES"]


def nick_names(count=1200, seed=20240611):
    """Pleasant fantasy and gamer-style names, made from fixed word lists with a fixed seed."""
    rng = random.Random(seed)
    names, seen = [], set()
    while len(names) < count:
        style = rng.random()
        if style < 0.35:
            name = rng.choice(FIRST) + rng.choice(SECOND)
        elif style < 0.6:
            name = f"{rng.choice(GIVEN)} {rng.choice(TITLES)}"
        elif style < 0.8:
            name = f"{rng.choice(FIRST)}{rng.choice(GAMER)}{rng.randint(1, 99)}"
        else:
            name = f"{rng.choice(GIVEN)}_{rng.choice(SECOND).capitalize()}"
        if name not in seen:
            seen.add(name)
            names.append(name)
    return [{"Avatar_id": i + 1, "nick_name": name, "country": rng.choice(COUNTRIES)}
            for i, name in enumerate(names)]
