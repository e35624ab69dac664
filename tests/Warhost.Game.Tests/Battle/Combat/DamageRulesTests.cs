/*
 * Checks the arithmetic and random rolls behind damage, debuff chances, debuff creation budgets
 * and poison zones. The hit tests share one path: a CombatWorld is built, Draws.Next fixes the
 * coming random draws, and DamageRules.CreateDamageInput records its work. Damage and life steal
 * then come back as events from DataEvents, while debuffs are counted on the current battle's
 * pending queue. The draws must be fixed right before the call, because the generator is shared
 * and any draw in between would shift the results. The remaining tests call pure functions with
 * plain numbers.
 */
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using static Warhost.Config.Tables.BuffConfig;
using ValueType = Warhost.Config.Tables.BuffConfig.ValueType;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because they set the
/// static random generator and read BattleWorld.Current, which parallel tests would change under
/// each other.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class DamageRulesTests
{
    // Initial 200, current 50 (or -10 for the clamped case), target maximum 1,000.
    [Theory]
    [InlineData(ValueType.FIX, AddOrReduceType.add, 7f, 50, 7d)]
    [InlineData(ValueType.FIX, AddOrReduceType.reduce, 7f, 50, -7d)]
    [InlineData(ValueType.FIX, AddOrReduceType.fix, 7f, 50, -7d)]
    [InlineData(ValueType.PER, AddOrReduceType.add, 0.1f, 50, 20d)]
    [InlineData(ValueType.PER, AddOrReduceType.reduce, 0.5f, 50, -25d)]
    [InlineData(ValueType.PER, AddOrReduceType.fix, 0.5f, 50, -25d)]
    [InlineData(ValueType.PER, AddOrReduceType.reduce, 0.5f, -10, 0d)]
    [InlineData(ValueType.TargetMaxPER, AddOrReduceType.add, 0.25f, 50, 250d)]
    [InlineData(ValueType.TargetMaxPER, AddOrReduceType.reduce, 0.25f, 50, -250d)]
    [InlineData((ValueType)0, AddOrReduceType.add, 5f, 50, 0d)]
    public void The_value_rule_by_type_and_sign(ValueType type, AddOrReduceType sign, float value, double current, double expected)
    {
        var target = new SoldierBattleProperty { maxhp = 1000 };
        var args = new ComputeValueArgs { HurtType = type, addOrReduce = sign, HurtValue = value };
        // A percentage add scales the initial value (0.1 of 200 gives 20), but a percentage
        // reduction scales the current one (0.5 of 50 gives -25). With current at -10 the same
        // reduction would come out as +5, a heal, so 0 is expected. A value type of 0 matches no
        // rule and also gives 0.
        Assert.Equal(expected, DamageRules.valueCompute(args, 200d, current, target), 4);
    }

    [Theory]
    [InlineData(0.3f, 0.5f, false, -100L, 0L)] // no crit (0.3 > 0.2), no normal-attack factor
    [InlineData(0.1f, 0.5f, false, -300L, 0L)] // crit: x3
    [InlineData(0.3f, 0.5f, true, -150L, 75L)] // normal attack: x1.5, then half of it stolen back
    [InlineData(0.1f, 0.5f, true, -450L, 225L)]
    public void A_hit_with_crit_normal_attack_factor_and_life_steal(float critDraw, float suck, bool normal, long damage, long healed)
    {
        using var world = new CombatWorld();
        var releaser = world.Entities.CreateEntity();
        var target = world.Entities.CreateEntity();
        var team = world.Entities.CreateEntity();
        // The base hit is 100% of atk, so -100. A crit multiplies it by 3 and a normal attack by
        // 1.5, and both together give -450, of which half, 225, is stolen back.
        var rp = new SoldierBattleProperty { atk = 100, critP = 0.2f, critHurt = 3f, NormalAttackHurtP = 1.5f, suck_blood = suck };
        var skill = new SkillData { valueArgs = new ComputeValueArgs { HurtType = ValueType.PER, addOrReduce = AddOrReduceType.reduce, HurtValue = 1f }, IsNormalAttack = normal, isShowHurt = true };
        Draws.Next(critDraw);

        DamageRules.CreateDamageInput(world.Buffer, releaser, rp, target, default, skill, team);

        var events = world.DataEvents();
        var hit = Assert.Single(events, e => e.Target == target);
        Assert.Equal(damage, hit.ChangeData.hp);
        Assert.Equal(critDraw < 0.2f, hit.isCrit);
        Assert.Equal((releaser, team, normal, true, false), (hit.AttackingSoldier, hit.AttackingTeam, hit.isNormalAttack, hit.showHurtNum, hit.isRealDamage));
        var steal = events.Where(e => e.Target == releaser).ToList();
        // The first two rows also have a life steal of 0.5 but expect no heal, since skill hits
        // that are not normal attacks steal nothing.
        if (healed == 0)
        {
            Assert.Empty(steal);
        }
        else
        {
            Assert.Equal(healed, Assert.Single(steal).ChangeData.hp);
            Assert.Equal(Entity.Null, steal[0].AttackingTeam);
        }
    }

    [Fact]
    public void A_healing_value_makes_no_event_but_still_rolls_and_adds_debuffs()
    {
        using var world = new CombatWorld();
        var skill = new SkillData
        {
            valueArgs = new ComputeValueArgs { HurtType = ValueType.FIX, addOrReduce = AddOrReduceType.add, HurtValue = 50f },
            debuffID = new Int3(4, 0, 6),
        };
        var rp = new SoldierBattleProperty { atk = 100, AttackedAddDebuffId = 9 };
        var debuffRoll = Draws.Next(0.9f);
        // The first draw, 0.9, goes to the crit roll, and Next returned the one after it, which
        // decides the debuffs. A chance just 0.01 above that draw succeeds, and would stop
        // matching if healing skipped the crit roll.
        skill.debuffP = debuffRoll + 0.01f;

        DamageRules.CreateDamageInput(world.Buffer, world.Entities.CreateEntity(), rp, world.Entities.CreateEntity(), default, skill, Entity.Null);

        Assert.Empty(world.DataEvents());
        // The zero in the middle of debuffID is an empty slot and adds nothing, so 4, 6 and the
        // releaser's 9 make three.
        Assert.Equal(3, BattleWorld.Current!.Debuffs.PendingCount); // two listed debuffs and the releaser's own
    }

    [Fact]
    public void A_failed_debuff_roll_adds_only_the_releasers_own_debuff()
    {
        using var world = new CombatWorld();
        var skill = new SkillData { debuffID = new Int3(4, 5, 6) };
        var debuffRoll = Draws.Next(0.9f);
        // The chance lies 0.01 under the roll, so none of the three listed debuffs is added. The
        // releaser's own debuff does not depend on this chance.
        skill.debuffP = debuffRoll - 0.01f;
        var rp = new SoldierBattleProperty { AttackedAddDebuffId = 9 };

        DamageRules.CreateDamageInput(world.Buffer, world.Entities.CreateEntity(), rp, world.Entities.CreateEntity(), default, skill, Entity.Null);

        Assert.Equal(1, BattleWorld.Current!.Debuffs.PendingCount);
    }

    [Theory]
    [InlineData(-0.1f, 0.2f, 1)] // the releaser's bonus lifts the chance over the roll
    [InlineData(-0.1f, 0.05f, 0)] // not far enough
    [InlineData(0.1f, -0.2f, 0)] // a negative bonus lowers the chance under it
    public void The_releasers_debuff_bonus_adds_to_the_skills_chance(float overRoll, float bonus, int pending)
    {
        using var world = new CombatWorld();
        var skill = new SkillData { debuffID = new Int3(4, 0, 0) };
        var debuffRoll = Draws.Next(0.9f);
        // Chance and bonus are summed before the comparison: -0.1 + 0.2 ends 0.1 above the roll
        // and lands, -0.1 + 0.05 ends 0.05 below it and fails.
        skill.debuffP = debuffRoll + overRoll;
        var rp = new SoldierBattleProperty { Debuff_P_Add = bonus };

        DamageRules.CreateDamageInput(world.Buffer, world.Entities.CreateEntity(), rp, world.Entities.CreateEntity(), default, skill, Entity.Null);

        Assert.Equal(pending, BattleWorld.Current!.Debuffs.PendingCount);
    }

    [Fact]
    public void No_life_steal_and_no_own_debuff_when_the_releaser_has_none()
    {
        using var world = new CombatWorld();
        var releaser = world.Entities.CreateEntity();
        // NormalAttackHurtP must be 1 here, because it multiplies a normal attack and a default of
        // 0 would wipe out the 40 damage. The skill is a normal attack so that the zero suck_blood
        // alone prevents the heal.
        var rp = new SoldierBattleProperty { atk = 100, suck_blood = 0f, AttackedAddDebuffId = 0, NormalAttackHurtP = 1f };
        var skill = new SkillData { valueArgs = new ComputeValueArgs { HurtType = ValueType.FIX, addOrReduce = AddOrReduceType.reduce, HurtValue = 40f }, IsNormalAttack = true };
        Draws.Next(0.9f);

        DamageRules.CreateDamageInput(world.Buffer, releaser, rp, world.Entities.CreateEntity(), default, skill, Entity.Null);

        Assert.Equal(-40L, Assert.Single(world.DataEvents()).ChangeData.hp); // the hit alone, no 0-hp heal of the releaser
        Assert.Equal(0, BattleWorld.Current!.Debuffs.PendingCount);
    }

    /// <summary>
    /// Below the threshold the whole queue may be created. From the threshold on it is divided,
    /// rounding down: by 4 from 10 at quality 0 (10 gives 2), by 3 from 20 at quality 1 (20 gives
    /// 6), by 2 from 60 at quality 2 (61 gives 30).
    /// </summary>
    [Theory]
    [InlineData(5, 1, 5)]
    [InlineData(19, 1, 19)]
    [InlineData(30, 1, 10)]
    [InlineData(9, 0, 9)]
    [InlineData(12, 0, 3)]
    [InlineData(59, 2, 59)]
    [InlineData(61, 2, 30)]
    [InlineData(20, 1, 6)] // each threshold itself already divides
    [InlineData(10, 0, 2)]
    [InlineData(60, 2, 30)]
    public void The_debuff_creation_budget_by_view_quality(int queued, int quality, int budget) =>
        Assert.Equal(budget, DebuffUpdateSystem.CreationBudget(queued, quality));

    /// <summary>
    /// The hit is maximum hp times damage times (1 - affinity): 1000 * 0.5 * 0.5 gives 250. An
    /// affinity of 1.5 would give -250 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1000L, 500L)]
    [InlineData(0.5f, 0.5f, 1000L, 250L)]
    [InlineData(1f, 0.5f, 1000L, 0L)]
    [InlineData(1.5f, 0.5f, 1000L, 0L)] // resistance above 1 never heals
    public void Zone_poison_hits_by_affinity(float affinity, float damage, long maxhp, long hit) =>
        Assert.Equal(hit, PoisonDamageSystem.ZoneHit(affinity, damage, maxhp));
}
