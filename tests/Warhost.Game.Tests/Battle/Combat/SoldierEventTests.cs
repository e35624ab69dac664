using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

[Collection(EngineHostCollection.Name)]
public sealed class SoldierEventTests
{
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

    private static (SoldierState State, SoldierBattleProperty Battle) Apply(
        CombatWorld world, SoldierBattleProperty bp, in SoldierBattleDataChange change, SoldierState state = default)
    {
        var property = default(SoldierProperty);
        var target = new SoldierStateChangeSystem.Target(world.Entities.CreateEntity(), world.Entities.CreateEntity(), Vector3.Zero);
        SoldierStateChangeSystem.ApplyChange(world.Buffer, target, ref state, ref property, ref bp, change);
        return (state, bp);
    }

    private static SoldierBattleDataChange Hit(long damage, Entity attacker = default, Entity team = default, bool normal = false) =>
        CombatEvents.Health(default, -damage) with { AttackingSoldier = attacker, AttackingTeam = team, isNormalAttack = normal };

    [Fact]
    public void Fixed_reduction_is_shown_and_taken_off_before_the_damage_factors()
    {
        using var world = new CombatWorld();
        var bp = Fresh() with { reduce_fix = 30f, ChangeDamagePer = 0.5f };

        var (_, after) = Apply(world, bp, Hit(100));

        Assert.Equal(1000 - 35, after.hp); // (100 - 30) x 0.5
        Assert.Equal([(30d, BattleNumType.Reduce), (35d, BattleNumType.NormalDamage)], world.Views.Numbers);
        Assert.Equal(SoldierStateChangeSystem.HurtPause, after.HurtTimer);
    }

    [Fact]
    public void A_landed_normal_hit_bounces_back_and_a_dodged_one_does_nothing_back()
    {
        using var world = new CombatWorld();
        var attacker = world.Entities.CreateEntity();
        var bp = Fresh() with { bounceP = 0.5f, DeAttackedAddDebuffId = 3 };

        var (_, landed) = Apply(world, bp, Hit(100, attacker, normal: true));
        var bounce = Assert.Single(world.DataEvents());
        Assert.Equal((attacker, -50L, Entity.Null, false), (bounce.Target, bounce.ChangeData.hp, bounce.AttackingTeam, bounce.isNormalAttack));
        Assert.Equal(1, DebuffUpdateSystem.PendingCount);
        Assert.Equal(900, landed.hp);

        var (_, dodged) = Apply(world, bp with { WasHitP = 0f }, Hit(100, attacker, normal: true));
        Assert.Single(world.DataEvents());
        Assert.Equal(1, DebuffUpdateSystem.PendingCount);
        Assert.Equal(1000, dodged.hp);
        Assert.Equal((100d, BattleNumType.NotHit), world.Views.Numbers[^1]);
    }

    [Fact]
    public void A_lethal_hit_with_a_die_delay_holds_the_soldier_at_one_hit_point_and_immune()
    {
        using var world = new CombatWorld();
        var killer = world.Entities.CreateEntity();
        var (state, bp) = Apply(world, Fresh(100) with { DieDelayTime = 2f }, Hit(500, team: killer));
        Assert.Equal((1L, true, false, killer), (bp.hp, state.InDieDelay, state.DieSign, state.KillMeTeam));

        var heal = CombatEvents.Health(default, 50) with { atk_change = true };
        heal.ChangeData.atk = 7;
        var (_, held) = Apply(world, bp, heal, state);
        Assert.Equal((1L, 0L), (held.hp, held.atk));

        var (dead, _) = Apply(world, Fresh(100), Hit(500, team: killer));
        Assert.Equal((true, false, killer), (dead.DieSign, dead.InDieDelay, dead.KillMeTeam));
    }

    [Fact]
    public void A_soldier_at_one_hit_point_without_a_die_delay_takes_hits_and_heals()
    {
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
        var (_, bp) = Apply(world, Fresh(), hit, new SoldierState { CantBeAttack = 1 });
        Assert.Equal((1000L, 0L), (bp.hp, bp.atk));
    }

    [Fact]
    public void Stat_deltas_add_and_tiny_sums_snap_to_zero()
    {
        using var world = new CombatWorld();
        var change = new SoldierBattleDataChange { critP_change = true, atk_speed_change = true, moveSpeed_change = true, max_hp_change = true };
        change.ChangeData.critP = -0.2995f;
        change.ChangeData.atk_speed = -0.0005f;
        change.ChangeData.moveSpeed = 1f;
        change.ChangeData.moveSpeedBattle = 2f;
        change.ChangeData.maxhp = 50;
        var property = new SoldierProperty { moveSpeed = 3f, moveSpeedBattle = 4f };
        var state = default(SoldierState);
        var bp = Fresh() with { critP = 0.3f, atk_speed = 1f };
        var target = new SoldierStateChangeSystem.Target(Entity.Null, Entity.Null, Vector3.Zero);

        SoldierStateChangeSystem.ApplyChange(world.Buffer, target, ref state, ref property, ref bp, change);

        Assert.Equal(0f, bp.critP);
        Assert.Equal(0.9995f, bp.atk_speed, 5);
        Assert.Equal((1050L, 4f, 6f), (bp.maxhp, property.moveSpeed, property.moveSpeedBattle));
    }

    [Fact]
    public void State_events_set_targets_and_add_counters()
    {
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
}
