/*
 * Applies what a buff or debuff does to a soldier, from its first change through periodic repeats
 * to the give-back at its end. `DebuffUpdateSystem` calls the start, update and end methods; start
 * and update read the frame's soldier snapshots and send their changes as events through the
 * command buffer, leaving the snapshots untouched. Property changes are sized by
 * `DamageRules.valueCompute`, while state changes count up or down by one. What was sent is summed
 * in the debuff's own `ChangeData`, and the end sends that sum negated, so a start must come
 * before its end and both must see the same component.
 */
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;

namespace Warhost.Battle.Combat;

/// <summary>
/// A property type that lasts needs an entry in both `DebuffValues` and `SetDebuffField`. With only
/// the first, the event carries no flag and nothing is summed; with only the second, the change is
/// never computed.
/// </summary>
public static class DebuffRules
{
    /// <summary>Initial move speed the move-speed debuffs scale.</summary>
    [FormerName("UtinityLogic.DebuffMoveSpeedBase")]
    public const float DebuffMoveSpeedBase = 4f;

    /// <summary>Initial critical-hit factor the crit-hurt debuffs scale.</summary>
    [FormerName("UtinityLogic.DebuffCritHurtBase")]
    public const float DebuffCritHurtBase = 2f;

    /// <summary>The start of a debuff: its first change.</summary>
    [FormerName("UtinityLogic.DebuffStart")]
    public static void DebuffStart(ref DebuffComponent debuff, EntityCommandBuffer buffer, in SoldierMap releaseMap, in SoldierMap targetMap, ReadOnlySpan<TeamMap> teamMaps) =>
        DebuffChangeStart(ref debuff, buffer, Actor(debuff), releaseMap, targetMap, teamMaps);

    /// <summary>A periodic change; only property debuffs repeat.</summary>
    [FormerName("UtinityLogic.DebuffUpdate")]
    public static void DebuffUpdate(ref DebuffComponent debuff, EntityCommandBuffer buffer, in SoldierMap releaserMap, in SoldierMap targetMap, ReadOnlySpan<TeamMap> teamMaps)
    {
        // State debuffs stop here: their count was put on at the start and stays until the end.
        if (debuff.data.rangeType == BuffConfig.RangeValueType.Property)
        {
            // Runs the same path as the start, so each interval deals hit point damage again or
            // adds a further property change to `ChangeData`.
            DebuffChangeStart(ref debuff, buffer, Actor(debuff), releaserMap, targetMap, teamMaps);
        }
    }

    /// <summary>The end of a debuff: what it changed is given back.</summary>
    [FormerName("UtinityLogic.DebuffEnd")]
    public static void DebuffEnd(in DebuffComponent c0, EntityCommandBuffer buffer) => DebuffChangeEnd(c0, buffer, Actor(c0));

    /// <summary>
    /// `debuff` is passed by reference because `ChangeData` is written here. Working on a copy
    /// would lose the sum, and the end would give back too little.
    /// </summary>
    [FormerName("UtinityLogic.DebuffChangeStart")]
    public static void DebuffChangeStart(
        ref DebuffComponent debuff, EntityCommandBuffer buffer, Entity actorTarget, in SoldierMap releaserMap, in SoldierMap targetMap, ReadOnlySpan<TeamMap> teamMaps)
    {
        var data = debuff.data;
        if (data.rangeType == BuffConfig.RangeValueType.Property)
        {
            PropertyChangeStart(ref debuff, buffer, actorTarget, releaserMap, targetMap, teamMaps);
        }
        else if (data.rangeType == BuffConfig.RangeValueType.State)
        {
            // Only whether `HurtValue` is zero matters for a state, not its size: 0.5 and 3 both
            // count up by 1, and 0 counts down by 1.
            var s = data.valueArgs.HurtValue != 0f ? 1 : -1;
            var change = new SoldierStateChange { Target = actorTarget };
            // Immunity is read from the snapshot. It blocks `vertiginous` and `beenFlow` below,
            // but not `cantAttack` or `cantBeControl`.
            var controlled = targetMap.soldierState.CantControl > 0;
            switch ((BuffConfig.StateType)data.rangeValue)
            {
                case BuffConfig.StateType.vertiginous when !controlled:
                    change.change_IsDizzy = true;
                    change.data.IsDizzy = s;
                    break;
                case BuffConfig.StateType.beenFlow when !controlled:
                    change.change_BeenFlow = true;
                    change.data.BeenFlow = s;
                    break;
                case BuffConfig.StateType.cantAttack:
                    change.change_CantAttack = true;
                    change.data.CantAttack = s;
                    break;
                case BuffConfig.StateType.cantBeControl:
                    change.change_CantControl = true;
                    change.data.CantControl = s;
                    break;
                // A control state blocked by immunity lands here too, because its `when` clause
                // fails. Returning before the sum is touched leaves `ChangeData` at 0, so the end
                // has nothing to take off for a state that was never put on.
                default:
                    return;
            }

            CombatEvents.Send(buffer, change);
            // Reached only when an event was sent, which keeps the sum equal to what the soldier
            // received.
            debuff.ChangeData += s;
        }
    }

    /// <summary>
    /// Takes no snapshot, because the update system also ends debuffs whose target is no longer
    /// found. `ChangeData` is not reset here, so a second call would give the same amount back
    /// twice.
    /// </summary>
    [FormerName("UtinityLogic.DebuffChangeEnd")]
    public static void DebuffChangeEnd(in DebuffComponent debuff, EntityCommandBuffer buffer, Entity target)
    {
        var data = debuff.data;
        if (data.rangeType == BuffConfig.RangeValueType.Property)
        {
            var change = new SoldierBattleDataChange { Target = target };
            // The whole sum goes back at once: a fixed +5 at the start and at two intervals makes
            // 15, so -15 is sent.
            var back = -debuff.ChangeData;
            // For `hp` and `turncoat` this sets no field and no flag, so damage dealt and sides
            // changed are not undone.
            SetDebuffField(ref change, (BuffConfig.PropertyType)data.rangeValue, back);
            CombatEvents.Send(buffer, change);
            return;
        }

        if (data.rangeType != BuffConfig.RangeValueType.State)
        {
            return;
        }

        // A state start that counted 1 gives -1 here; one blocked by immunity gives 0.
        var amount = -(int)debuff.ChangeData;
        var state = new SoldierStateChange { Target = target };
        switch ((BuffConfig.StateType)data.rangeValue)
        {
            // Immunity is not checked at the end. A soldier that became immune after the start
            // must still get its count back, or the state would stay on.
            case BuffConfig.StateType.vertiginous:
                state.change_IsDizzy = true;
                state.data.IsDizzy = amount;
                break;
            case BuffConfig.StateType.beenFlow:
                state.change_BeenFlow = true;
                state.data.BeenFlow = amount;
                break;
            case BuffConfig.StateType.cantAttack:
                state.change_CantAttack = true;
                state.data.CantAttack = amount;
                break;
            case BuffConfig.StateType.cantBeControl:
                state.change_CantControl = true;
                state.data.CantControl = amount;
                break;
            default:
                return;
        }

        CombatEvents.Send(buffer, state);
    }

    /// <summary>
    /// Any actor type other than `releaser` falls to the target.
    /// </summary>
    private static Entity Actor(in DebuffComponent debuff) => debuff.data.actor == BuffConfig.ActorType.releaser ? debuff.releaser : debuff.target;

    /// <summary>
    /// `actor` receives the event, while the values it is computed from are the target's, or the
    /// releaser's attack for `hp`.
    /// </summary>
    private static void PropertyChangeStart(
        ref DebuffComponent debuff, EntityCommandBuffer buffer, Entity actor, in SoldierMap releaser, in SoldierMap target, ReadOnlySpan<TeamMap> teamMaps)
    {
        var data = debuff.data;
        var type = (BuffConfig.PropertyType)data.rangeValue;
        var bp = target.battleProperty;
        var change = new SoldierBattleDataChange { Target = actor };
        if (type == BuffConfig.PropertyType.hp)
        {
            // The releaser's attack serves as both initial and current value, so a share means a
            // share of that attack: 0.5 taking from an attack of 200 gives -100.
            // `debuff.ChangeData` is left alone, which makes the change permanent.
            var hp = BattleNumbers.ToLong(DamageRules.valueCompute(data.valueArgs, releaser.battleProperty.atk, releaser.battleProperty.atk, bp));
            change.currentHealth_change = true;
            change.ChangeData.hp = hp;
            change.AttackingTeam = debuff.releaserTeam;
            change.isRealDamage = data.IsRealDamage;
            CombatEvents.Send(buffer, change);
            // The caller looks the releaser up without checking that it was found, so the entity
            // index is tested before healing it. With `suck_blood` 0.25 and `hp` -100, the
            // releaser gets +25.
            if (data.suck_blood > 0f && releaser.entity.Index >= 1)
            {
                CombatEvents.Send(buffer, CombatEvents.Health(releaser.entity, BattleNumbers.ToLong(Math.Abs(data.suck_blood * (double)hp))));
            }

            return;
        }

        if (type == BuffConfig.PropertyType.turncoat)
        {
            CombatEvents.Send(buffer, change);
            Turncoat(debuff, buffer, target, teamMaps);
            return;
        }

        // `DebuffValues` has to run first, as it fills `initial` and `current`. A control-immune
        // target keeps its move speed even against a speed-up; the event below then goes out
        // without a flag and `ChangeData` stays as it was.
        if (DebuffValues(type, target, out var initial, out var current)
            && !(type == BuffConfig.PropertyType.move_speed && target.soldierState.CantControl >= 1))
        {
            // An added share scales the initial value and a taken share the current one. For move
            // speed, adding 0.5 gives 0.5 * 4 = +2, while taking 0.5 at a current speed of 3 gives
            // -1.5. Where the initial value is 0, as for `critP`, an added share comes to 0 and
            // only a fixed amount adds anything.
            var v = DamageRules.valueCompute(data.valueArgs, initial, current, bp);
            // Sums the value as stored in the event, not `v`, so conversion to a whole number or a
            // float leaves no remainder at the end.
            debuff.ChangeData += SetDebuffField(ref change, type, v);
            if (type == BuffConfig.PropertyType.SkillCooltimeReduceP)
            {
                Log.Error(ResourceManager.LogCategory, "SkillCooltimeReduceP  =" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        CombatEvents.Send(buffer, change);
    }

    /// <summary>The soldier changes sides: it goes without a body and a soldier like it joins the releasing army.</summary>
    private static void Turncoat(in DebuffComponent debuff, EntityCommandBuffer buffer, in SoldierMap target, ReadOnlySpan<TeamMap> teamMaps)
    {
        // Kings never change sides, and without team snapshots there is no army to join.
        if (SoldierId.IsKing(target.soldier.type) || teamMaps.IsEmpty)
        {
            return;
        }

        ref readonly var team = ref CopyDataSystem.FindTeamMap(debuff.releaserTeam, teamMaps);
        // This check comes before the leave event, so a soldier is not removed for an army that is
        // missing or dying.
        if (team.entity.Index <= 0 || team.teamState.DieSign)
        {
            return;
        }

        var leave = new SoldierStateChange { Target = target.entity, change_SignDie = true, change_NotCreateDiedBody = true };
        leave.data.DieSign = true;
        leave.data.NotCreateDiedBody = true;
        CombatEvents.Send(buffer, leave);
        // The newcomer takes type, place, rotation and quality from the snapshot; the old
        // soldier's current hit points and debuffs are not passed on.
        BattleWorld.Current?.CreateTeam.CreateSoldierToMainThread(debuff.releaserTeam, target.soldier.type, target.translation, target.rotation, target.property.quality);
    }

    /// <summary>Initial and current value a property debuff scales; false for a type it cannot change.</summary>
    private static bool DebuffValues(BuffConfig.PropertyType type, in SoldierMap target, out double initial, out double current)
    {
        var bp = target.battleProperty;
        (initial, current) = type switch
        {
            BuffConfig.PropertyType.atk_speed => (1d, bp.atk_speed),
            BuffConfig.PropertyType.hp_add_speed => (0d, bp.hp_add_speed),
            BuffConfig.PropertyType.suck_blood => (0d, bp.suck_blood),
            BuffConfig.PropertyType.atk => (target.property.attack, bp.atk),
            BuffConfig.PropertyType.damage_per => (0d, bp.damage_per),
            BuffConfig.PropertyType.move_speed => (DebuffMoveSpeedBase, target.property.moveSpeed),
            BuffConfig.PropertyType.debuff_p_add => (0d, bp.Debuff_P_Add),
            BuffConfig.PropertyType.reduce_fix => (0d, bp.reduce_fix),
            BuffConfig.PropertyType.critP => (0d, bp.critP),
            BuffConfig.PropertyType.critHurt => (DebuffCritHurtBase, bp.critHurt),
            BuffConfig.PropertyType.bounceP => (0d, bp.bounceP),
            BuffConfig.PropertyType.NormalAttackHurtUpP => (1d, bp.NormalAttackHurtP),
            BuffConfig.PropertyType.BearNormalHurtReduceP => (1d, bp.BearNormalHurtP),
            BuffConfig.PropertyType.BearSkillHurtReduceP => (1d, bp.BearSkillHurtP),
            BuffConfig.PropertyType.SkillCooltimeReduceP => (1d, bp.SkillCooltimeP),
            BuffConfig.PropertyType.ChangeDamage_per => (1d, bp.ChangeDamagePer),
            BuffConfig.PropertyType.DieDelayTime => (0d, bp.DieDelayTime),
            BuffConfig.PropertyType.WasHitP => (1d, bp.WasHitP),
            _ => (double.NaN, double.NaN),
        };
        // NaN marks an unsupported type because 0 is a genuine initial value for several
        // properties.
        return !double.IsNaN(initial);
    }

    /// <summary>Puts <paramref name="v"/> in the event field of a property debuff with its flag; returns what was put (0 when none).</summary>
    private static double SetDebuffField(ref SoldierBattleDataChange change, BuffConfig.PropertyType type, double v)
    {
        var f = (float)v;
        ref var d = ref change.ChangeData;
        switch (type)
        {
            case BuffConfig.PropertyType.atk:
                // Attack is a whole number, so the converted value is returned for the sum instead
                // of the fraction in `v`.
                d.atk = BattleNumbers.ToLong(v);
                change.atk_change = true;
                return d.atk;
            case BuffConfig.PropertyType.atk_speed:
                d.atk_speed = f;
                change.atk_speed_change = true;
                break;
            case BuffConfig.PropertyType.hp_add_speed:
                d.hp_add_speed = f;
                change.hp_add_speed_change = true;
                break;
            case BuffConfig.PropertyType.suck_blood:
                d.suck_blood = f;
                change.suck_blood_change = true;
                break;
            case BuffConfig.PropertyType.damage_per:
                d.damage_per = f;
                change.reduce_per_change = true;
                break;
            case BuffConfig.PropertyType.move_speed:
                // Both speed fields take the same amount under one flag, at the start and again at
                // the give-back.
                d.moveSpeed = f;
                d.moveSpeedBattle = f;
                change.moveSpeed_change = true;
                break;
            case BuffConfig.PropertyType.debuff_p_add:
                d.Debuff_P_Add = f;
                change.Debuff_P_Add_change = true;
                break;
            case BuffConfig.PropertyType.reduce_fix:
                d.reduce_fix = f;
                change.reduce_fix_change = true;
                break;
            case BuffConfig.PropertyType.critP:
                d.critP = f;
                change.critP_change = true;
                break;
            case BuffConfig.PropertyType.critHurt:
                d.critHurt = f;
                change.critHurt_change = true;
                break;
            case BuffConfig.PropertyType.bounceP:
                d.bounceP = f;
                change.bounceP_change = true;
                break;
            case BuffConfig.PropertyType.NormalAttackHurtUpP:
                d.NormalAttackHurtP = f;
                change.NormalAttackHurtP_change = true;
                break;
            case BuffConfig.PropertyType.BearNormalHurtReduceP:
                d.BearNormalHurtP = f;
                change.BearNormalHurtP_change = true;
                break;
            case BuffConfig.PropertyType.BearSkillHurtReduceP:
                d.BearSkillHurtP = f;
                change.BearSkillHurtP_change = true;
                break;
            case BuffConfig.PropertyType.SkillCooltimeReduceP:
                d.SkillCooltimeP = f;
                change.SkillCooltimeP_change = true;
                break;
            case BuffConfig.PropertyType.ChangeDamage_per:
                d.ChangeDamagePer = f;
                change.ChangeDamagePer_change = true;
                break;
            case BuffConfig.PropertyType.DieDelayTime:
                d.DieDelayTime = f;
                change.dieDelayTime_change = true;
                break;
            case BuffConfig.PropertyType.WasHitP:
                d.WasHitP = f;
                change.wasHitP_change = true;
                break;
            default:
                // No flag was set, so the caller adds 0 to its sum.
                return 0d;
        }

        // Returns the float, not `v`: 0.1 is summed as about 0.1000000015, exactly what the event
        // carried.
        return f;
    }
}
