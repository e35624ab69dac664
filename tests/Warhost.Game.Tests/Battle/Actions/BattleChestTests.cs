/*
 * Tests the chest that armies can capture during a battle: how long it must be held, who gets the
 * reward, when two armies dispute it and when it may appear. Setup sends every army far away and
 * places the chest, then Bring moves chosen armies next to it; the order matters because Setup
 * moves all of them. The battle then runs for a set time, and the tests read the chest component,
 * its head display and the chest index in the battle's result.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;
using Warhost.Player;

namespace Warhost.Game.Tests.Battle.Actions;

[Collection(EngineHostCollection.Name)]
public sealed class BattleChestTests
{
    private static readonly Vector3 ChestAt = new(1f, 0f, 1f);

    /// <summary>Every army far away with a small alert range, then the chest placed.</summary>
    private static FreeChestsDuringBattleSystem Setup(ActionsFixture actions)
    {
        var i = 0;
        foreach (var team in actions.Battle.Teams(TeamType.AI).Append(actions.MyTeam))
        {
            // Armies stand at x = 200, 250, 300 and so on. With an alert range of 5 none of them
            // reaches the chest or a neighbour.
            actions.Entities.SetComponent(team, new Translation { Value = new Vector3(200f + 50f * i++, 0f, 200f) });
            actions.SetAlertRange(team, 5f);
        }

        var chests = actions.Battle.Battle.Actions.Chests;
        chests.pos = ChestAt;
        chests.CreateGamingChest(ChestAt);
        actions.Battle.RunFrames(1);
        return chests;
    }

    /// <summary>
    /// Moves the army along X only, so the distance is exact. The tests use 1 to 3, inside the
    /// alert range of 5 given by Setup.
    /// </summary>
    private static void Bring(ActionsFixture actions, Entity team, float distance) =>
        actions.Entities.SetComponent(team, new Translation { Value = ChestAt + new Vector3(distance, 0f, 0f) });

    /// <summary>
    /// Teams in the order of the battle's snapshot. The contest test needs it because the outcome
    /// depends on which army comes first in this list, not only on distance.
    /// </summary>
    private static List<Entity> SnapshotOrder() => [.. BattleWorld.Current!.CopyData.teamMaps.ToArray().Select(t => t.entity)];

    [Fact]
    public void The_players_army_holding_the_chest_for_five_seconds_wins_it_for_the_end_panel()
    {
        using var actions = new ActionsFixture();
        var chests = Setup(actions);
        Bring(actions, actions.MyTeam, 2f);
        actions.Battle.RunSeconds(2f);
        var chest = Assert.Single(actions.All<FreeChestsDuringBattle>());
        Assert.Equal(actions.MyTeam, chest.currentTeam);
        var head = Assert.Single(chests.chestHeadUIs.Values);
        Assert.True(head.Visible && head.BackgroundOn && !head.DisputeShown);
        // Two of the five seconds are held, so the fill should be near 0.4; the range leaves room
        // for frame steps.
        Assert.InRange(head.Fill, 0.3f, 0.5f);

        // Brings the holding time to 5.2 seconds, just past the capture.
        actions.Battle.RunSeconds(3.2f);

        Assert.Empty(actions.All<FreeChestsDuringBattle>());
        Assert.Empty(chests.chestHeadUIs);
        Assert.Equal(FreeChestsDuringBattleSystem.ChestIndex, actions.Battle.BattleResultRules.currentChestIndex);
        Assert.Contains(29, actions.Views.Sounds);
    }

    [Fact]
    public void A_capture_takes_five_seconds_of_holding()
    {
        using var actions = new ActionsFixture();
        Setup(actions);
        Bring(actions, actions.MyTeam, 2f);
        // The two runs bracket the limit: the chest is still there at 4.8 seconds and gone at 5.2.
        actions.Battle.RunSeconds(4.8f);
        Assert.Single(actions.All<FreeChestsDuringBattle>());
        actions.Battle.RunSeconds(0.4f);
        Assert.Empty(actions.All<FreeChestsDuringBattle>());
    }

    [Fact]
    public void An_ai_capture_gives_the_player_nothing_and_a_fight_restarts_the_count()
    {
        using var actions = new ActionsFixture();
        // Read before anything happens, since an AI capture must leave this value as it was.
        var before = actions.Battle.BattleResultRules.currentChestIndex;
        Setup(actions);
        var ai = actions.Enemy;
        Bring(actions, ai, 2f);
        actions.Battle.RunSeconds(4f);
        for (var frame = 0; frame < 2; frame++)
        {
            // Written before each frame rather than once, so the test does not depend on the flag
            // surviving a frame.
            actions.Battle.SetTeamState(ai, s => s with { IsFighting = true });
            actions.Battle.RunFrames(1);
        }

        Assert.Equal(0f, Assert.Single(actions.All<FreeChestsDuringBattle>()).timer);
        actions.Battle.SetTeamState(ai, s => s with { IsFighting = false });
        // Four seconds before the fight and four after would make eight if the count had only
        // paused. The chest is still there, so it started again from 0, and 1.5 more seconds bring
        // the new count to 5.5.
        actions.Battle.RunSeconds(4f);
        Assert.Single(actions.All<FreeChestsDuringBattle>());

        actions.Battle.RunSeconds(1.5f);
        Assert.Empty(actions.All<FreeChestsDuringBattle>());
        Assert.Equal(before, actions.Battle.BattleResultRules.currentChestIndex);
        Assert.DoesNotContain(29, actions.Views.Sounds);
    }

    /// <summary>
    /// With the nearer army first in the snapshot, distances 1 and 3, it holds the chest and the
    /// timer reaches about 1 after one second. With the nearer army second, distances 3 and 1, the
    /// result is a dispute: no holder, and the timer stays at 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_armies_in_range_contest_the_chest_only_when_the_nearer_comes_later(bool nearerLater)
    {
        using var actions = new ActionsFixture();
        var chests = Setup(actions);
        var order = SnapshotOrder();
        var (first, second) = (order[0], order[1]);
        Bring(actions, first, nearerLater ? 3f : 1f);
        Bring(actions, second, nearerLater ? 1f : 3f);
        actions.Battle.RunSeconds(1f);

        var holder = chests.GetNearestTeam(out var dispute);
        Assert.Equal(nearerLater, dispute);
        Assert.Equal(nearerLater ? Entity.Null : first, holder);
        var head = Assert.Single(chests.chestHeadUIs.Values);
        Assert.Equal(nearerLater, head.DisputeShown);
        Assert.Equal(nearerLater ? 0f : 1f, Assert.Single(actions.All<FreeChestsDuringBattle>()).timer, 0.1f);
    }

    [Fact]
    public void The_chest_appears_at_thirty_seconds_only_after_three_battles_and_not_while_its_timer_runs()
    {
        using var actions = new ActionsFixture();
        var chests = actions.Battle.Battle.Actions.Chests;
        // Must be written before Reset, which takes the count over into BattleStartCount.
        actions.Battle.Host.Preferences.SetInt(GameConst.TotalsName.total_battle_count.ToString(), 4);
        chests.Reset();
        Assert.Equal(4, chests.BattleStartCount);
        // Ends just short of the thirty-second mark; the next 1.5 seconds cross it.
        actions.Battle.RunSeconds(29f);
        Assert.Empty(actions.All<FreeChestsDuringBattle>());
        actions.Battle.RunSeconds(1.5f);
        Assert.Single(actions.All<FreeChestsDuringBattle>());
        Assert.True(chests.isCreated);

        actions.Battle.Host.Preferences.SetInt(GameConst.TotalsName.total_battle_count.ToString(), 3);
        // Reset also removes the chest that is standing. The battle is already past thirty
        // seconds, so the count of 3 is what keeps a new one from appearing.
        chests.Reset();
        Assert.Empty(actions.All<FreeChestsDuringBattle>());
        actions.Battle.RunSeconds(1f);
        Assert.Empty(actions.All<FreeChestsDuringBattle>());
    }

    [Fact]
    public void No_chest_is_placed_while_the_players_chest_timer_holds_a_value()
    {
        using var actions = new ActionsFixture();
        var timers = actions.Battle.Player.StateTimers.Value;
        timers[PlayerData.StateTimerName.NextGamingChestCreate.ToString()] = 5;
        actions.Battle.Player.StateTimers.Value = timers;

        // Called directly, so the refusal comes from the placing itself and not from the battle
        // count or the thirty-second mark.
        actions.Battle.Battle.Actions.Chests.CreateGamingChest(ChestAt);

        Assert.Empty(actions.All<FreeChestsDuringBattle>());
        Assert.Empty(actions.Battle.Battle.Actions.Chests.chestHeadUIs);
        timers[PlayerData.StateTimerName.NextGamingChestCreate.ToString()] = 0;
        actions.Battle.Player.StateTimers.Value = timers;
    }
}
