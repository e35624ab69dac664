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
            e.SetComponent(wild, e.GetComponent<TeamData>(wild) with { stateTime = 10f });
            e.SetComponent(me, e.GetComponent<TeamData>(me) with { RecruitTimeChangeValue = -3f });
            battle.SetTeamState(me, s => s with { RecruitAddOneSoldier = true });
            Place(battle, me, at);
            battle.RunFrames(3);

            // The hold started at |-3| s and runs by frame once the holder's recruit flag has arrived.
            Assert.Equal(me, e.GetComponent<TeamState>(wild).targetTeam);
            Assert.True(e.GetComponent<TeamState>(me).IsRecruit);
            Assert.InRange(e.GetComponent<TeamData>(wild).stateTimer, 3f, 3.1f);

            Place(battle, ai, at + new Vector3(0.5f, 0f, 0f));
            battle.RunFrames(1);
            Assert.True(e.GetComponent<WildTeam>(wild).isLooting);
            Assert.Equal(0f, e.GetComponent<TeamData>(wild).stateTimer);
            Assert.Equal(Entity.Null, e.GetComponent<TeamState>(wild).targetTeam);

            Place(battle, ai, FarAway);
            var before = e.GetComponent<TeamData>(me).SoldierCount;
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

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.35f, 2)]
    [InlineData(0.65f, 3)]
    [InlineData(0.8f, 4)]
    [InlineData(0.95f, 5)]
    [InlineData(1f, 1)]
    public void The_bonus_soldier_kind_follows_the_running_weights(float u, int kind) => Assert.Equal(kind, RecruitTeamSystem.BonusKind(u));

    [Theory]
    // Each appearance comes 10 s before its time, once, even when one frame jumps past both.
    [InlineData(49.9f, 50.1f, 60f, true)]
    [InlineData(50.1f, 50.3f, 60f, false)]
    [InlineData(49.0f, 50.0f, 60f, false)]
    [InlineData(0f, 200f, 120f, true)]
    public void Special_wild_appearances_come_ten_seconds_early(float last, float now, float time, bool due) =>
        Assert.Equal(due, SpecialWildTeamSystem.IsDue(last, now, time));

    private static void Place(BattleFixture battle, Entity team, Vector3 at)
    {
        battle.Entities.SetComponent(team, new Translation { Value = at });
        battle.SetTeamState(team, s => s with { position = at });
    }
}
