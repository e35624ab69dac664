/*
 * Covers what is called or comes back during a battle: wild groups reborn after a delay, war horns
 * that call new groups, and summons that stand, follow, debuff and expire. Most tests build an
 * ActionsFixture, queue a request with CreateSummon or SpawnProjectile, run frames and then query
 * the entities that resulted. The horn's choice of point and kind and the spell level rule are
 * called directly, without running frames. Several tests add their own rows to the shared config
 * tables under ids of their own, so the existing rows stay as they are for other tests.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Physics;

namespace Warhost.Game.Tests.Battle.Actions;

/// <summary>
/// The shared collection keeps these tests from running in parallel, which the rows added to the
/// static config tables and the use of BattleWorld.Current depend on.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class SummonAndRebirthTests
{
    private const int InfernoSummon = 10;
    private const int CommonHornSummon = 23;

    [Fact]
    public void A_dead_wild_group_counts_its_rebirth_time_inside_the_zone_and_comes_back_when_it_is_up()
    {
        using var actions = new ActionsFixture();
        // The three groups become three cases: still waiting inside the zone, due inside the zone,
        // and due outside it.
        var wild = actions.Battle.Teams(TeamType.Wild).Where(t => actions.Entities.GetComponent<WildTeam>(t).can_rebirth).Take(3).ToList();
        var inside = MapSystem.GetMapINFO().MapSizePoison.Center;
        actions.Battle.SetTeamState(wild[0], s => s with { DieSign = true, position = inside });
        actions.Battle.SetTeamState(wild[1], s => s with { DieSign = true, position = inside });
        // A point 10000 units out lies beyond the poison zone, so this group tests the zone
        // condition although its timer is already up.
        actions.Battle.SetTeamState(wild[2], s => s with { DieSign = true, position = new Vector3(10000f, 0f, 10000f) });
        // With 0 of 5 seconds counted this group needs more frames, while the other two start at 6
        // of 5 and are due at once.
        actions.Entities.SetComponent(wild[0], actions.Entities.GetComponent<TeamData>(wild[0]) with { RebirthTimer = 0f, RebirthTime = 5f });
        actions.Entities.SetComponent(wild[1], actions.Entities.GetComponent<TeamData>(wild[1]) with { RebirthTimer = 6f, RebirthTime = 5f });
        actions.Entities.SetComponent(wild[2], actions.Entities.GetComponent<TeamData>(wild[2]) with { RebirthTimer = 6f, RebirthTime = 5f });

        actions.Battle.RunFrames(1);

        // The filter on a positive timer leaves out changes that write zero, so the one match must
        // be the group that is still counting.
        var counting = Assert.Single(actions.All<TeamDataChange>(), c => c.data.RebirthTimer > 0f);
        Assert.Equal(wild[0], counting.Target);
        Assert.True(counting.ChangeTeamData);
        // One frame has run, so the timer goes from 0 to exactly one step.
        Assert.Equal(BattleFixture.Step, counting.data.RebirthTimer, 1e-5f);
        Assert.False(actions.Entities.GetComponent<TeamState>(wild[1]).DieSign);
        // Revival also resets the timer; left at 6, it would make the group's next death end at
        // once.
        Assert.Equal(0f, actions.Entities.GetComponent<TeamData>(wild[1]).RebirthTimer);
        // Being due is not enough: outside the zone the group stays dead.
        Assert.True(actions.Entities.GetComponent<TeamState>(wild[2]).DieSign);
    }

    /// <summary>
    /// The candidate points lie on a circle of radius 4 around the horn, 0.785 radians (about 45
    /// degrees) apart, starting at angle 0. getCount holds how many have been tried, so the point
    /// of try n is at angle (n - 1) * 0.785.
    /// </summary>
    [Fact]
    public void A_war_horn_skips_blocked_points_and_uses_the_fifth_when_all_are_blocked()
    {
        var world = new PhysicsWorld();
        var wall = new CollisionFilter(CollisionLayers.Mask(UtilityStruct.EnvironmentLayer), CollisionLayers.All);
        // The box stands on the first candidate, (4, 0, 0), and leaves the next one free.
        world.AddStaticBody(new StaticBodyDesc(StaticShape.Box(new Vector3(4f, 2f, 0f), new Vector3(0.5f, 2f, 0.5f), 0f)) { Filter = wall });
        // The bodies are added before the world is built, and the build comes before the query in
        // NextPoint.
        world.BuildWorld();
        var horn = new UseWarHorn();

        var point = WarHornSkillSystem.NextPoint(ref horn, Vector3.Zero, world);

        // Try 1 is blocked and try 2 is free, so the point is at angle 0.785, roughly (2.83, 0,
        // 2.83).
        Assert.Equal(2, horn.getCount);
        Assert.Equal(new Vector3(4f * MathF.Cos(0.785f), 0f, 4f * MathF.Sin(0.785f)), point);

        var walled = new PhysicsWorld();
        // This box is centred on the horn and large enough to cover the whole circle, so no
        // candidate is free.
        walled.AddStaticBody(new StaticBodyDesc(StaticShape.Box(new Vector3(0f, 2f, 0f), new Vector3(10f, 2f, 10f), 0f)) { Filter = wall });
        walled.BuildWorld();
        // A fresh horn restarts the count at zero; the old one would carry on from its second try.
        horn = new UseWarHorn();
        point = WarHornSkillSystem.NextPoint(ref horn, Vector3.Zero, walled);
        Assert.Equal(5, horn.getCount);
        // Try 5 is at angle 4 * 0.785 = 3.14, close to (-4, 0, 0). It is accepted although
        // blocked, so a horn always gets a point and the search ends.
        Assert.Equal(new Vector3(4f * MathF.Cos(4 * 0.785f), 0f, 4f * MathF.Sin(4 * 0.785f)), point);
    }

    /// <summary>
    /// The draws 0.29 and 0.31 lie on both sides of the border between kinds 1 and 2. The last row
    /// checks that a draw just under 1 still yields a kind from the table.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.29f, 1)]
    [InlineData(0.31f, 2)]
    [InlineData(0.61f, 3)]
    [InlineData(0.76f, 4)]
    [InlineData(0.91f, 5)]
    [InlineData(0.9999f, 5)]
    public void War_horn_kinds_follow_their_weights(float draw, int kind) => Assert.Equal(kind, WarHornSkillSystem.PickKind(draw));

    [Fact]
    public void A_war_horn_calls_one_soldier_groups_that_anyone_may_recruit()
    {
        using var actions = new ActionsFixture();
        // Counted first so that the groups the horn adds can be told from those already on the
        // map. Skip(before) relies on new teams being listed after the old ones.
        var before = actions.Battle.Teams(TeamType.Wild).Count;
        var center = actions.PositionOf(actions.MyTeam);
        BattleWorld.Current!.Actions.Summons.CreateSummon(CommonHornSummon, Entity.Null, actions.MyTeam, default, Entity.Null, center, Quaternion.Identity);

        // The horn calls its groups over time, and 6.5 seconds is long enough for two calls but
        // not for a third.
        actions.Battle.RunSeconds(6.5f);

        var called = actions.Battle.Teams(TeamType.Wild).Skip(before).ToList();
        Assert.Equal(2, called.Count);
        // Each call makes a one-soldier group; a team standing by may already have recruited it.
        Assert.All(called, t => Assert.InRange(actions.Battle.SoldiersOf(t).Count, 0, 1));
        Assert.All(called, t => Assert.True(actions.Entities.HasComponent<WildTeam>(t)));
        // Height is dropped from both points because the circle of radius 4 lies in the ground
        // plane. The margin of 1.5 allows for steps the groups have taken since they were called.
        Assert.All(called, t => Assert.True(MathF.Abs(4f - Vector3.Distance(actions.PositionOf(t) with { Y = 0 }, center with { Y = 0 })) < 1.5f, $"at {actions.PositionOf(t)} horn {center}"));
    }

    [Fact]
    public void A_mushroom_debuffs_enemy_soldiers_in_its_radius_once_per_tick_and_never_its_own_army()
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        var center = actions.PositionOf(actions.Enemy);
        // Two enemies are put within the mushroom's reach and are the ones that may be debuffed.
        var enemies = actions.PlaceSoldiers(actions.Enemy, center, 0.5f, atLeast: 2).Take(2).ToList();
        // A soldier of the caster's own army stands in the same spot, so a mushroom that ignored
        // teams would add a debuff on a target outside the enemies list.
        actions.PlaceSoldiers(me, center, 0.5f, atLeast: 1);
        foreach (var extra in actions.Battle.SoldiersOf(actions.Enemy).Skip(2))
        {
            // The other enemies are moved 40 units away. This relies on SoldiersOf listing the two
            // chosen soldiers first.
            actions.Entities.SetComponent(extra, new Translation { Value = center + new Vector3(40f, 0f, 0f) });
        }

        actions.Battle.RunFrames(1);
        BattleWorld.Current!.Actions.Summons.CreateSummon(InfernoSummon, Entity.Null, me, default, Entity.Null, center, Quaternion.Identity);
        // Over 62 frames the mushroom ticks three times, the count expected below.
        for (var frame = 0; frame < 62; frame++)
        {
            // Hold the soldiers in place: nothing else here keeps them on the ground.
            actions.PlaceSoldiers(actions.Enemy, center, 0.5f, atLeast: 2).Skip(2).ToList().ForEach(s => actions.Entities.SetComponent(s, new Translation { Value = center + new Vector3(40f, 0f, 0f) }));
            actions.PlaceSoldiers(me, center, 0.5f, atLeast: 1);
            actions.Battle.RunFrames(1);
        }

        Assert.NotEmpty(actions.Debuffs);
        Assert.All(actions.Debuffs, d => Assert.Contains(d.Target, enemies));
        // An exact count catches both a missed tick and a soldier debuffed twice in one tick.
        Assert.Equal(3, actions.Debuffs.Count(d => d.Target == enemies[0]));
    }

    [Fact]
    public void A_following_summon_rides_above_its_target_and_goes_with_its_caster()
    {
        using var actions = new ActionsFixture();
        const int followingSummon = 9990;
        // A copy of the fire pit that follows its target and ends with its caster (the table stays whole for others).
        var firePit = SummonConfig.It.GetData(11)!.data;
        SummonConfig.It.SetData(followingSummon, new SummonConfig.SummonDataClass
        {
            ResourceName = "Mush_FirePit",
            data = firePit with { ID = followingSummon, LifeTime = 30f, FollowReleaserDie = true, FollowWho = SummonConfig.FollowWho.FollowTarget },
        });
        var caster = actions.Battle.SoldiersOf(actions.MyTeam)[0];
        var target = actions.PlaceSoldiers(actions.Enemy, actions.PositionOf(actions.MyTeam), 3f)[0];
        actions.Battle.RunFrames(1);
        // The summon is called at the origin, away from the target, so a correct position below
        // can only come from following.
        BattleWorld.Current!.Actions.Summons.CreateSummon(followingSummon, caster, actions.MyTeam, default, target, Vector3.Zero, Quaternion.Identity);
        actions.Battle.RunFrames(2);

        var summon = actions.Battle.All(actions.Entities.Query().WithAll<SummonComponent>().Build()).Single();
        // The expected place comes from the copied soldier map, as the live Translation may differ
        // once the target has moved within the frame, and the comparison is exact.
        var targetAt = CopyDataSystem.FindSoldierMap(target, BattleWorld.Current!.CopyData.soldierMaps.AsReadOnlySpan()).translation;
        Assert.Equal(targetAt + new Vector3(0f, SummonUpdateSystem.FollowHeight, 0f), actions.Entities.GetComponent<Translation>(summon).Value);

        // The target still lives and the lifetime is 30 seconds, so the caster's end is what
        // removes the summon.
        actions.Entities.DestroyEntity(caster);
        actions.Battle.RunFrames(2);
        Assert.Empty(actions.All<SummonComponent>());
    }

    [Theory]
    [InlineData(false, 30f, true, true)]  // outlives its caster when not told to go with it
    [InlineData(true, 30f, false, true)]  // a caster still standing keeps it
    [InlineData(false, 0.25f, false, false)] // its lifetime is up
    public void A_summon_stays_where_it_was_called_until_its_lifetime_or_its_caster_ends_it(
        bool endsWithCaster, float lifeTime, bool casterDies, bool stays)
    {
        using var actions = new ActionsFixture();
        const int standingSummon = 9991;
        var firePit = SummonConfig.It.GetData(11)!.data;
        SummonConfig.It.SetData(standingSummon, new SummonConfig.SummonDataClass
        {
            ResourceName = "Mush_FirePit",
            data = firePit with { ID = standingSummon, LifeTime = lifeTime, FollowReleaserDie = endsWithCaster, FollowWho = SummonConfig.FollowWho.NotFollow },
        });
        var caster = actions.Battle.SoldiersOf(actions.MyTeam)[0];
        var target = actions.PlaceSoldiers(actions.Enemy, actions.PositionOf(actions.MyTeam), 3f)[0];
        // A point of its own, apart from the target, makes a summon that wrongly follows show up
        // in the position check.
        var calledAt = actions.PositionOf(actions.MyTeam) + new Vector3(1f, 0f, 1f);
        actions.Battle.RunFrames(1);
        BattleWorld.Current!.Actions.Summons.CreateSummon(standingSummon, caster, actions.MyTeam, default, target, calledAt, Quaternion.Identity);
        // Two frames create the summon. They must take less than the shortest lifetime, 0.25
        // seconds, or Single would find nothing.
        actions.Battle.RunFrames(2);
        var summon = actions.Battle.All(actions.Entities.Query().WithAll<SummonComponent>().Build()).Single();
        if (casterDies)
        {
            actions.Entities.DestroyEntity(caster);
        }

        // Half a second outlasts the 0.25 lifetime and is far below the 30 seconds of the other
        // rows.
        actions.Battle.RunSeconds(0.5f);

        Assert.Equal(stays, actions.Entities.Exists(summon));
        if (stays)
        {
            // A standing summon sits SpawnLift above the point it was called at, even though a
            // target was passed in.
            Assert.Equal(calledAt + new Vector3(0f, SummonUpdateSystem.SpawnLift, 0f), actions.Entities.GetComponent<Translation>(summon).Value);
        }
    }

    [Fact]
    public void Clearing_between_battles_drops_the_summons_still_queued()
    {
        using var actions = new ActionsFixture();
        var summons = BattleWorld.Current!.Actions.Summons;
        summons.CreateSummon(InfernoSummon, Entity.Null, actions.MyTeam, default, Entity.Null, Vector3.Zero, Quaternion.Identity);
        // CreateSummon only queues the request and the next frame turns it into an entity, so
        // clearing before that frame must leave nothing to create.
        summons.Clear();
        actions.Battle.RunFrames(1);
        Assert.Empty(actions.All<SummonComponent>());
    }

    [Fact]
    public void A_projectile_hit_calls_its_skill_summons_where_it_lands_with_the_level_of_the_spell_that_cast_it()
    {
        using var actions = new ActionsFixture();
        const int levelledSpell = 9911;
        // The row's key, 990011, is separate from the spell id. The row is matched by SpellID 9911
        // and level 3, the same pair the skill carries in ReleaserSpell.
        SpellLevelDataConfig.It.SetData(990011, new SpellLevelDataConfig.SpellLevelData { ID = 990011, SpellID = levelledSpell, SpellLevel = 3, EffectType = SpellLevelDataConfig.EffectType.addBuff, EffectValue = [77f] });
        var me = actions.MyTeam;
        var start = actions.PositionOf(me);
        var caster = actions.Battle.SoldiersOf(me)[0];
        var enemy = actions.PlaceSoldiers(actions.Enemy, start, 8f)[0];
        actions.Battle.RunFrames(1);
        var filter = ActionPhysics.EnemyFilter(actions.Entities.GetComponent<TeamProperty>(me).Index);
        var skill = new SkillComponent
        {
            releaser = caster,
            target = enemy,
            ReleaserSpell = new SpellConfig.LocalItemSaveData { itemID = levelledSpell, level = 3 },
            skilldata = new SkillData { SummonID = new Int3(InfernoSummon, 0, InfernoSummon) },
        };
        // The counter may already hold earlier summons, so the test compares its growth and not
        // its total.
        var countedBefore = BattleWorld.Current!.Actions.Stats.SummonsCreated;
        BattleWorld.Current!.Actions.Projectiles.SpawnProjectile(default, skill, 111, start, actions.Entities.GetComponent<Translation>(enemy).Value, me, filter);

        var summons = new List<Entity>();
        // The loop stops in the first frame that shows a summon, so the count of two below also
        // requires both to appear in the same frame.
        for (var frame = 0; frame < 90 && summons.Count == 0; frame++)
        {
            // The soldiers stand still where they were put; their own steering would take them home.
            actions.PlaceSoldiers(actions.Enemy, start, 8f).ForEach(e => actions.Entities.SetComponent(e, new PhysicsVelocity()));
            actions.Battle.RunFrames(1);
            summons = actions.Battle.All(actions.Entities.Query().WithAll<SummonComponent>().Build());
        }

        Assert.Equal(2, summons.Count);
        Assert.Equal(countedBefore + 2, BattleWorld.Current!.Actions.Stats.SummonsCreated);
        var enemyAt = actions.Entities.GetComponent<Translation>(enemy).Value;
        foreach (var summon in summons)
        {
            var made = actions.Entities.GetComponent<SummonComponent>(summon);
            // The projectile must hand the caster, team and target of its skill on to the summon.
            Assert.Equal((caster, me, enemy, InfernoSummon), (made.releaser, made.releaserTeam, made.target, made.data.ID));
            Assert.InRange(Vector3.Distance(enemyAt with { Y = 0f }, actions.Entities.GetComponent<Translation>(summon).Value with { Y = 0f }), 0f, 1.5f);
            var mush = actions.Entities.GetComponent<MushComponent>(summon);
            // The level row adds its value 77 in the first free slot behind the summon's own buff
            // 11301.
            Assert.Equal(new Int4(11301, 77, 0, 0), mush.buffIDs);
            // The scale is the diameter on all three axes, so the visible size matches the area
            // the mushroom acts on.
            Assert.Equal(new Vector3(2f * mush.Radius), actions.Entities.GetComponent<NonUniformScale>(summon).Value);
        }
    }

    /// <summary>
    /// The mushroom starts with buff 5 and the row offers 7 and 8. With addBuff they go behind it,
    /// giving 5, 7, 8; with changeBuff they replace it, giving 7, 8. A coolTime row does not
    /// concern a summon's buffs, and a level 1 row is ignored although it exists, so both return
    /// false and leave the buffs alone.
    /// </summary>
    [Theory]
    [InlineData(SpellLevelDataConfig.EffectType.addBuff, 3, true, 5, 7, 8, 0)]
    [InlineData(SpellLevelDataConfig.EffectType.changeBuff, 3, true, 7, 8, 0, 0)]
    [InlineData(SpellLevelDataConfig.EffectType.coolTime, 3, false, 5, 0, 0, 0)]
    [InlineData(SpellLevelDataConfig.EffectType.addBuff, 1, false, 5, 0, 0, 0)]
    [InlineData(SpellLevelDataConfig.EffectType.changeBuff, 1, false, 5, 0, 0, 0)]
    [InlineData(SpellLevelDataConfig.EffectType.addBuff, 2, true, 5, 7, 8, 0)]
    public void A_mushroom_cast_by_a_levelled_spell_takes_its_level_row(
        SpellLevelDataConfig.EffectType effect, int level, bool changed, int b0, int b1, int b2, int b3)
    {
        using var battle = new BattleFixture();
        SpellLevelDataConfig.It.SetData(990010, new SpellLevelDataConfig.SpellLevelData { ID = 990010, SpellID = 9910, SpellLevel = level, EffectType = effect, EffectValue = [7f, 8f] });
        var mush = new MushComponent { buffIDs = new Int4(5, 0, 0, 0) };

        Assert.Equal(changed, SpellRules.ApplyLevelDataToSpellData_Summon(ref mush, 9910, level));
        Assert.Equal(new Int4(b0, b1, b2, b3), mush.buffIDs);
    }

    [Fact]
    public void A_missing_summon_row_is_skipped_and_the_frame_goes_on()
    {
        using var actions = new ActionsFixture();
        // With catching on, an exception in a system would be swallowed and the test could pass by
        // mistake; off, it reaches the test.
        actions.Battle.Battle.World.CatchSystemExceptions = false;
        // The id without a row is queued first, so the valid summon behind it is created only if
        // the queue continues past the missing one.
        BattleWorld.Current!.Actions.Summons.CreateSummon(424242, Entity.Null, actions.MyTeam, default, Entity.Null, Vector3.Zero, Quaternion.Identity);
        BattleWorld.Current!.Actions.Summons.CreateSummon(InfernoSummon, Entity.Null, actions.MyTeam, default, Entity.Null, Vector3.Zero, Quaternion.Identity);
        actions.Battle.RunFrames(1);
        Assert.Single(actions.All<SummonComponent>());
    }
}
