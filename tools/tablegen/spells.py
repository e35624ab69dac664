"""The eighteen spells of the item bar: rows, per-level changes, and the skills and buffs they fire."""

from combat import (ADD, FIX, PER, PROPERTY, REDUCE, STATE, TARGET_MAX_PER, P_ATK_SPEED, P_BEAR_NORMAL,
                    P_BEAR_SKILL, P_CRIT, P_HP, P_MOVE, P_WAS_HIT, S_FLOW, S_STUN, STUN_LONG, STUN_SHORT, ONCE,
                    EF_ATK, EF_BURN, EF_CRIT, EF_FREEZE, EF_HASTE, EF_HEAL, EF_KNOCK, EF_POISON, EF_ROOT,
                    EF_SHIELD, EF_SLOW, EF_SMOKE, FX_ARROWS, FX_CALL, FX_FIRE, FX_FROST, FX_LIGHTNING, FX_METEOR,
                    FX_NOVA, FX_ROOTS, FX_TORNADO, SFX_EXPLOSION, SFX_FIRE, SFX_FROST, SFX_LIGHTNING, SFX_ROOTS,
                    SFX_WIND, buff, skill)
from texts import text

SKILL, BUFF, CONSUME = 1, 2, 3
SELF_TEAM, ENEMY_TEAM = 1, 2
TEAM_CENTER, RANDOM_ENEMY, RANDOM_ENEMY_ONE, NEAREST, NEAREST_OR_SELF, NEAREST_ENEMIES = 1, 2, 3, 4, 5, 6
ICY, KING, FIRE = 1, 2, 3
CAMP = {1: KING, 2: FIRE, 3: ICY}
COOL_TIME, ADD_BUFF, CHANGE_BUFF, ADD_SKILL, CHANGE_SKILL, CHANGE_SUMMON, SPER1 = 1, 2, 3, 4, 5, 6, 7

CHIPS = [2, 5, 10, 15, 25, 40, 60, 80, 110, 150, 200, 260]
GOLD = [0, 300, 800, 1600, 3000, 5000, 8000, 12000, 18000, 26000, 36000, 50000]

# id: (race, quality, name, levels, first level-data row, description with {0})
SPELLS = {
    7: (1, 1, "Lightning Strike", 10, 41, "Three bolts strike random enemies for {0}% of their health."),
    1: (1, 1, "Healing Light", 10, 1, "Your army heals {0}% of its health every second for 5 seconds."),
    4: (1, 2, "Haste", 10, 21, "Your army moves {0}% faster for 6 seconds."),
    2: (1, 2, "Battle Hymn", 10, 11, "Your army attacks {0}% faster for 8 seconds."),
    5: (1, 3, "Stone Shield", 10, 31, "Your army takes {0}% less damage for 6 seconds."),
    11: (1, 3, "Meteor", 10, 51, "A meteor deals {0}% of their health to enemies where it lands and stuns them."),
    21: (2, 1, "Fire Arrows", 12, 69, "A volley of burning arrows; burning enemies lose {0}% of their health every second."),
    25: (2, 1, "Smoke Bomb", 10, 155, "Smoke hides your army: enemies miss {0}% of their hits."),
    24: (2, 2, "Teleport", 12, 131, "Your army leaps to the nearest army. Cool-down {0} s."),
    22: (2, 2, "Tornado", 10, 81, "A tornado throws enemies into the air for {0} s."),
    23: (2, 3, "Inferno", 10, 91, "A sea of fire; enemies in it burn for {0} s."),
    26: (2, 3, "Phoenix", 12, 143, "Three fallen soldiers rise again. Cool-down {0} s."),
    42: (3, 1, "Ice Arrows", 10, 165, "Four ice arrows deal {0}% of their health and chill enemies."),
    41: (3, 1, "Moon Blessing", 10, 121, "Your army gains {0}% critical hit chance for 8 seconds."),
    10: (3, 2, "Sacrifice Pact", 8, 61, "A soldier is reborn as an elite; elite soldiers are {0}% stronger."),
    17: (3, 2, "Entangle", 10, 111, "Roots hold enemies in place and deal {0}% of their health."),
    16: (3, 3, "Frost Nova", 10, 101, "Frost around your army freezes enemies for {0} s."),
    43: (3, 3, "Call of the Wild", 10, 175, "Calls {0} soldiers from the wild to your army."),
}

# Call of the Wild: the soldier kinds summoned at each level.
CALL_KINDS = [[1, 1], [1, 2], [1, 1, 2], [1, 2, 2], [1, 2, 3], [2, 2, 3], [2, 3, 3], [3, 3, 4], [3, 4, 5], [4, 5, 5]]


def spell_skill_id(spell, level):
    return 20000 + spell * 100 + level


def spell_icon(spell):
    return 100 + spell


def spell_desc_icon(spell):
    return 200 + spell


def _flags(spell):
    # Moving, Running, Fighting, Recruitment: when the AI may use the item.
    return {
        4: (1, 1, 0, 0), 24: (1, 1, 0, 0), 25: (0, 1, 1, 0), 10: (0, 0, 0, 1), 43: (1, 0, 0, 1),
        17: (0, 1, 1, 0),
    }.get(spell, (0, 0, 1, 0))



def build():
    spells, level_rows, skills, buffs, icons = [], [], [], [], []

    def spell_row(sid, kind, target, type_ids, location, help_value, cool, area, duration):
        race, quality, name, levels, _, desc = SPELLS[sid]
        chips = [round(c * (1 + 0.5 * (quality - 1))) for c in CHIPS[:levels]]
        gold = [round(g * (1 + 0.5 * (quality - 1))) for g in GOLD[:levels]]
        moving, running, fighting, recruiting = _flags(sid)
        icons.append({"id": spell_icon(sid), "name": f"spell_{sid}", "descID": text(5100 + sid, name, "spell name")})
        icons.append({"id": spell_desc_icon(sid), "name": f"spell_{sid}",
                      "descID": text(5200 + sid, desc, "spell description, {0} from DescArgs[0]")})
        spells.append({
            "ID": sid, "Race": race, "Type": kind, "TargetType": target,
            "TypeID": "|".join(map(str, (list(type_ids) + [0, 0, 0, 0])[:4])), "locationType": location,
            "LocationHelpValue": help_value, "cooltime": cool, "IconID": spell_icon(sid), "CanManual": 1,
            "nameID": 5100 + sid, "EffectRange": area, "Quality": quality, "SpellCampType": CAMP[race],
            "Moving": moving, "Running": running, "Fighting": fighting, "Recruitment": recruiting,
            "Lengthoftime": duration, "UpgradeChipCounts": "|".join(map(str, chips)),
            "UpgradeGemCounts": "|".join(map(str, gold)),
        })

    def level_row(sid, level, effect, values, desc, range_change=0):
        first = SPELLS[sid][4]
        level_rows.append({
            "ID": first + level - 1, "SpellID": sid, "SpellLevel": level, "EffectType": effect,
            "EffectValue": "|".join(_num(v) for v in values), "ItemEffectRangeChange": range_change,
            "IconID": spell_desc_icon(sid), "DescArgs": _num(desc),
        })

    def buff_spell(sid, buff_ids_of_level, make_buffs, desc_of_level, cool, duration, help_value=1.3):
        levels = SPELLS[sid][3]
        for level in range(1, levels + 1):
            buffs.extend(make_buffs(level))
            level_row(sid, level, CHANGE_BUFF, buff_ids_of_level(level), desc_of_level(level))
        spell_row(sid, BUFF, SELF_TEAM, buff_ids_of_level(1), TEAM_CENTER, help_value, cool, 6, duration)

    # Race 1, Ironhold.
    def lightning(level):
        return skill(spell_skill_id(7, level), 0, 0.3, 0.8, 0, 0, 0.06 + 0.008 * (level - 1),
                     value_type=TARGET_MAX_PER, area=1.2, target=1, debuffs=str(STUN_SHORT), debuff_p=0.3, show=1,
                     fx=FX_LIGHTNING, fx_time=0.25, sfx=SFX_LIGHTNING)

    for level in range(1, 11):
        skills.append(lightning(level))
        sk = spell_skill_id(7, level)
        level_row(7, level, CHANGE_SKILL, [sk, sk, sk], 100 * (0.06 + 0.008 * (level - 1)))
    sk = spell_skill_id(7, 1)
    spell_row(7, SKILL, ENEMY_TEAM, [sk, sk, sk], RANDOM_ENEMY, 2.0, 12, 1.2, 0)

    buff_spell(1, lambda l: [1100 + l],
               lambda l: [buff(1100 + l, EF_HEAL, PROPERTY, P_HP, TARGET_MAX_PER, ADD, 0.03 + 0.004 * (l - 1), 5,
                               interval=1)],
               lambda l: 100 * (0.03 + 0.004 * (l - 1)), 20, 5)
    buff_spell(4, lambda l: [1400 + l],
               lambda l: [buff(1400 + l, EF_HASTE, PROPERTY, P_MOVE, PER, ADD, 0.3 + 0.03 * (l - 1), 6)],
               lambda l: 100 * (0.3 + 0.03 * (l - 1)), 16, 6)
    buff_spell(2, lambda l: [1200 + l],
               lambda l: [buff(1200 + l, EF_ATK, PROPERTY, P_ATK_SPEED, PER, ADD, 0.25 + 0.03 * (l - 1), 8)],
               lambda l: 100 * (0.25 + 0.03 * (l - 1)), 22, 8)
    buff_spell(5, lambda l: [1500 + l, 1550 + l],
               lambda l: [buff(1500 + l, EF_SHIELD, PROPERTY, P_BEAR_NORMAL, PER, REDUCE, 0.25 + 0.02 * (l - 1), 6),
                          buff(1550 + l, EF_SHIELD, PROPERTY, P_BEAR_SKILL, PER, REDUCE, 0.25 + 0.02 * (l - 1), 6)],
               lambda l: 100 * (0.25 + 0.02 * (l - 1)), 25, 6)

    for level in range(1, 11):
        value = 0.10 + 0.012 * (level - 1)
        skills.append(skill(spell_skill_id(11, level), 0, 1.0, 1.5, 0, 0, value, value_type=TARGET_MAX_PER,
                            area=4.0, target=1, debuffs=str(STUN_LONG), debuff_p=0.5, show=1, fx=FX_METEOR,
                            fx_time=0.1, sfx=SFX_EXPLOSION))
        level_row(11, level, CHANGE_SKILL, [spell_skill_id(11, level)], 100 * value)
    spell_row(11, SKILL, ENEMY_TEAM, [spell_skill_id(11, 1)], NEAREST, 2.2, 30, 4, 0)

    # Race 2, Ember Legion: the rows start-up re-tuning scales.
    for level in range(1, 13):
        buffs.append(buff(11400 + level, EF_BURN, PROPERTY, P_HP, TARGET_MAX_PER, REDUCE,
                          0.01 + 0.0025 * (level - 1), 3, interval=1, layer=2))
        level_row(21, level, CHANGE_BUFF, [11400 + level], 100 * (0.01 + 0.0025 * (level - 1)))
    arrows = spell_skill_id(21, 1)
    skills.append(skill(arrows, 0, 0.3, 1.0, 0, 0, 0.03, value_type=TARGET_MAX_PER, kind=1, projectiles="901",
                        debuff_projectile=903, target=1, debuffs="11401", debuff_p=1.0, show=1, fx=FX_ARROWS,
                        fx_time=0.1, sfx=SFX_FIRE))
    spell_row(21, SKILL, ENEMY_TEAM, [arrows] * 4, NEAREST_ENEMIES, 2.0, 14, 0, 3)

    for level in range(1, 11):
        buffs.append(buff(12500 + level, EF_SMOKE, PROPERTY, P_WAS_HIT, PER, REDUCE, 0.25 + 0.025 * (level - 1), 6))
        level_row(25, level, CHANGE_BUFF, [12500 + level], 100 * (0.25 + 0.025 * (level - 1)))
    spell_row(25, BUFF, SELF_TEAM, [12501], TEAM_CENTER, 1.3, 24, 6, 6)

    for level in range(1, 13):
        change = -1.0 * (level - 1)
        level_row(24, level, COOL_TIME, [change], 20 + change)
    spell_row(24, CONSUME, SELF_TEAM, [], TEAM_CENTER, 1, 20, 0, 0)

    for level in range(1, 11):
        seconds = 1.0 + 0.1 * (level - 1)
        buffs.append(buff(11220 + level, EF_KNOCK, STATE, S_FLOW, FIX, ADD, 1, seconds))
        level_row(22, level, CHANGE_BUFF, [11220 + level], seconds)
    tornado = spell_skill_id(22, 1)
    skills.append(skill(tornado, 0, 0.6, 2.0, 0, 0, 0.04, value_type=TARGET_MAX_PER, area=3.5, target=1,
                        debuffs="11221", debuff_p=1.0, show=1, fx=FX_TORNADO, fx_time=0.2, sfx=SFX_WIND))
    spell_row(22, SKILL, ENEMY_TEAM, [tornado], RANDOM_ENEMY_ONE, 2.0, 18, 3.5, 2)

    for level in range(1, 11):
        seconds = 2.0 + 0.2 * (level - 1)
        buffs.append(buff(11300 + level, EF_BURN, PROPERTY, P_HP, TARGET_MAX_PER, REDUCE,
                          0.015 + 0.002 * (level - 1), seconds, interval=1))
        level_row(23, level, CHANGE_BUFF, [11300 + level], seconds)
    inferno = spell_skill_id(23, 1)
    skills.append(skill(inferno, 0, 0.5, 1.2, 0, 0, 0.03, value_type=TARGET_MAX_PER, area=3.0, target=1,
                        summons="10", show=1, fx=FX_FIRE, fx_time=0.2, sfx=SFX_FIRE))
    spell_row(23, SKILL, ENEMY_TEAM, [inferno], NEAREST_OR_SELF, 2.2, 28, 3, 8)

    for level in range(1, 13):
        change = -2.0 * (level - 1)
        level_row(26, level, COOL_TIME, [change], 40 + change)
    spell_row(26, CONSUME, SELF_TEAM, [], TEAM_CENTER, 1, 40, 0, 0)

    # Race 3, Sylvan Court.
    for level in range(1, 11):
        value = 0.05 + 0.006 * (level - 1)
        chill = 4200 + level
        buffs.append(buff(chill, EF_FREEZE, PROPERTY, P_ATK_SPEED, PER, REDUCE, 0.2 + 0.02 * (level - 1), 3))
        skills.append(skill(spell_skill_id(42, level), 0, 0.3, 1.0, 0, 0, value, value_type=TARGET_MAX_PER, kind=1,
                            projectiles="902", target=1, debuffs=str(chill), debuff_p=0.4, show=1, sfx=SFX_FROST))
        sk = spell_skill_id(42, level)
        level_row(42, level, CHANGE_SKILL, [sk, sk, sk, sk], 100 * value)
    sk = spell_skill_id(42, 1)
    spell_row(42, SKILL, ENEMY_TEAM, [sk] * 4, NEAREST_ENEMIES, 2.0, 12, 0, 0)

    buff_spell(41, lambda l: [4100 + l],
               lambda l: [buff(4100 + l, EF_CRIT, PROPERTY, P_CRIT, FIX, ADD, 0.15 + 0.02 * (l - 1), 8)],
               lambda l: 100 * (0.15 + 0.02 * (l - 1)), 22, 8)

    for level in range(1, 9):
        bonus = 5.0 * (level - 1)
        level_row(10, level, SPER1, [bonus], bonus)
    spell_row(10, CONSUME, SELF_TEAM, [], TEAM_CENTER, 1, 25, 0, 0)

    for level in range(1, 11):
        root, thorns = 1700 + level, 1750 + level
        buffs.append(buff(root, EF_ROOT, PROPERTY, P_MOVE, PER, REDUCE, 0.6 + 0.03 * (level - 1), 1.5))
        buffs.append(buff(thorns, EF_POISON, PROPERTY, P_HP, TARGET_MAX_PER, REDUCE, 0.01 + 0.002 * (level - 1),
                          1.5, interval=1))
        level_row(17, level, CHANGE_BUFF, [root, thorns], 100 * (0.01 + 0.002 * (level - 1)))
    entangle = spell_skill_id(17, 1)
    skills.append(skill(entangle, 0, 0.4, 1.0, 0, 0, 0.0, target=1, summons="13", fx=FX_ROOTS, fx_time=0.2,
                        sfx=SFX_ROOTS))
    spell_row(17, SKILL, ENEMY_TEAM, [entangle], RANDOM_ENEMY_ONE, 2.0, 20, 3, 4)

    for level in range(1, 11):
        seconds = 1.0 + 0.1 * (level - 1)
        buffs.append(buff(1600 + level, EF_FREEZE, STATE, S_STUN, FIX, ADD, 1, seconds))
        level_row(16, level, CHANGE_BUFF, [1600 + level], seconds)
    nova = spell_skill_id(16, 1)
    skills.append(skill(nova, 0, 0.4, 1.2, 0, 0, 0.04, value_type=TARGET_MAX_PER, area=7.0, offset=0.0, target=1,
                        debuffs="1601", debuff_p=1.0, show=1, fx=FX_NOVA, fx_time=0.1, sfx=SFX_FROST))
    spell_row(16, SKILL, ENEMY_TEAM, [nova], TEAM_CENTER, 1.5, 30, 7, 1)

    for level, kinds in enumerate(CALL_KINDS, start=1):
        level_row(43, level, CHANGE_SUMMON, kinds, len(kinds))
    call = spell_skill_id(43, 1)
    skills.append(skill(call, 0, 0.5, 1.2, 0, 0, 0.0, target=3, summons="|".join(map(str, CALL_KINDS[0])),
                        fx=FX_CALL, fx_time=0.2, sfx=SFX_ROOTS))
    spell_row(43, SKILL, SELF_TEAM, [call], TEAM_CENTER, 1, 35, 0, 0)

    order = [sid for race in (1, 2, 3) for sid, entry in SPELLS.items() if entry[0] == race]
    spells.sort(key=lambda row: order.index(row["ID"]))
    level_rows.sort(key=lambda row: row["ID"])
    return spells, level_rows, skills, buffs, icons


def _num(value):
    value = round(float(value), 4)
    return str(int(value)) if value == int(value) else repr(value)
