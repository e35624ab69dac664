/*
 * Turns bonuses into changes of a soldier's combat values. PropAdd is the core: GetChangeProp
 * reads the stat, DamageRules.valueCompute turns it into an amount, SetChangeProp puts that amount
 * in an otherwise empty record, and AddBattleProperty sums the record onto the soldier's.
 * ComputeSoldierEquipProp feeds PropAdd once per property of a piece. SeasonPropAdd takes another
 * path: it checks the player's season side and hands a buff to the battle world's debuffs without
 * touching the records itself.
 */
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Player;
using Warhost.Seasons;
using P = Warhost.Config.Tables.BuffConfig.PropertyType;

namespace Warhost.Battle.Combat;

/// <summary>
/// Holds no state: the records belong to the caller and change through ref. A new property type
/// needs an arm in both GetChangeProp and SetChangeProp, and a new record field also needs its line
/// in AddBattleProperty, or its bonus is lost without an error.
/// </summary>
public static class PropertyRules
{
    /// <summary>The buff row that carries the season troop bonus.</summary>
    [FormerName("UtinityLogic.SeasonBuffId")]
    public const int SeasonBuffId = 10;

    /// <summary>The contest side that reads the B team's data.</summary>
    private const int SeasonSideB = 2;

    /// <summary>The value a bonus of <paramref name="type"/> scales: current (reduce rule) and initial (add rule); false for a type without one.</summary>
    [FormerName("UtinityLogic.GetChangeProp")]
    public static bool GetChangeProp(in SoldierBattleProperty battleProperty, in SoldierProperty property, P type, out double currentValue, out double initValue)
    {
        // Stats with a table value use it as the initial value; plain factors start from 1, and
        // the delay and the ids from 0. Move speed takes both values from the table record, not
        // from the battle record.
        var bp = battleProperty;
        (currentValue, initValue) = type switch
        {
            P.max_hp => (bp.maxhp, property.health),
            P.hp => (bp.hp, property.health),
            P.atk_speed => (bp.atk_speed, property.atk_speed),
            P.hp_add_speed => (bp.hp_add_speed, property.hp_add_speed),
            P.suck_blood => (bp.suck_blood, property.suck_blood),
            P.atk => (bp.atk, property.attack),
            P.damage_per => (bp.damage_per, property.damage_per),
            P.move_speed => (property.moveSpeed, property.moveSpeed),
            P.debuff_p_add => (bp.Debuff_P_Add, property.debuffP_add),
            P.reduce_fix => (bp.reduce_fix, property.reduce_fix),
            P.critP => (bp.critP, property.critP),
            P.critHurt => (bp.critHurt, property.critHurt),
            P.bounceP => (bp.bounceP, property.bounceP),
            P.NormalAttackHurtUpP => (bp.NormalAttackHurtP, 1d),
            P.BearNormalHurtReduceP => (bp.BearNormalHurtP, 1d),
            P.BearSkillHurtReduceP => (bp.BearSkillHurtP, 1d),
            P.SkillCooltimeReduceP => (bp.SkillCooltimeP, 1d),
            P.ChangeDamage_per => (bp.ChangeDamagePer, 1d),
            P.DieDelayTime => (bp.DieDelayTime, 0d),
            P.WasHitP => (bp.WasHitP, property.wasHitP),
            P.AttackDistanceP => (bp.AttackDistanceP, 1d),
            P.DieCreateSummon => (bp.DieCreateSummonId, 0d),
            P.AttackedAddDebuff => (bp.AttackedAddDebuffId, 0d),
            P.DeAttackAddDebuff => (bp.DeAttackedAddDebuffId, 0d),
            _ => (double.NaN, double.NaN),
        };
        // NaN marks a type without an arm, since 0 is a valid stat value; NaN equals nothing,
        // itself included, so only IsNaN can find it.
        return !double.IsNaN(currentValue);
    }

    /// <summary>An all-zero record with only the field of <paramref name="type"/> set to <paramref name="value"/>; false for a type without one.</summary>
    [FormerName("UtinityLogic.SetChangeProp")]
    public static bool SetChangeProp(P type, double value, out SoldierBattleProperty battleProperty)
    {
        // The fields not chosen must stay zero, because AddBattleProperty sums the whole record.
        battleProperty = default;
        var f = (float)value;
        switch (type)
        {
            // Hit points and attack convert straight from the double: through the float above,
            // 16,777,217 would already become 16,777,216.
            case P.max_hp: battleProperty.maxhp = BattleNumbers.ToLong(value); break;
            case P.hp: battleProperty.hp = BattleNumbers.ToLong(value); break;
            case P.atk: battleProperty.atk = BattleNumbers.ToLong(value); break;
            case P.atk_speed: battleProperty.atk_speed = f; break;
            case P.hp_add_speed: battleProperty.hp_add_speed = f; break;
            case P.suck_blood: battleProperty.suck_blood = f; break;
            case P.damage_per: battleProperty.damage_per = f; break;
            // One amount, worked out from moveSpeed alone, goes into both speeds.
            case P.move_speed: battleProperty.moveSpeed = f; battleProperty.moveSpeedBattle = f; break;
            case P.debuff_p_add: battleProperty.Debuff_P_Add = f; break;
            case P.reduce_fix: battleProperty.reduce_fix = f; break;
            case P.critP: battleProperty.critP = f; break;
            case P.critHurt: battleProperty.critHurt = f; break;
            case P.bounceP: battleProperty.bounceP = f; break;
            case P.NormalAttackHurtUpP: battleProperty.NormalAttackHurtP = f; break;
            case P.BearNormalHurtReduceP: battleProperty.BearNormalHurtP = f; break;
            case P.BearSkillHurtReduceP: battleProperty.BearSkillHurtP = f; break;
            case P.SkillCooltimeReduceP: battleProperty.SkillCooltimeP = f; break;
            case P.ChangeDamage_per: battleProperty.ChangeDamagePer = f; break;
            case P.DieDelayTime: battleProperty.DieDelayTime = f; break;
            case P.WasHitP: battleProperty.WasHitP = f; break;
            case P.AttackDistanceP: battleProperty.AttackDistanceP = f; break;
            // The cast cuts off any fraction, so 12.9 becomes id 12.
            case P.DieCreateSummon: battleProperty.DieCreateSummonId = (int)value; break;
            case P.AttackedAddDebuff: battleProperty.AttackedAddDebuffId = (int)value; break;
            case P.DeAttackAddDebuff: battleProperty.DeAttackedAddDebuffId = (int)value; break;
            default: return false;
        }

        return true;
    }

    /// <summary>s1 += s2 field by field; the regeneration and hurt timers are left alone.</summary>
    [FormerName("UtinityLogic.AddBattleProperty")]
    public static void AddBattleProperty(ref SoldierBattleProperty s1, in SoldierBattleProperty s2)
    {
        // Nothing is clamped or linked here: a delta holding only maxhp leaves hp where it was,
        // and a negative delta lowers the field.
        s1.maxhp += s2.maxhp;
        s1.hp += s2.hp;
        s1.hp_add_speed += s2.hp_add_speed;
        s1.atk += s2.atk;
        s1.atk_speed += s2.atk_speed;
        s1.suck_blood += s2.suck_blood;
        s1.critP += s2.critP;
        s1.critHurt += s2.critHurt;
        s1.Debuff_P_Add += s2.Debuff_P_Add;
        s1.damage_per += s2.damage_per;
        s1.reduce_fix += s2.reduce_fix;
        s1.bounceP += s2.bounceP;
        s1.NormalAttackHurtP += s2.NormalAttackHurtP;
        s1.BearNormalHurtP += s2.BearNormalHurtP;
        s1.BearSkillHurtP += s2.BearSkillHurtP;
        s1.SkillCooltimeP += s2.SkillCooltimeP;
        s1.ChangeDamagePer += s2.ChangeDamagePer;
        s1.DieDelayTime += s2.DieDelayTime;
        s1.WasHitP += s2.WasHitP;
        s1.AttackDistanceP += s2.AttackDistanceP;
        // Ids are summed like the numbers, so a field at 0 takes on exactly the added id.
        s1.DieCreateSummonId += s2.DieCreateSummonId;
        s1.AttackedAddDebuffId += s2.AttackedAddDebuffId;
        s1.DeAttackedAddDebuffId += s2.DeAttackedAddDebuffId;
        s1.moveSpeed += s2.moveSpeed;
        s1.moveSpeedBattle += s2.moveSpeedBattle;
    }

    /// <summary>One bonus on a soldier's combat values by the value rule; a move-speed bonus also raises its table speeds.</summary>
    [FormerName("UtinityLogic.PropAdd")]
    public static void PropAdd(ref SoldierProperty soldierProperty, ref SoldierBattleProperty battleProperty, P propertyType, in BuffConfig.ComputeValueArgs computeValueArgs)
    {
        if (!GetChangeProp(battleProperty, soldierProperty, propertyType, out var current, out var initial))
        {
            return;
        }

        // The result is the amount to add, not the new total. It is worked out before the record
        // changes, so a later bonus on the same stat sees this one in its current value.
        var v = DamageRules.valueCompute(computeValueArgs, initial, current, battleProperty);
        if (!SetChangeProp(propertyType, v, out var delta))
        {
            // Both switches list the same types, so this is reached only if one gains a type that
            // the other lacks.
            return;
        }

        AddBattleProperty(ref battleProperty, delta);
        if (propertyType == P.move_speed)
        {
            // GetChangeProp reads move speed from this record, so the next move-speed bonus starts
            // from the raised speed.
            soldierProperty.moveSpeed += delta.moveSpeed;
            soldierProperty.moveSpeedBattle += delta.moveSpeedBattle;
        }
    }

    /// <summary>One piece of equipment at a level: each of its properties, grown by its rate per level above the first.</summary>
    [FormerName("UtinityLogic.ComputeSoldierEquipProp")]
    public static void ComputeSoldierEquipProp(in EquipConfig.Equip data, int level, ref SoldierBattleProperty battleProperty, ref SoldierProperty soldierProperty)
    {
        // Equipment lacking either list changes nothing.
        if (data.PropertyID is null || data.PropertyChangeInitValue is null)
        {
            return;
        }

        // Growth compounds: at a rate of 0.1, level 1 gives 1 and level 3 gives 1.1 × 1.1 = 1.21,
        // so an initial value of 100 becomes 121.
        var growth = MathF.Pow(1f + data.PropertyChangeUpP, level - 1);
        // The two lists pair up by position; entries past the end of the shorter one are ignored.
        for (var i = 0; i < data.PropertyID.Length && i < data.PropertyChangeInitValue.Length; i++)
        {
            // The value rule and direction are shared by the whole piece; only the value differs
            // between its properties.
            var args = new BuffConfig.ComputeValueArgs
            {
                HurtType = data.ChangeValueType,
                addOrReduce = data.addOrReduce,
                HurtValue = data.PropertyChangeInitValue[i] * growth,
            };
            PropAdd(ref soldierProperty, ref battleProperty, (P)data.PropertyID[i], args);
        }
    }

    /// <summary>The player's season side boosts one soldier kind with a buff.</summary>
    [FormerName("UtinityLogic.SeasonPropAdd")]
    public static void SeasonPropAdd(int soldierID, Entity team, Entity soldier)
    {
        var info = SeasonInfo.Current;
        var player = VLMStartup.Instance?.playerData;
        if (info is null || player is null)
        {
            return;
        }

        var joined = player.seasonSaveData.Value.joinedIndex;
        // An index below 1 selects no side, so there is no bonus.
        if (joined < 1)
        {
            return;
        }

        // Only index 2 reads the B team; 1 and anything above 2 read the A team.
        var side = joined == SeasonSideB ? info.BTeamData : info.ATeamData;
        // The side names one troop id, which is first exchanged for the player's race; only a
        // soldier of the resulting id gets the buff.
        if (soldierID != PlayerData.ExchangeIdByRace(side.troopID, player.PlayerRace.Value))
        {
            return;
        }

        var buff = BuffConfig.It.GetData(SeasonBuffId);
        // The side's own value replaces the row's strength and must be set before the debuff is
        // created from it.
        buff.valueArgs.HurtValue = side.troopAddValue;
        // With no current battle world, nothing is created.
        BattleWorld.Current?.Debuffs.CreateDebuff(team, team, soldier, buff);
    }
}
