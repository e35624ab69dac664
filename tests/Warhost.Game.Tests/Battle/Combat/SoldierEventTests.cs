/*
 * Checks how one event changes one soldier, by calling the two static rules of
 * SoldierStateChangeSystem directly instead of running battle frames. ApplyChange takes hits,
 * heals and stat deltas, and may also queue answering events, debuffs and HUD numbers, which the
 * tests read back from CombatWorld and BattleWorld.Current. ApplyState takes flagged state changes
 * and touches only the state. Most tests start from Fresh, build an event with Hit or
 * CombatEvents.Health, and pass both through Apply, which works on copies and returns the results.
 * A CombatWorld has to exist before ApplyChange is called, since it supplies the buffer.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// these tests use the static BattleWorld.Current and Draws.Next.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class SoldierEventTests
{
    /// <summary>
    /// Every factor that scales a hit starts at 1, so a hit of 100 takes exactly 100. Left at the
    /// struct default of 0, the damage factors would cancel the hit and WasHitP would let it be
    /// dodged.
    /// </summary>
    private static SoldierBattleProperty Fresh(long hp = 1000) => new()
    {
        maxhp = hp,
        hp = hp,
        damage_per = 1f,
        ChangeDamagePer = 1f,
        BearNormalHurtP = 1f,
        BearSkillHurtP = 1f,
        WasHitP = 1f,
    };

    /// <summary>
    /// The structs come in by value, so the caller's copies stay as they were and can be used again
    /// for a second hit. SoldierProperty is not returned; a test that needs it must call
    /// ApplyChange itself.
    /// </summary>
    private static (SoldierState State, SoldierBattleProperty Battle) Apply(
        CombatWorld world, SoldierBattleProperty bp, in SoldierBattleDataChange change, SoldierState state = default)
    {
        var property = default(SoldierProperty);
        var target = new SoldierStateChangeSystem.Target(world.Entities.CreateEntity(), world.Entities.CreateEntity(), Vector3.Zero);
        SoldierStateChangeSystem.ApplyChange(world.Buffer, target, ref state, ref property, ref bp, change);
        return (state, bp);
    }

    /// <summary>
    /// Damage is a negative health change. The event's own target stays default because Apply
    /// passes the target separately, and a hit not marked normal is scaled as a skill hit.
    /// </summary>
    private static SoldierBattleDataChange Hit(long damage, Entity attacker = default, Entity team = default, bool normal = false) =>
        CombatEvents.Health(default, -damage) with { AttackingSoldier = attacker, AttackingTeam = team, isNormalAttack = normal };

    [Fact]
    public void Fixed_reduction_is_shown_and_taken_off_before_the_damage_factors()
    {
        using var world = new CombatWorld();
        var bp = Fresh() with { reduce_fix = 30f, ChangeDamagePer = 0.5f };

        var (_, after) = Apply(world, bp, Hit(100));

        Assert.Equal(1000 - 35, after.hp); // (100 - 30) x 0.5
        // Only the fixed 30 is shown as reduced; the further 35 that ChangeDamagePer removes shows
        // up just as a smaller damage number.
        Assert.Equal([(30d, BattleNumType.Reduce), (35d, BattleNumType.NormalDamage)], world.Views.Numbers);
        // Lost hit points start the hurt time, during which a soldier does not regenerate.
        Assert.Equal(SoldierStateChangeSystem.HurtPause, after.HurtTimer);
    }

    [Fact]
    public void A_share_reduction_alone_is_shown_as_the_part_it_took_off()
    {
        using var world = new CombatWorld();
        var bp = Fresh() with { damage_per = 0.5f };

        var (_, after) = Apply(world, bp, Hit(100));

        Assert.Equal(1000 - 50, after.hp); // 100 x 0.5
        // Unlike ChangeDamagePer, the share taken off by damage_per does count as reduced: 100 -
        // 50 = 50.
        Assert.Equal([(50d, BattleNumType.Reduce), (50d, BattleNumType.NormalDamage)], world.Views.Numbers);
    }

    [Fact]
    public void A_landed_normal_hit_bounces_back_and_a_dodged_one_does_nothing_back()
    {
        using var world = new CombatWorld();
        var attacker = world.Entities.CreateEntity();
        var bp = Fresh() with { bounceP = 0.5f, DeAttackedAddDebuffId = 3 };

        var (_, landed) = Apply(world, bp, Hit(100, attacker, normal: true));
        var bounce = Assert.Single(world.DataEvents());
        // Half of the 100 goes back to the attacker as a health change of -50, with no attacking
        // team and not marked as a normal attack.
        Assert.Equal((attacker, -50L, Entity.Null, false), (bounce.Target, bounce.ChangeData.hp, bounce.AttackingTeam, bounce.isNormalAttack));
        // The counter-debuff is not an event in the buffer; it waits in the battle world's debuff
        // queue.
        Assert.Equal(1, BattleWorld.Current!.Debuffs.PendingCount);
        Assert.Equal(900, landed.hp);

        // bp still has its 1,000 hit points, since the first Apply changed only a copy. The counts
        // below stay at 1, so the dodged hit added neither a bounce nor a debuff.
        var (_, dodged) = Apply(world, bp with { WasHitP = 0f }, Hit(100, attacker, normal: true));
        Assert.Single(world.DataEvents());
        Assert.Equal(1, BattleWorld.Current!.Debuffs.PendingCount);
        Assert.Equal(1000, dodged.hp);
        // A dodge shows the full damage it avoided, as the latest number.
        Assert.Equal((100d, BattleNumType.NotHit), world.Views.Numbers[^1]);
    }

    [Fact]
    public void A_landed_normal_hit_on_a_soldier_without_bounce_or_counter_answers_nothing()
    {
        using var world = new CombatWorld();
        var (_, landed) = Apply(world, Fresh() with { bounceP = 0f, DeAttackedAddDebuffId = 0 }, Hit(100, world.Entities.CreateEntity(), normal: true));
        Assert.Equal(900L, landed.hp);
        Assert.Empty(world.DataEvents()); // no bounce of 0
        Assert.Equal(0, BattleWorld.Current!.Debuffs.PendingCount); // no counter-debuff of row 0
    }

    [Fact]
    public void A_lethal_hit_with_a_die_delay_holds_the_soldier_at_one_hit_point_and_immune()
    {
        using var world = new CombatWorld();
        var killer = world.Entities.CreateEntity();
        var (state, bp) = Apply(world, Fresh(100) with { DieDelayTime = 2f }, Hit(500, team: killer));
        // The killer's team is recorded as soon as the delay begins, although DieSign is not yet
        // set.
        Assert.Equal((1L, true, false, killer), (bp.hp, state.InDieDelay, state.DieSign, state.KillMeTeam));

        var heal = CombatEvents.Health(default, 50) with { atk_change = true };
        // Set after the with expression, because replacing ChangeData as a whole there would lose
        // the heal's 50 hit points.
        heal.ChangeData.atk = 7;
        // The state from the lethal hit is passed on, because InDieDelay is what makes the soldier
        // immune. The heal and the attack bonus riding on it are both dropped.
        var (_, held) = Apply(world, bp, heal, state);
        Assert.Equal((1L, 0L), (held.hp, held.atk));

        // The same hit without a delay sets DieSign at once.
        var (dead, _) = Apply(world, Fresh(100), Hit(500, team: killer));
        Assert.Equal((true, false, killer), (dead.DieSign, dead.InDieDelay, dead.KillMeTeam));
    }

    [Fact]
    public void A_soldier_at_one_hit_point_without_a_die_delay_takes_hits_and_heals()
    {
        // One hit point is also what a soldier in its die delay has, so the rule must go by the
        // state flag and not by the number. Here the heal gives 1 + 30 = 31 and the hit of 5
        // kills.
        using var world = new CombatWorld();
        var (healed, bp) = Apply(world, Fresh(100) with { hp = 1 }, CombatEvents.Health(default, 30));
        Assert.Equal(31, bp.hp);
        var (dead, _) = Apply(world, Fresh(100) with { hp = 1 }, Hit(5));
        Assert.True(dead.DieSign);
        Assert.False(healed.DieSign);
    }

    [Fact]
    public void An_untouchable_soldier_ignores_the_whole_damage_event()
    {
        using var world = new CombatWorld();
        var hit = Hit(100) with { atk_change = true };
        hit.ChangeData.atk = 5;
        // CantBeAttack is a counter, and 1 is enough to refuse the event, including the attack
        // bonus that came with the damage.
        var (_, bp) = Apply(world, Fresh(), hit, new SoldierState { CantBeAttack = 1 });
        Assert.Equal((1000L, 0L), (bp.hp, bp.atk));
    }

    [Fact]
    public void Stat_deltas_add_and_tiny_sums_snap_to_zero()
    {
        using var world = new CombatWorld();
        var change = new SoldierBattleDataChange { critP_change = true, atk_speed_change = true, moveSpeed_change = true, max_hp_change = true };
        // 0.3 - 0.2995 leaves 0.0005, which snaps to 0. The attack speed delta is just as small,
        // but its sum of 0.9995 stays, so the snap looks at the sum and not at the delta.
        change.ChangeData.critP = -0.2995f;
        change.ChangeData.atk_speed = -0.0005f;
        change.ChangeData.moveSpeed = 1f;
        change.ChangeData.moveSpeedBattle = 2f;
        change.ChangeData.maxhp = 50;
        var property = new SoldierProperty { moveSpeed = 3f, moveSpeedBattle = 4f };
        var state = default(SoldierState);
        var bp = Fresh() with { critP = 0.3f, atk_speed = 1f };
        var target = new SoldierStateChangeSystem.Target(Entity.Null, Entity.Null, Vector3.Zero);

        // Called directly because the movement speeds land in SoldierProperty, which Apply does
        // not return. One flag covers both: 3 + 1 = 4 and 4 + 2 = 6.
        SoldierStateChangeSystem.ApplyChange(world.Buffer, target, ref state, ref property, ref bp, change);

        Assert.Equal(0f, bp.critP);
        Assert.Equal(0.9995f, bp.atk_speed, 5);
        Assert.Equal((1050L, 4f, 6f), (bp.maxhp, property.moveSpeed, property.moveSpeedBattle));
    }

    [Fact]
    public void State_events_set_targets_and_add_counters()
    {
        // Blocks are counted, so effects that overlap can end one by one: 1 - 1 = 0 frees the
        // soldier from the stun, while 2 + 1 = 3 keeps its attack blocked. DieSign and SkillTarget
        // are simply replaced.
        var state = new SoldierState { IsDizzy = 1, CantAttack = 2 };
        var change = new SoldierStateChange
        {
            change_IsDizzy = true,
            change_CantAttack = true,
            change_SignDie = true,
            change_Attacktarget = true,
            data = new SoldierState { IsDizzy = -1, CantAttack = 1, DieSign = true, SkillTarget = new Entity(5, 1) },
        };

        SoldierStateChangeSystem.ApplyState(ref state, change);

        Assert.Equal((0, 3, true, new Entity(5, 1)), (state.IsDizzy, state.CantAttack, state.DieSign, state.SkillTarget));
    }

    // A hit of 100 on 1,000 hit points; reduce, per, change, bear normal, bear skill, normal attack, real damage.
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 1f, false, false, 900L)] // nothing reduces it
    [InlineData(30f, 1f, 1f, 1f, 1f, false, false, 930L)] // 100 - 30
    [InlineData(0f, 0.5f, 1f, 1f, 1f, false, false, 950L)] // 100 x 0.5
    [InlineData(20f, 0.5f, 1f, 1f, 1f, false, false, 960L)] // (100 - 20) x 0.5, not 100 x 0.5 - 20
    [InlineData(150f, 1f, 1f, 1f, 1f, false, false, 1000L)] // the reduction eats the whole hit, it never heals
    [InlineData(0f, -1f, 1f, 1f, 1f, false, false, 1000L)] // a negative share counts as 0
    [InlineData(0f, 1f, 0.5f, 0.25f, 0.75f, true, false, 987L)] // normal hit: 1,000 - 100 x 0.5 x 0.25 = 987.5, truncated
    [InlineData(0f, 1f, 0.5f, 0.25f, 0.75f, false, false, 962L)] // skill hit: 1,000 - 100 x 0.5 x 0.75 = 962.5
    [InlineData(0f, 1f, 0.5f, 0.25f, 0.75f, true, true, 900L)] // real damage skips the change and bear factors
    [InlineData(10f, 0.75f, 1f, 1f, 0.5f, false, false, 966L)] // (100 - 10) x 0.75 x 0.5 = 33.75 off 1,000
    public void A_hit_is_reduced_then_scaled_by_the_kind_of_hit(
        float reduceFix, float damagePer, float changePer, float bearNormal, float bearSkill, bool normal, bool real, long hpAfter)
    {
        using var world = new CombatWorld();
        var bp = Fresh() with
        {
            reduce_fix = reduceFix,
            damage_per = damagePer,
            ChangeDamagePer = changePer,
            BearNormalHurtP = bearNormal,
            BearSkillHurtP = bearSkill,
        };
        var (state, after) = Apply(world, bp, Hit(100, normal: normal) with { isRealDamage = real });
        // The fraction is cut from the hit points left, not from the damage: 1,000 - 12.5 = 987.5
        // becomes 987, where cutting the damage to 12 first would leave 988.
        Assert.Equal(hpAfter, after.hp);
        Assert.False(state.DieSign);
        Assert.Equal(hpAfter < 1000 ? SoldierStateChangeSystem.HurtPause : 0f, after.HurtTimer); // a hit that takes nothing does not pause regeneration
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 900L)] // a draw equal to the hit chance still lands
    [InlineData(0.5f, 0.49f, 1000L)] // above it: missed
    public void A_hit_misses_only_when_the_dodge_draw_is_above_the_hit_chance(float draw, float wasHitP, long hpAfter)
    {
        using var world = new CombatWorld();
        // Fixes the draw that the next hit is compared with, so it has to be set before Apply.
        Draws.Next(draw);
        var (_, after) = Apply(world, Fresh() with { WasHitP = wasHitP }, Hit(100));
        // A missed hit leaves the hurt timer at 0 as well, so it does not hold up regeneration.
        Assert.Equal((hpAfter, hpAfter < 1000 ? SoldierStateChangeSystem.HurtPause : 0f), (after.hp, after.HurtTimer));
    }

    [Theory]
    [InlineData(100L, 100L, 0L, true)] // exactly 0 hit points left kills
    [InlineData(100L, 99L, 1L, false)]
    [InlineData(100L, 250L, 0L, true)] // never below 0
    public void A_hit_that_takes_the_last_hit_point_kills(long hp, long damage, long hpAfter, bool dies)
    {
        using var world = new CombatWorld();
        var killer = world.Entities.CreateEntity();
        var (state, bp) = Apply(world, Fresh(hp), Hit(damage, team: killer));
        // The attacking team is recorded only by the hit that kills; the soldier left with 1 hit
        // point has no killer.
        Assert.Equal((hpAfter, dies, dies ? killer : Entity.Null), (bp.hp, state.DieSign, state.KillMeTeam));
    }

    // Each stat flag adds its own channel and nothing else: flag, field of the change, field it lands on.
    [Theory]
    [InlineData("atk_change", "atk")]
    [InlineData("hp_add_speed_change", "hp_add_speed")]
    [InlineData("atk_speed_change", "atk_speed")]
    [InlineData("critP_change", "critP")]
    [InlineData("critHurt_change", "critHurt")]
    [InlineData("Debuff_P_Add_change", "Debuff_P_Add")]
    [InlineData("reduce_fix_change", "reduce_fix")]
    [InlineData("reduce_per_change", "damage_per")]
    [InlineData("suck_blood_change", "suck_blood")]
    [InlineData("bounceP_change", "bounceP")]
    [InlineData("wasHitP_change", "WasHitP")]
    [InlineData("dieDelayTime_change", "DieDelayTime")]
    [InlineData("BearNormalHurtP_change", "BearNormalHurtP")]
    [InlineData("BearSkillHurtP_change", "BearSkillHurtP")]
    [InlineData("SkillCooltimeP_change", "SkillCooltimeP")]
    [InlineData("NormalAttackHurtP_change", "NormalAttackHurtP")]
    [InlineData("ChangeDamagePer_change", "ChangeDamagePer")]
    [InlineData("max_hp_change", "maxhp")]
    public void Each_stat_flag_adds_to_its_own_channel_only(string flag, string field)
    {
        using var world = new CombatWorld();
        // Every channel starts at 2 (an integer channel at 2,000) so an added 0.5 shows whether it was added or taken.
        var before = Fresh(2000) with
        {
            atk = 2000,
            hp_add_speed = 2f,
            atk_speed = 2f,
            critP = 2f,
            critHurt = 2f,
            Debuff_P_Add = 2f,
            reduce_fix = 2f,
            damage_per = 2f,
            suck_blood = 2f,
            bounceP = 2f,
            WasHitP = 2f,
            DieDelayTime = 2f,
            BearNormalHurtP = 2f,
            BearSkillHurtP = 2f,
            SkillCooltimeP = 2f,
            NormalAttackHurtP = 2f,
            ChangeDamagePer = 2f,
        };
        // Held as object because reflection writes into the boxed struct; with a struct variable,
        // SetValue would fill a temporary box and the change would be lost.
        object change = new SoldierBattleDataChange();
        typeof(SoldierBattleDataChange).GetField(flag)!.SetValue(change, true);
        var fieldInfo = typeof(SoldierBattleProperty).GetField(field)!;
        object delta = default(SoldierBattleProperty);
        // The cast to object keeps the two branches apart. Without it 500L would be converted to
        // float, and a long field does not accept a boxed float.
        fieldInfo.SetValue(delta, fieldInfo.FieldType == typeof(long) ? 500L : (object)0.5f);
        // SetValue copies the delta into the event, so the delta has to be complete by now.
        typeof(SoldierBattleDataChange).GetField(nameof(SoldierBattleDataChange.ChangeData))!.SetValue(change, delta);
        // Boxing copies the struct, so editing the expectation leaves before untouched for Apply.
        object expected = before;
        fieldInfo.SetValue(expected, fieldInfo.FieldType == typeof(long) ? 2500L : (object)2.5f);

        var (_, after) = Apply(world, before, (SoldierBattleDataChange)change);

        // The whole struct is compared, so a delta that leaks into another channel fails too. For
        // maxhp this also means that raising the maximum to 2,500 leaves hp at 2,000.
        Assert.Equal((SoldierBattleProperty)expected, after);
    }

    [Fact]
    public void Stat_deltas_riding_on_a_hit_or_a_heal_still_apply()
    {
        using var world = new CombatWorld();
        // Both amounts stay clear of death and of the 1,000 maximum, giving 800 and 950, so no
        // limit hides the sum.
        foreach (var hp in new[] { -100L, 50L })
        {
            var change = CombatEvents.Health(default, hp) with { atk_change = true, critHurt_change = true };
            change.ChangeData.atk = 7;
            change.ChangeData.critHurt = 0.5f;
            var (_, bp) = Apply(world, Fresh() with { hp = 900, atk = 10, critHurt = 2f }, change);
            Assert.Equal((900L + hp, 17L, 2.5f), (bp.hp, bp.atk, bp.critHurt));
        }
    }

    /// <summary>
    /// Pairs each flag with the state expected from it, written as a change to the starting state.
    /// Sums such as 1 + 2 are the starting count plus the event's amount.
    /// </summary>
    public static TheoryData<string, Func<SoldierState, SoldierState>> StateFlags => new()
    {
        // The event carries a value for every field; the flag alone says which one lands.
        { nameof(SoldierStateChange.change_Attacktarget), s => s with { SkillTarget = new Entity(5, 1) } },
        { nameof(SoldierStateChange.change_skillTimer), s => s with { skillCoolTimer = new Vector4(1f, 2f, 3f, 4f) } },
        { nameof(SoldierStateChange.change_HasAttackTarget), s => s with { HasAttackTarget = true } },
        { nameof(SoldierStateChange.change_SignDie), s => s with { DieSign = true } },
        { nameof(SoldierStateChange.change_IsDizzy), s => s with { IsDizzy = 1 + 2 } },
        { nameof(SoldierStateChange.change_BeenFlow), s => s with { BeenFlow = 1 + 3 } },
        { nameof(SoldierStateChange.change_NotCreateDiedBody), s => s with { NotCreateDiedBody = true } },
        { nameof(SoldierStateChange.change_CantAttack), s => s with { CantAttack = 1 + 4 } },
        { nameof(SoldierStateChange.change_CantControl), s => s with { CantControl = 1 + 5 } },
        { nameof(SoldierStateChange.change_CantBeAttack), s => s with { CantBeAttack = 1 + 6 } },
        { nameof(SoldierStateChange.change_attackComputed), s => s }, // carries no field
    };

    [Theory]
    [MemberData(nameof(StateFlags))]
    public void Each_state_flag_sets_or_adds_its_own_field_only(string flag, Func<SoldierState, SoldierState> expected)
    {
        // Counters start at 1 so that adding and setting differ: a stun of 2 must give 3, not 2.
        var start = new SoldierState { IsDizzy = 1, BeenFlow = 1, CantAttack = 1, CantControl = 1, CantBeAttack = 1 };
        object change = new SoldierStateChange
        {
            data = new SoldierState
            {
                SkillTarget = new Entity(5, 1), skillCoolTimer = new Vector4(1f, 2f, 3f, 4f), HasAttackTarget = true, DieSign = true, IsDizzy = 2,
                BeenFlow = 3, NotCreateDiedBody = true, CantAttack = 4, CantControl = 5, CantBeAttack = 6,
            },
        };
        // Only this one flag is raised, although the event carries a value for every tested field,
        // so a field written without its flag would show.
        typeof(SoldierStateChange).GetField(flag)!.SetValue(change, true);
        var state = start;

        SoldierStateChangeSystem.ApplyState(ref state, (SoldierStateChange)change);

        // The expectation is built from start, which ApplyState has not touched because it worked
        // on the copy.
        Assert.Equal(expected(start), state);
    }
}
