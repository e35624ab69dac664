/*
 * Checks what a debuff gives a soldier when it starts and takes back when it ends. Start runs
 * DebuffRules.DebuffStart on two soldier snapshots, plays the command buffer back and returns the
 * data and state events it made. Apply, or SoldierStateChangeSystem.ApplyState for states, then
 * carries such an event onto a soldier's values. The assertions therefore mostly look at the
 * resulting stats, so a mismatch between the side that writes an event and the side that reads it
 * shows up too.
 */
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Property = Warhost.Config.Tables.BuffConfig.PropertyType;
using State = Warhost.Config.Tables.BuffConfig.StateType;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>What each debuff does to the soldier it lands on, carried through the soldier's own change step.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class DebuffRulesTests
{
    /// <summary>
    /// Both handles are made by hand instead of being created in the test world. DebuffStart gets
    /// the soldiers' values through the snapshots, so the handles serve to tell whose event is
    /// whose.
    /// </summary>
    private static readonly Entity Releaser = new(3, 1);
    private static readonly Entity Target = new(4, 1);

    /// <summary>
    /// Every stat listed in Channels needs a non-zero base here or in Props, because the default
    /// buff takes a percentage and half of zero would change nothing.
    /// </summary>
    private static SoldierBattleProperty Stats() => new()
    {
        maxhp = 1000, hp = 1000, atk = 100, atk_speed = 1f, hp_add_speed = 2f, suck_blood = 0.1f, critP = 0.1f, critHurt = 2f,
        Debuff_P_Add = 0.1f, damage_per = 1f, reduce_fix = 5f, bounceP = 0.1f, NormalAttackHurtP = 1f, BearNormalHurtP = 1f,
        BearSkillHurtP = 1f, SkillCooltimeP = 1f, ChangeDamagePer = 1f, DieDelayTime = 1f, WasHitP = 1f, moveSpeed = 4f, moveSpeedBattle = 4f,
    };

    private static SoldierMap Map(Entity entity, SoldierState state = default) => new()
    {
        entity = entity,
        soldier = new Warhost.Battle.Components.Soldier { type = 1 },
        property = Props(),
        battleProperty = Stats(),
        soldierState = state,
    };

    /// <summary>
    /// The amount is a share for property debuffs. For state debuffs it decides the direction: 1
    /// gives the state and 0 takes it away.
    /// </summary>
    private static BuffConfig.BuffData Buff(BuffConfig.RangeValueType range, int value, float amount = 0.5f, BuffConfig.ActorType actor = BuffConfig.ActorType.target) => new()
    {
        debuffID = 950,
        actor = actor,
        rangeType = range,
        rangeValue = value,
        valueArgs = new BuffConfig.ComputeValueArgs { HurtType = BuffConfig.ValueType.PER, addOrReduce = BuffConfig.AddOrReduceType.reduce, HurtValue = amount },
        debuffLayer = 1,
        continueTime = 1f,
    };

    private static (List<SoldierBattleDataChange> Data, List<SoldierStateChange> States) Start(CombatWorld world, BuffConfig.BuffData data, SoldierState targetState = default)
    {
        var debuff = new DebuffComponent { releaser = Releaser, target = Target, data = data };
        DebuffRules.DebuffStart(ref debuff, world.Buffer, Map(Releaser), Map(Target, targetState), []);
        // DataEvents has to come before the state query, since it plays the buffer back and the
        // state changes do not exist as entities until then.
        var events = world.DataEvents();
        using var states = world.Entities.Query().WithAll<SoldierStateChange>().Build().ToComponentDataArray<SoldierStateChange>();
        return (events, [.. states.ToArray()]);
    }

    /// <summary>
    /// Pairs each property with the stat it must move, so a debuff wired to the wrong field leaves
    /// its own stat unchanged and fails. Move speed is read from SoldierProperty, the others from
    /// the battle stats. Hit points have their own tests below.
    /// </summary>
    public static TheoryData<Property, Func<Soldier, double>> Channels => new()
    {
        { Property.atk, s => s.Battle.atk },
        { Property.atk_speed, s => s.Battle.atk_speed },
        { Property.hp_add_speed, s => s.Battle.hp_add_speed },
        { Property.suck_blood, s => s.Battle.suck_blood },
        { Property.damage_per, s => s.Battle.damage_per },
        { Property.move_speed, s => s.Property.moveSpeed },
        { Property.debuff_p_add, s => s.Battle.Debuff_P_Add },
        { Property.reduce_fix, s => s.Battle.reduce_fix },
        { Property.critP, s => s.Battle.critP },
        { Property.critHurt, s => s.Battle.critHurt },
        { Property.bounceP, s => s.Battle.bounceP },
        { Property.NormalAttackHurtUpP, s => s.Battle.NormalAttackHurtP },
        { Property.BearNormalHurtReduceP, s => s.Battle.BearNormalHurtP },
        { Property.BearSkillHurtReduceP, s => s.Battle.BearSkillHurtP },
        { Property.ChangeDamage_per, s => s.Battle.ChangeDamagePer },
        { Property.DieDelayTime, s => s.Battle.DieDelayTime },
        { Property.WasHitP, s => s.Battle.WasHitP },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_property_debuff_changes_its_own_stat_of_the_soldier_and_its_end_gives_it_back(Property type, Func<Soldier, double> stat)
    {
        using var world = new CombatWorld();
        var (data, _) = Start(world, Buff(BuffConfig.RangeValueType.Property, (int)type));
        var change = Assert.Single(data);
        Assert.Equal(Target, change.Target);

        var before = new Soldier(Props(), Stats());
        var after = Apply(world, before, change);
        Assert.NotEqual(stat(before), stat(after), 5);

        var debuff = new DebuffComponent { releaser = Releaser, target = Target, data = Buff(BuffConfig.RangeValueType.Property, (int)type) };
        // The end undoes the amount stored in the debuff, and the component used inside Start is
        // not returned, so the amount is rebuilt here. For attack it comes from the event itself,
        // for the other stats from the measured difference.
        debuff.ChangeData = change.ChangeData.atk != 0 ? change.ChangeData.atk : stat(after) - stat(before);
        DebuffRules.DebuffChangeEnd(debuff, world.Buffer, Target);
        // The list still holds the event from the start, so the one made by the end is the last.
        var back = world.DataEvents().Last();
        Assert.Equal(stat(before), stat(Apply(world, after, back)), 3);
    }

    [Fact]
    public void A_hit_point_debuff_hurts_and_a_self_buff_lands_on_its_releaser()
    {
        using var world = new CombatWorld();
        var (hit, _) = Start(world, Buff(BuffConfig.RangeValueType.Property, (int)Property.hp, amount: 0.1f));
        var change = Assert.Single(hit);
        Assert.True(change.currentHealth_change);
        Assert.True(Apply(world, new Soldier(Props(), Stats()), change).Battle.hp < 1000);

        // A fresh world keeps the first debuff's event out of the Assert.Single below.
        using var second = new CombatWorld();
        var (self, _) = Start(second, Buff(BuffConfig.RangeValueType.Property, (int)Property.atk, actor: BuffConfig.ActorType.releaser));
        Assert.Equal(Releaser, Assert.Single(self).Target);
    }

    [Fact]
    public void A_life_stealing_hit_point_debuff_heals_its_releaser_by_its_share_of_the_hurt()
    {
        using var world = new CombatWorld();
        var data = Buff(BuffConfig.RangeValueType.Property, (int)Property.hp, amount: 0.1f);
        // The share comes from the debuff's own data, not from the releaser's suck_blood stat.
        // That stat is 0.1 in Stats, yet the plain hit point debuff above makes a single event and
        // no heal.
        data.suck_blood = 0.5f;

        var (events, _) = Start(world, data);

        Assert.Equal(2, events.Count);
        var (hurt, heal) = (events.Single(e => e.Target == Target), events.Single(e => e.Target == Releaser));
        Assert.True(heal.currentHealth_change);
        Assert.Equal(Math.Abs(hurt.ChangeData.hp) / 2, heal.ChangeData.hp);
    }

    [Fact]
    public void A_soldier_that_cannot_be_controlled_keeps_its_move_speed()
    {
        using var world = new CombatWorld();

        var (data, _) = Start(world, Buff(BuffConfig.RangeValueType.Property, (int)Property.move_speed), new SoldierState { CantControl = 1 });

        var change = Assert.Single(data);
        // The event is still made but carries no speed change: Apply starts from a default state,
        // so the soldier's CantControl is not what holds the speed at 4 in this step. The
        // comparison relies on Stats and Props having the same moveSpeed.
        Assert.Equal(Stats().moveSpeed, Apply(world, new Soldier(Props(), Stats()), change).Property.moveSpeed);
    }

    [Theory]
    [InlineData(State.vertiginous, 0, true)]
    [InlineData(State.vertiginous, 1, false)]
    [InlineData(State.beenFlow, 0, true)]
    [InlineData(State.beenFlow, 1, false)]
    [InlineData(State.cantAttack, 1, true)]
    [InlineData(State.cantBeControl, 1, true)]
    [InlineData(State.cantAttack, 0, true, 0f, -1)] // a state debuff of value 0 takes the state away
    public void Stuns_and_knock_ups_land_only_on_soldiers_that_can_be_controlled(State type, int cantControl, bool lands, float amount = 1f, int expected = 1)
    {
        using var world = new CombatWorld();
        var (_, states) = Start(world, Buff(BuffConfig.RangeValueType.State, (int)type, amount: amount), new SoldierState { CantControl = cantControl });
        if (!lands)
        {
            // A refused stun or knock-up makes no state event at all, whereas cantAttack and
            // cantBeControl get through with CantControl at 1.
            Assert.Empty(states);
            return;
        }

        var state = new SoldierState { CantControl = cantControl };
        SoldierStateChangeSystem.ApplyState(ref state, Assert.Single(states));
        // States are counters, so a debuff moves them by one and they may drop below zero: taking
        // cantAttack from 0 gives -1. CantControl may already start at 1, so its starting value is
        // subtracted to leave just the change.
        var value = type switch
        {
            State.vertiginous => state.IsDizzy,
            State.beenFlow => state.BeenFlow,
            State.cantAttack => state.CantAttack,
            _ => state.CantControl - cantControl,
        };
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData(State.vertiginous)]
    [InlineData(State.beenFlow)]
    [InlineData(State.cantAttack)]
    [InlineData(State.cantBeControl)]
    public void A_state_debuffs_end_takes_back_the_state_it_gave(State type)
    {
        using var world = new CombatWorld();
        var debuff = new DebuffComponent { releaser = Releaser, target = Target, data = Buff(BuffConfig.RangeValueType.State, (int)type, amount: 1f) };
        DebuffRules.DebuffStart(ref debuff, world.Buffer, Map(Releaser), Map(Target), []);
        DebuffRules.DebuffEnd(debuff, world.Buffer);
        // Called for its playback alone; without it the query below would find no state changes.
        world.DataEvents();

        using var changes = world.Entities.Query().WithAll<SoldierStateChange>().Build().ToComponentDataArray<SoldierStateChange>();
        Assert.Equal(2, changes.Length);
        var state = default(SoldierState);
        foreach (var change in changes.ToArray())
        {
            SoldierStateChangeSystem.ApplyState(ref state, change);
        }

        // One change came from the start and one from the end, and applied in turn they must
        // cancel out, for example +1 and -1 on IsDizzy.
        Assert.Equal(default, state);
    }

    /// <summary>
    /// Move speed has to be non-zero for the move_speed channel, and equal to the one in Stats.
    /// </summary>
    private static SoldierProperty Props() => new() { attack = 100, moveSpeed = 4f, moveSpeedBattle = 4f };

    /// <summary>
    /// Runs the real change step on local copies and returns a new Soldier, so the caller keeps the
    /// soldier from before for comparison. The state is a fresh default each time, and the two
    /// entities exist just to fill the target.
    /// </summary>
    private static Soldier Apply(CombatWorld world, Soldier soldier, in SoldierBattleDataChange change)
    {
        var state = default(SoldierState);
        var (property, bp) = soldier;
        var target = new SoldierStateChangeSystem.Target(world.Entities.CreateEntity(), world.Entities.CreateEntity(), System.Numerics.Vector3.Zero);
        SoldierStateChangeSystem.ApplyChange(world.Buffer, target, ref state, ref property, ref bp, change);
        return new Soldier(property, bp);
    }

    /// <summary>The two parts of a soldier a debuff changes.</summary>
    public readonly record struct Soldier(SoldierProperty Property, SoldierBattleProperty Battle);
}
