"""Soldiers, their skills and talents, buffs, projectiles, summons and wild groups."""

from texts import text

RACES = (1, 2, 3)
RACE_NAMES = {1: "Ironhold", 2: "Ember Legion", 3: "Sylvan Court"}
KING_SLOT = 13
SLOTS = (1, 2, 3, 4, 5, KING_SLOT)
SPEAR, ARCHER, KNIGHT, MAGE, BRUTE = 1, 2, 3, 4, 5

KIND_NAMES = {
    1: {1: "Spearman", 2: "Longbowman", 3: "Knight", 4: "Battle Mage", 5: "Hammer Brute", 13: "High King"},
    2: {1: "Ember Pikeman", 2: "Flame Archer", 3: "Hellrider", 4: "Pyromancer", 5: "Magma Brute", 13: "Warlord"},
    3: {1: "Glaive Dancer", 2: "Ranger", 3: "Stag Rider", 4: "Druid", 5: "Treant", 13: "Sylvan Monarch"},
}


def soldier_id(slot, race):
    return slot + (race - 1) * 20


def skill_id(race, slot, k):
    """Soldier skill ids: race thousands, slot tens, skill number ones (king slot 13 gives 1130...)."""
    return race * 1000 + slot * 10 + k


# Effect, sound and projectile ids shared with the presentation (see README).
FX_THRUST, FX_SLASH, FX_SMASH, FX_MAGIC, FX_HEAL, FX_FIRE, FX_FROST, FX_LIGHTNING = 102, 101, 103, 104, 105, 106, 107, 108
FX_METEOR, FX_TORNADO, FX_ARROWS, FX_ROOTS, FX_HORN, FX_NOVA, FX_CALL = 109, 110, 111, 112, 113, 114, 115
SFX_SLASH, SFX_BOW, SFX_HEAVY, SFX_MAGIC, SFX_HEAL, SFX_FIRE, SFX_FROST = 1, 2, 3, 4, 5, 6, 7
SFX_LIGHTNING, SFX_EXPLOSION, SFX_WIND, SFX_HORN, SFX_ROOTS = 8, 9, 10, 11, 12

# Base stats of race 1; races 2 and 3 scale them (fire hits harder, elves are quicker and frailer).
BASE = {
    #        HP    dmg  move  battle radius skin  mass line  model scale
    SPEAR: (90, 11, 5.6, 6.0, 0.35, 0.45, 1.0, 1, 1.0),
    ARCHER: (55, 9, 5.6, 5.8, 0.32, 0.42, 0.8, 4, 1.0),
    KNIGHT: (130, 15, 6.8, 7.5, 0.50, 0.60, 2.0, 3, 1.1),
    MAGE: (50, 10, 5.3, 5.5, 0.32, 0.42, 0.8, 5, 1.0),
    BRUTE: (210, 19, 5.0, 5.2, 0.60, 0.70, 3.0, 2, 1.25),
    KING_SLOT: (1100, 45, 5.8, 6.2, 0.70, 0.80, 5.0, 1, 1.4),
}
RACE_SCALE = {1: (1.00, 1.00, 1.00), 2: (0.95, 1.10, 1.00), 3: (0.90, 1.00, 1.08)}  # hp, damage, speed

GROWTH_SOLDIER = (1.08, 1.025, 1.03)
GROWTH_KING = (1.10, 1.06, 1.04)
SOLDIER_TALENT_LEVELS = [10, 25, 45, 70, 100, 130, 165, 200, 240]
KING_TALENT_LEVELS = [5, 10, 20, 30, 45, 60, 75, 90, 100]

# Buff ids.
SEASON_BUFF = 10
SLOW, STUN_SHORT, STUN_LONG, CHILL, BURN, THORNS, HEAL, ARMOR_BREAK = 201, 202, 203, 204, 205, 206, 207, 208
WAR_CRY, ROOT, FREEZE, CHARM, KNOCK_UP = 209, 210, 212, 213, 215

# Buff effect ids for the presentation.
EF_BURN, EF_SLOW, EF_STUN, EF_HEAL, EF_ATK, EF_HASTE, EF_SHIELD, EF_SMOKE = 20, 21, 22, 23, 24, 25, 26, 27
EF_KNOCK, EF_FREEZE, EF_POISON, EF_CRIT, EF_CHARM, EF_EXPLODE, EF_SEASON, EF_ROOT = 28, 29, 30, 31, 32, 33, 34, 35

WHITE = "255|255|255|255"
TINTS = {
    EF_BURN: ("255|140|60|255", "255|90|20|255"), EF_SLOW: ("150|190|255|255", "90|140|255|255"),
    EF_STUN: ("255|240|120|255", "255|220|60|255"), EF_HEAL: ("140|255|150|255", "60|255|90|255"),
    EF_ATK: ("255|120|120|255", "255|60|60|255"), EF_HASTE: ("200|255|255|255", "120|255|255|255"),
    EF_SHIELD: ("220|220|180|255", "255|230|120|255"), EF_SMOKE: ("180|180|180|255", "120|120|120|255"),
    EF_KNOCK: ("230|230|255|255", "200|200|255|255"), EF_FREEZE: ("160|220|255|255", "80|200|255|255"),
    EF_POISON: ("170|255|120|255", "110|220|40|255"), EF_CRIT: ("255|230|255|255", "255|160|255|255"),
    EF_CHARM: ("255|150|230|255", "255|80|200|255"), EF_EXPLODE: ("255|170|90|255", "255|120|0|255"),
    EF_SEASON: ("255|255|200|255", "255|240|140|255"), EF_ROOT: ("170|140|90|255", "120|90|40|255"),
}

PROPERTY, STATE = 1, 2
FIX, PER, TARGET_MAX_PER = 1, 2, 3
ADD, REDUCE = 1, 2
P_MAX_HP, P_HP, P_ATK_SPEED, P_SUCK, P_ATK, P_MOVE, P_CRIT, P_CRIT_HURT = 0, 1, 2, 4, 5, 7, 10, 11
P_TURNCOAT, P_BEAR_NORMAL, P_BEAR_SKILL, P_WAS_HIT = 13, 15, 16, 20
S_STUN, S_FLOW = 1, 2
ONCE = 999.0


def buff(buff_id, effect, range_type, value, hurt_type, add_or_reduce, amount, seconds,
         interval=ONCE, layer=1, real=0, actor=2):
    state, rim = TINTS[effect]
    return {
        "debuffID": buff_id, "effectID": effect, "actor": actor, "rangeType": range_type, "rangeValue": value,
        "HurtType": hurt_type, "addOrReduce": add_or_reduce, "HurtValue": round(amount, 4),
        "debuffLayer": layer, "continueTime": round(seconds, 3), "updateInterval": interval,
        "StateColor": state, "RimPower": 2.5, "RimColor": rim, "IsRealDamage": real,
    }


def combat_buffs():
    rows = [
        buff(SEASON_BUFF, EF_SEASON, PROPERTY, P_ATK, PER, ADD, 0.05, 9999),
        buff(SLOW, EF_SLOW, PROPERTY, P_MOVE, PER, REDUCE, 0.40, 3),
        buff(STUN_SHORT, EF_STUN, STATE, S_STUN, FIX, ADD, 1, 0.8),
        buff(STUN_LONG, EF_STUN, STATE, S_STUN, FIX, ADD, 1, 1.2),
        buff(CHILL, EF_FREEZE, PROPERTY, P_ATK_SPEED, PER, REDUCE, 0.30, 3),
        buff(BURN, EF_BURN, PROPERTY, P_HP, PER, REDUCE, 0.25, 3, interval=1, layer=2),
        buff(THORNS, EF_POISON, PROPERTY, P_HP, PER, REDUCE, 0.20, 4, interval=1),
        buff(HEAL, EF_HEAL, PROPERTY, P_HP, TARGET_MAX_PER, ADD, 0.03, 4, interval=1),
        buff(ARMOR_BREAK, EF_ATK, PROPERTY, P_BEAR_NORMAL, PER, ADD, 0.20, 4),
        buff(WAR_CRY, EF_ATK, PROPERTY, P_ATK, PER, ADD, 0.20, 6),
        buff(ROOT, EF_ROOT, PROPERTY, P_MOVE, PER, REDUCE, 0.80, 2),
        buff(FREEZE, EF_FREEZE, STATE, S_STUN, FIX, ADD, 1, 1.5),
        buff(CHARM, EF_CHARM, PROPERTY, P_TURNCOAT, FIX, ADD, 1, 0.1),
        buff(KNOCK_UP, EF_KNOCK, STATE, S_FLOW, FIX, ADD, 1, 0.6),
    ]
    for level in range(1, 11):
        # Burn rune: a share of the attacker's attack every second; explosion rune: a share of the victim's health.
        rows.append(buff(99 + level, EF_BURN, PROPERTY, P_HP, PER, REDUCE, 0.10 + 0.02 * (level - 1), 3, interval=1))
        rows.append(buff(130000 + level, EF_EXPLODE, PROPERTY, P_HP, TARGET_MAX_PER, REDUCE,
                         0.04 + 0.006 * (level - 1), 0.1))
    return rows


def skill(sid, anim, attack, anim_time, cool, distance, value, *, value_type=PER, area=0.0, offset=1.0,
          kind=2, projectiles="0", debuff_projectile=0, summons="0", target=2, debuffs="0", debuff_p=0.0,
          show=0, fx=0, fx_time=0.0, sfx=0, vfx=None):
    return {
        "skillID": sid, "VFXID": vfx if vfx is not None else fx, "anim": anim, "attackTime": attack,
        "animTime": anim_time, "coolTime": cool, "triggerP": 1, "distance": distance, "effectRange": area,
        "centerOffset": offset, "skillType": kind, "DeBuffprojectileID": debuff_projectile,
        "projectileID": projectiles, "SummonID": summons, "targetType": target, "skillValueType": value_type,
        "skillValue": round(value, 4), "skillEffect": 1, "debuffID": debuffs, "debuffP": debuff_p,
        "isShowHurt": show, "SpawnAndForgetEffect": fx, "SFESpawnTime": fx_time, "SFXID": sfx,
    }


def proj(race, n):
    return race * 100 + n


def soldier_skills(race):
    r = race
    s = skill_id
    rows = [
        # Spear: steady thrusts; Pierce takes a share of the target's health, so spears bring down knights and brutes.
        skill(s(r, SPEAR, 0), 1, 0.35, 0.8, 0.5, 1.6, 1.0, fx=FX_THRUST, fx_time=0.3, sfx=SFX_SLASH),
        skill(s(r, SPEAR, 1), 2, 0.45, 1.0, 6, 2.0, 0.05, value_type=TARGET_MAX_PER, debuffs=str(ARMOR_BREAK),
              debuff_p=0.5, show=1, fx=FX_THRUST, fx_time=0.4, sfx=SFX_HEAVY),
        skill(s(r, SPEAR, 2), 2, 0.45, 1.0, 5, 2.2, 0.07, value_type=TARGET_MAX_PER, debuffs=str(ARMOR_BREAK),
              debuff_p=0.7, show=1, fx=FX_THRUST, fx_time=0.4, sfx=SFX_HEAVY),
        # Archer: out-ranges melee; the crippling volley slows, so brutes never reach the line.
        skill(s(r, ARCHER, 0), 1, 0.5, 1.0, 0.6, 9.0, 1.0, kind=1, projectiles=str(proj(r, 1)), sfx=SFX_BOW),
        skill(s(r, ARCHER, 1), 2, 0.55, 1.1, 7, 9.5, 0.9, kind=1, projectiles=f"{proj(r, 2)}|{proj(r, 2)}",
              debuff_projectile=proj(r, 3), debuffs=str(SLOW), debuff_p=0.6, show=1, sfx=SFX_BOW),
        skill(s(r, ARCHER, 2), 2, 0.55, 1.1, 6, 10.0, 1.0, kind=1,
              projectiles=f"{proj(r, 2)}|{proj(r, 2)}|{proj(r, 2)}", debuff_projectile=proj(r, 3),
              debuffs=str(SLOW), debuff_p=0.7, show=1, sfx=SFX_BOW),
        # Knight: fast and armoured; the charge stuns a cluster, which is how it reaches and breaks archers.
        skill(s(r, KNIGHT, 0), 1, 0.4, 0.9, 0.6, 1.8, 1.1, target=1, fx=FX_SLASH, fx_time=0.35, sfx=SFX_SLASH),
        skill(s(r, KNIGHT, 1), 2, 0.5, 1.1, 8, 2.2, 1.6, area=1.8, debuffs=str(STUN_SHORT), debuff_p=0.5,
              show=1, fx=FX_SMASH, fx_time=0.45, sfx=SFX_HEAVY),
        skill(s(r, KNIGHT, 2), 2, 0.5, 1.1, 7, 2.4, 2.0, area=2.2, debuffs=str(STUN_SHORT), debuff_p=0.7,
              show=1, fx=FX_SMASH, fx_time=0.45, sfx=SFX_HEAVY),
        # Mage: splash bolts; the big spell answers crowds.
        skill(s(r, MAGE, 0), 1, 0.5, 1.1, 0.7, 8.0, 0.8, kind=1, projectiles=str(proj(r, 11)), area=1.6,
              sfx=SFX_MAGIC),
        skill(s(r, BRUTE, 0), 1, 0.55, 1.2, 0.6, 1.8, 0.75, area=1.3, offset=0.8, fx=FX_SMASH, fx_time=0.5,
              sfx=SFX_HEAVY),
        skill(s(r, KING_SLOT, 0), 1, 0.4, 0.9, 0.5, 2.0, 1.0, area=1.5, fx=FX_SLASH, fx_time=0.35, sfx=SFX_SLASH),
    ]
    mage_spell = {
        1: dict(area=3.0, debuffs=str(CHILL), debuff_p=0.6, fx=FX_FROST, sfx=SFX_FROST),
        2: dict(area=2.5, summons="11", debuffs=str(BURN), debuff_p=0.4, fx=FX_FIRE, sfx=SFX_FIRE),
        3: dict(area=2.5, summons="12", fx=FX_ROOTS, sfx=SFX_ROOTS),
    }[r]
    brute_debuff = {1: STUN_LONG, 2: BURN, 3: ROOT}[r]
    for k, boost in ((1, 1.0), (2, 1.3)):
        rows.append(skill(s(r, MAGE, k), 2, 0.6, 1.3, 9 - k, 8.0, 1.1 * boost, fx_time=0.55, show=1,
                          **mage_spell))
        rows.append(skill(s(r, BRUTE, k), 2, 0.7, 1.5, 11 - k, 2.2, 1.4 * boost, area=2.6 * boost, offset=0.5,
                          debuffs=str(brute_debuff), debuff_p=0.7, show=1, fx=FX_SMASH, fx_time=0.65,
                          sfx=SFX_HEAVY))
    king = {
        1: [skill(s(r, 13, 1), 2, 0.5, 1.2, 8, 2.5, 2.0, area=2.5, debuffs=str(STUN_SHORT), debuff_p=0.6, show=1,
                  fx=FX_SMASH, fx_time=0.45, sfx=SFX_HEAVY),
            # Rally heals the wounded around the king; no damage, the heal travels as a buff.
            skill(s(r, 13, 2), 3, 0.5, 1.2, 12, 6.0, 0.0, area=5.0, offset=0.0, target=4, debuffs=str(HEAL),
                  debuff_p=1.0, fx=FX_HEAL, fx_time=0.4, sfx=SFX_HEAL)],
        2: [skill(s(r, 13, 1), 2, 0.5, 1.2, 8, 2.5, 1.8, area=2.5, debuffs=str(BURN), debuff_p=0.8, show=1,
                  fx=FX_FIRE, fx_time=0.45, sfx=SFX_FIRE),
            skill(s(r, 13, 2), 3, 0.4, 1.0, 14, 1.0, 0.0, area=6.0, offset=0.0, target=3, debuffs=str(WAR_CRY),
                  debuff_p=1.0, fx=FX_HORN, fx_time=0.3, sfx=SFX_HORN)],
        3: [skill(s(r, 13, 1), 2, 0.5, 1.1, 8, 8.0, 2.5, kind=1, projectiles=str(proj(r, 12)), debuffs=str(CHARM),
                  debuff_p=0.1, show=1, sfx=SFX_MAGIC),
            # Call of the grove: a new glaive dancer joins the army.
            skill(s(r, 13, 2), 3, 0.6, 1.4, 20, 1.0, 0.0, target=3, summons="1", fx=FX_CALL, fx_time=0.5,
                  sfx=SFX_ROOTS)],
    }[r]
    return rows + king


def special_skills():
    """Rows 67 and up: the special wild appearances, war horns that call elite groups for a while."""
    rows = []
    for sid, summon, life in ((67, 20, 30), (68, 21, 24), (69, 22, 40), (70, 23, 20)):
        rows.append(skill(sid, 0, 0.5, life, 0, 0, 0.0, target=1, summons=str(summon), fx=FX_HORN, fx_time=0.4,
                          sfx=SFX_HORN))
    return rows


def projectiles():
    rows = []
    for r in RACES:
        rows += [
            {"ID": proj(r, 1), "Speed": 20, "LifeTime": 2.5, "projectileHitGroundStyle": 0, "flyStyle": 0,
             "targetSearchStyle": 0, "searchDistance": 0},
            {"ID": proj(r, 2), "Speed": 18, "LifeTime": 2.5, "projectileHitGroundStyle": 0, "flyStyle": 0,
             "targetSearchStyle": 1, "searchDistance": 2.5},
            {"ID": proj(r, 3), "Speed": 18, "LifeTime": 2.5, "projectileHitGroundStyle": 0, "flyStyle": 0,
             "targetSearchStyle": 0, "searchDistance": 0},
            {"ID": proj(r, 11), "Speed": 12, "LifeTime": 3.0, "projectileHitGroundStyle": 0, "flyStyle": 1,
             "targetSearchStyle": 0, "searchDistance": 0},
        ]
    rows.append({"ID": proj(3, 12), "Speed": 14, "LifeTime": 3.0, "projectileHitGroundStyle": 0, "flyStyle": 2,
                 "targetSearchStyle": 0, "searchDistance": 0})
    for pid, speed, style in ((901, 16, 2), (902, 14, 1), (903, 16, 2)):
        rows.append({"ID": pid, "Speed": speed, "LifeTime": 3.0, "projectileHitGroundStyle": 0, "flyStyle": style,
                     "targetSearchStyle": 0, "searchDistance": 0})
    return rows


def summons():
    def row(sid, name, life, follow_die=0, follow=0, vfx=0, attack_vfx=0, sfx=0):
        return {"ID": sid, "ResourceName": name, "LifeTime": life, "FollowReleaserDie": follow_die,
                "FollowWho": follow, "VFXID": vfx, "AttackVFXID": attack_vfx, "SFXID": sfx}

    rows = [row(k, f"SummonSoldier_{k}", 1.0, vfx=FX_CALL, sfx=1) for k in range(1, 6)]
    rows += [
        row(10, "Mush_Inferno", 8.0, vfx=FX_FIRE, attack_vfx=FX_FIRE, sfx=2),
        row(11, "Mush_FirePit", 5.0, vfx=FX_FIRE, attack_vfx=FX_FIRE, sfx=2),
        row(12, "Mush_ThornGrove", 6.0, vfx=FX_ROOTS, attack_vfx=FX_ROOTS, sfx=3),
        row(13, "Mush_Entangle", 4.0, vfx=FX_ROOTS, attack_vfx=FX_ROOTS, sfx=3),
        row(20, "WarHorn_Elite", 30.0, vfx=FX_HORN, sfx=4),
        row(21, "WarHorn_Champion", 24.0, vfx=FX_HORN, sfx=4),
        row(22, "WarHorn_Horde", 40.0, vfx=FX_HORN, sfx=4),
        row(23, "WarHorn_Common", 20.0, vfx=FX_HORN, sfx=4),
    ]
    rows += [row(2500 + level, f"Mush_RuneExplosion_{level}", 0.6, vfx=FX_FIRE, attack_vfx=FX_FIRE, sfx=5)
             for level in range(1, 11)]
    return rows


def soldiers():
    rows = []
    for race in RACES:
        hp_scale, dmg_scale, speed_scale = RACE_SCALE[race]
        for slot in SLOTS:
            hp, dmg, move, battle, radius, skin, mass, line, scale = BASE[slot]
            sid = soldier_id(slot, race)
            king = slot == KING_SLOT
            develop, develop2, per_five = GROWTH_KING if king else GROWTH_SOLDIER
            skills = [skill_id(race, slot, 0), skill_id(race, slot, 1)] + ([skill_id(race, slot, 2)] if king else [])
            chances = [1, 0.35] + ([0.25] if king else [])
            rows.append({
                "ID": sid, "Race": race, "ModScale": scale, "ModID": sid, "SkinRadius": skin,
                "physicRadius": radius, "HP": round(hp * hp_scale), "Damage": round(dmg * dmg_scale),
                "RotateSpeed": 8, "MoveSpeed": round(move * speed_scale, 2),
                "MoveSpeedBattle": round(battle * speed_scale, 2), "LineIndexInTeam": line,
                "RandomPosInLine": 0 if king else 1, "MoveType": 1, "PhysicMass": mass,
                "SkillTypes": "|".join(map(str, skills)), "SkillTypeSP": "|".join(map(str, chances)),
                "developP": develop, "developP2": develop2, "perTenDevelepP": per_five,
                "priceP": 1.1, "price": 100, "nameID": text(5000 + sid, KIND_NAMES[race][slot], "soldier name"),
                "offlineAward": 0 if king else 5, "offlineAwardP": 1.03,
                "TalentUnlockLevels": "|".join(map(str, KING_TALENT_LEVELS if king else SOLDIER_TALENT_LEVELS)),
                "Synthesis": "",
            })
    return rows


# Talent icon ids and what they raise.
T_HP, T_ATK, T_SPEED, T_CRIT, T_CRIT_HURT, T_MOVE, T_DODGE, T_LEECH, T_SKILL = range(3001, 3010)
TALENT_TEXTS = {
    T_HP: "Toughness: more health", T_ATK: "Might: more attack", T_SPEED: "Drill: faster attacks",
    T_CRIT: "Precision: more critical hits", T_CRIT_HURT: "Ferocity: harder critical hits",
    T_MOVE: "Forced March: faster movement", T_DODGE: "Footwork: dodges some hits",
    T_LEECH: "Bloodthirst: heals from its attacks", T_SKILL: "Mastery: a stronger special skill",
}


def talents():
    def cell(prop, value_type, value):
        return f"1|{prop}|{value_type}|{value}"

    rows = []
    for race in RACES:
        for slot in SLOTS:
            sid = soldier_id(slot, race)
            if slot == KING_SLOT:
                plan = [(T_HP, cell(P_MAX_HP, PER, 0.1)), (T_ATK, cell(P_ATK, PER, 0.1)),
                        (T_SPEED, cell(P_ATK_SPEED, PER, 0.08)), (T_HP, cell(P_MAX_HP, PER, 0.15)),
                        (T_CRIT, cell(P_CRIT, FIX, 0.08)), (T_ATK, cell(P_ATK, PER, 0.15)),
                        (T_LEECH, cell(P_SUCK, FIX, 0.1)), (T_CRIT_HURT, cell(P_CRIT_HURT, PER, 0.15)),
                        (T_HP, cell(P_MAX_HP, PER, 0.2))]
            else:
                signature = {
                    SPEAR: (T_CRIT, cell(P_CRIT, FIX, 0.08)),
                    ARCHER: (T_SPEED, cell(P_ATK_SPEED, PER, 0.12)),
                    KNIGHT: (T_DODGE, cell(P_WAS_HIT, FIX, -0.12)),
                    MAGE: (T_CRIT_HURT, cell(P_CRIT_HURT, PER, 0.2)),
                    BRUTE: (T_LEECH, cell(P_SUCK, FIX, 0.08)),
                }[slot]
                upgraded = f"2|{skill_id(race, slot, 0)}|{skill_id(race, slot, 2)}"
                plan = [(T_HP, cell(P_MAX_HP, PER, 0.1)), (T_ATK, cell(P_ATK, PER, 0.1)), signature,
                        (T_MOVE, cell(P_MOVE, PER, 0.06)), (T_SKILL, upgraded), (T_HP, cell(P_MAX_HP, PER, 0.15)),
                        (T_ATK, cell(P_ATK, PER, 0.15)), signature, (T_HP, cell(P_MAX_HP, PER, 0.2))]
            row = {"soldierID": sid}
            for n, (icon, change) in enumerate(plan, start=1):
                row[f"d{n}"] = change
                row[f"icon{n}"] = icon
            row["d9_1"] = cell(P_ATK, PER, 0.2)
            row["unlocktime"] = "|".join(str(30 * n) for n in range(1, 10))
            row["unlockgold"] = "5000|20000|60000|150000|400000|900000|2.5E+6|6E+6|1.5E+7"
            row["unlockgems"] = "10|20|30|50|80|120|160|220|300"
            rows.append(row)
    return rows


def talent_icons():
    return [{"id": icon, "name": f"talent_{icon - 3000}",
             "descID": text(5900 + icon - 3000, desc, "talent icon text")}
            for icon, desc in TALENT_TEXTS.items()]


def troop_upgrades():
    # Cards and gold to raise a soldier from each level; gold tracks the battle gold of the player level at
    # which soldiers usually stand there (about 2.5 soldier levels per player level).
    slot_gold = (1.0, 1.0, 1.2, 1.3, 1.2)
    rows = []
    for level in range(1, 251):
        row = {"level": level}
        for slot in range(1, 6):
            row[f"NeedShip{slot}"] = 1 + level // 25
        for slot in range(1, 6):
            row[f"NeedGold{slot}"] = round(25 * 1.0178 ** level * slot_gold[slot - 1])
        rows.append(row)
    return rows


def wild_groups():
    def group(arm, recruit, chance, kinds):
        row = {"ArmID": arm, "RecruitTime": recruit, "ArmProbability": chance, "SpawnCount": 1}
        for k, (kind, p, counts) in enumerate(kinds, start=1):
            row[f"SoldierType{k}"] = kind
            row[f"SoldierProbability{k}"] = p
            for m, (count, cp) in enumerate(counts, start=1):
                row[f"Soldier{k}Count{m}"] = count
                row[f"Soldier{k}Probability{m}"] = cp
        return row

    small = ((1, 0.5), (2, 0.35), (3, 0.15))
    pairs = ((2, 0.5), (3, 0.35), (4, 0.15))
    return [
        group(1, 2.0, 0.70, [(SPEAR, 0.7, pairs), (KNIGHT, 0.2, small), (ARCHER, 0.1, small)]),
        group(2, 2.0, 0.55, [(ARCHER, 0.7, pairs), (SPEAR, 0.2, small), (MAGE, 0.1, small)]),
        group(3, 2.5, 0.35, [(KNIGHT, 0.7, small), (SPEAR, 0.2, small), (BRUTE, 0.1, small)]),
        group(4, 3.0, 0.25, [(MAGE, 0.7, small), (ARCHER, 0.2, small), (KNIGHT, 0.1, small)]),
        group(5, 3.5, 0.20, [(BRUTE, 0.7, ((1, 0.5), (2, 0.4), (3, 0.1))), (SPEAR, 0.2, small), (KNIGHT, 0.1, small)]),
        group(6, 4.0, 0.15, [(SPEAR, 0.4, ((3, 0.5), (4, 0.3), (5, 0.2))), (ARCHER, 0.3, pairs), (KNIGHT, 0.3, small)]),
    ]
