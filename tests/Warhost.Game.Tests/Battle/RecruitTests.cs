/*
 * Checks who may hold a wild group, how long the hold lasts, what a contest does to it and which
 * bonus soldiers the taker receives. The battle tests freeze the AI, send the other teams far away
 * and place the chosen ones by hand, so that only those act on the group. The freeze is a static
 * switch that outlives a battle, so the first test and Field each turn it off at the end. The two
 * number theories call static rules directly and need no battle.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.DevTools;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class RecruitTests
{
    /// <summary>
    /// Far outside the alert ranges set in these tests, the largest of which is 50.
    /// </summary>
    private static readonly Vector3 FarAway = new(-1000f, 0f, -1000f);

    [Fact]
    public void A_lone_holder_recruits_after_the_hold_time_a_contest_resets_it_and_bonus_soldiers_follow()
    {
        using var battle = new BattleFixture();
        Boss.SetFreezeAI(true);
        try
        {
            battle.StartBattle();
            battle.RunFrames(2);
            var e = battle.Entities;
            var me = battle.MyTeam;
            var ai = battle.Teams(TeamType.AI)[0];
            var wild = battle.Teams(TeamType.Wild).First(w => e.GetComponent<TeamData>(w).SoldierCount > 0 && e.GetComponent<WildTeam>(w).can_rebirth);
            var groupSize = e.GetComponent<TeamData>(wild).SoldierCount;
            foreach (var other in battle.Teams(TeamType.AI).Concat(battle.Teams(TeamType.Wild)).Where(t => t != wild))
            {
                Place(battle, other, FarAway);
            }

            var at = e.GetComponent<Translation>(wild).Value;
            // The hold needs 10 s, and the change of -3 on the next line gives the player a 3 s
            // start, which leaves 7 s to wait.
            e.SetComponent(wild, e.GetComponent<TeamData>(wild) with { stateTime = 10f });
            e.SetComponent(me, e.GetComponent<TeamData>(me) with { RecruitTimeChangeValue = -3f });
            // This flag earns the one extra soldier in the final count.
            battle.SetTeamState(me, s => s with { RecruitAddOneSoldier = true });
            Place(battle, me, at);
            battle.RunFrames(3);

            // The hold started at |-3| s and runs by frame once the holder's recruit flag has arrived.
            Assert.Equal(me, e.GetComponent<TeamState>(wild).targetTeam);
            Assert.True(e.GetComponent<TeamState>(me).IsRecruit);
            Assert.InRange(e.GetComponent<TeamData>(wild).stateTimer, 3f, 3.1f);

            // Half a unit from the group, the AI team contests the hold. The timer then drops to
            // 0, not to the 3 s start, and the group has no holder.
            Place(battle, ai, at + new Vector3(0.5f, 0f, 0f));
            battle.RunFrames(1);
            Assert.True(e.GetComponent<WildTeam>(wild).isLooting);
            Assert.Equal(0f, e.GetComponent<TeamData>(wild).stateTimer);
            Assert.Equal(Entity.Null, e.GetComponent<TeamState>(wild).targetTeam);

            Place(battle, ai, FarAway);
            var before = e.GetComponent<TeamData>(me).SoldierCount;
            // The hold begins again at 3 s and needs 7 s more: after 6.5 s the group still stands,
            // and after 7.5 s it is taken. Without the 3 s start it would need the full 10 s.
            battle.RunSeconds(6.5f);
            Assert.False(e.GetComponent<TeamState>(wild).DieSign);
            battle.RunSeconds(1f);

            Assert.True(e.GetComponent<TeamState>(wild).DieSign);
            Assert.Equal(0, e.GetComponent<TeamData>(wild).SoldierCount);
            battle.RunFrames(3);

            // Every soldier of the group joined, and the recruit bonus added one more.
            Assert.Equal(before + groupSize + 1, e.GetComponent<TeamData>(me).SoldierCount);
        }
        finally
        {
            Boss.SetFreezeAI(false);
        }
    }

    /// <summary>
    /// A draw of exactly 1 gives kind 1 again, not the last kind.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.35f, 2)]
    [InlineData(0.65f, 3)]
    [InlineData(0.8f, 4)]
    [InlineData(0.95f, 5)]
    [InlineData(1f, 1)]
    public void The_bonus_soldier_kind_follows_the_running_weights(float u, int kind) => Assert.Equal(kind, RecruitTeamSystem.BonusKind(u));

    /// <summary>
    /// For a time of 60 the moment is 50: a frame from 49.9 to 50.1 passes it, one from 50.1 starts
    /// too late, and one that ends exactly at 50.0 is not due yet. The jump from 0 to 200 passes
    /// 110, the moment for 120.
    /// </summary>
    [Theory]
    // Each appearance comes 10 s before its time, once, even when one frame jumps past both.
    [InlineData(49.9f, 50.1f, 60f, true)]
    [InlineData(50.1f, 50.3f, 60f, false)]
    [InlineData(49.0f, 50.0f, 60f, false)]
    [InlineData(0f, 200f, 120f, true)]
    public void Special_wild_appearances_come_ten_seconds_early(float last, float now, float time, bool due) =>
        Assert.Equal(due, SpecialWildTeamSystem.IsDue(last, now, time));

    /// <summary>A started battle with the AI frozen, every team but the player's far away and one wild group at (10, 0, 10).</summary>
    private sealed class Field : IDisposable
    {
        public static readonly Vector3 GroupAt = new(10f, 0f, 10f);

        /// <summary>
        /// The Battle initializer has already run when this body starts, so the fixture exists
        /// here. The freeze comes before StartBattle so that the AI does not act in the first
        /// frames.
        /// </summary>
        public Field()
        {
            Boss.SetFreezeAI(true);
            Battle.StartBattle();
            Battle.RunFrames(2);
            Group = Battle.Teams(TeamType.Wild).First(w => E.GetComponent<TeamData>(w).SoldierCount > 0 && E.GetComponent<WildTeam>(w).can_rebirth);
            foreach (var other in Battle.Teams(TeamType.AI).Concat(Battle.Teams(TeamType.Wild)).Where(t => t != Group))
            {
                Place(Battle, other, FarAway);
            }

            E.SetComponent(Group, new Translation { Value = GroupAt });
            // With no change to the recruit time, a hold lasts just half a second, which keeps the
            // tests short.
            E.SetComponent(Group, E.GetComponent<TeamData>(Group) with { stateTime = 0.5f });
            E.SetComponent(Me, E.GetComponent<TeamData>(Me) with { RecruitTimeChangeValue = 0f });
            // The distances of 6 and 5.9 in the range test are measured against this value.
            Battle.SetTeamState(Me, s => s with { AlertRange = 6f });
        }

        public BattleFixture Battle { get; } = new();

        public EntityManager E => Battle.Entities;

        public Entity Me => Battle.MyTeam;

        public Entity Group { get; }

        /// <summary>
        /// Read afresh on each access, so it follows the battle; Entity.Null means nobody holds the
        /// group.
        /// </summary>
        public Entity Holder => E.GetComponent<TeamState>(Group).targetTeam;

        public void Dispose()
        {
            Boss.SetFreezeAI(false);
            Battle.Dispose();
        }
    }

    [Fact]
    public void Only_a_living_team_strictly_inside_its_alert_range_holds_a_group()
    {
        using var field = new Field();
        Place(field.Battle, field.Me, Field.GroupAt + new Vector3(6f, 0f, 0f));
        field.Battle.RunFrames(2);
        Assert.Equal(Entity.Null, field.Holder); // at the range itself: outside

        Place(field.Battle, field.Me, Field.GroupAt + new Vector3(5.9f, 0f, 0f));
        field.Battle.RunFrames(2);
        Assert.Equal(field.Me, field.Holder); // inside; the teams far away take no part

        var ai = field.Battle.Teams(TeamType.AI)[0];
        // With a range of 50 and a place right on the group, this army would contest the hold if
        // it were alive, so only DieSign can keep it out.
        field.Battle.SetTeamState(ai, s => s with { DieSign = true, AlertRange = 50f });
        Place(field.Battle, ai, Field.GroupAt);
        field.Battle.RunFrames(2);
        Assert.Equal(field.Me, field.Holder); // a dead army contests nothing
        Assert.False(field.E.GetComponent<WildTeam>(field.Group).isLooting);
    }

    // The taker's bonuses: an all-archer army gets an archer, an all-infantry army an infantryman, both get both.
    [Theory]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, true, 0, 1)]
    [InlineData(true, true, 1, 1)]
    [InlineData(false, false, 0, 0)]
    public void Bonus_soldiers_join_beside_the_last_recruited_one(bool allArcher, bool allInfantry, int archers, int infantry)
    {
        using var field = new Field();
        var e = field.E;
        // RecruitAddOneSoldier is turned off because its extra soldier would mix with the bonuses
        // counted here.
        field.Battle.SetTeamState(field.Me, s => s with { All_Archer_Team = allArcher, All_Infantry_Team = allInfantry, RecruitAddOneSoldier = false });
        var before = field.Battle.SoldiersOf(field.Me).ToHashSet();
        // Taken while the soldiers still belong to the group. They join the player's team later,
        // and only this set tells them from bonus soldiers.
        var recruits = BattleWorld.Current!.CopyData.wildSoldierMaps.ToArray().Where(m => m.soldier.team == field.Group).Select(m => m.entity).ToHashSet();
        Place(field.Battle, field.Me, Field.GroupAt + new Vector3(1f, 0f, 0f));

        var last = Vector3.Zero;
        // The limit of 120 frames ends the loop if the group is never taken, and the assert after
        // it reports that.
        for (var frame = 0; frame < 120 && !e.GetComponent<TeamState>(field.Group).DieSign; frame++)
        {
            // Read before each frame, so it ends as the last soldier's place just before the
            // takeover. Last throws when no soldier is listed under the group, so it must not be
            // read after the group has died.
            last = BattleWorld.Current!.CopyData.wildSoldierMaps.ToArray().Last(m => m.soldier.team == field.Group).translation;
            field.Battle.RunFrames(1);
        }

        Assert.True(e.GetComponent<TeamState>(field.Group).DieSign);
        field.Battle.RunFrames(1);
        // What remains without the earlier soldiers and the group's own are the bonus soldiers.
        var bonus = field.Battle.SoldiersOf(field.Me).Where(s => !before.Contains(s) && !recruits.Contains(s)).ToList();
        Assert.Equal(
            (archers, infantry),
            (bonus.Count(s => e.GetComponent<Soldier>(s).type == RecruitTeamSystem.ArcherKind), bonus.Count(s => e.GetComponent<Soldier>(s).type == RecruitTeamSystem.InfantryKind)));
        foreach (var soldier in bonus)
        {
            var at = e.GetComponent<Translation>(soldier).Value;
            // The tolerance accepts 0.2 to 1.8 to the side, so a soldier standing on the last
            // recruit's own spot fails as well.
            Assert.Equal(last.X + 1f, at.X, 0.8f); // one to the side of the last recruit (two at one point push apart), not the other side
            Assert.Equal(last.Z, at.Z, 0.8f);
        }
    }

    /// <summary>
    /// Writes the place to both Translation and TeamState.position, since a team stores it twice
    /// and setting only one would leave the two apart.
    /// </summary>
    private static void Place(BattleFixture battle, Entity team, Vector3 at)
    {
        battle.Entities.SetComponent(team, new Translation { Value = at });
        battle.SetTeamState(team, s => s with { position = at });
    }
}
