/*
 * Tests when a battle ends, who wins, how the rows are ranked and what the result panel receives.
 * Most tests start a battle in a BattleFixture, force a condition by writing team state, the
 * battle length or the GameOver flag, and then run frames, because the rules act on those values
 * only while the simulation steps. The ranking test calls GameOverSystem.Rank directly on rows it
 * builds itself. The results are read from BattleResultRules, from the static ResourceManager and
 * from the values sent to the views.
 */
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;
using Data = LogicSystem.GameOverSystem.Data;

namespace Warhost.Game.Tests.Battle;

/// <summary>
/// The tests read and change static state such as BattleWorld.Current and ResourceManager, and
/// xUnit runs the tests of one collection one after another, so they do not disturb each other.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class GameOverTests
{
    /// <summary>
    /// Battle length in seconds, short enough to be reached in about 150 frames of a thirtieth of a
    /// second.
    /// </summary>
    private const int ShortBattle = 5;

    [Fact]
    public void The_battle_ends_in_the_frame_the_players_team_dies_and_it_is_a_loss()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        battle.RunFrames(2);
        Assert.False(battle.BattleResultRules.IsShown);

        battle.SetTeamState(battle.MyTeam, s => s with { DieSign = true });
        battle.RunFrames(1);

        Assert.True(battle.BattleResultRules.IsShown);
        Assert.Equal(ResourceManager.GameState.LoseGame, ResourceManager.CurrentState);
        Assert.Equal(0, battle.Battle.ViewQueues.Effects.GameState);

        // The battle is ranked once: the frames after it show the same results, not new ones every frame.
        var rows = battle.BattleResultRules.Rows;
        // Assert.Same compares references, so a second ranking that produced equal rows in a new
        // list would still fail.
        battle.RunFrames(5);
        Assert.Same(rows, battle.BattleResultRules.Rows);
    }

    [Fact]
    public void A_battle_that_ends_without_an_end_panel_is_ranked_and_reported_once()
    {
        using var battle = new BattleFixture();
        using var log = new Warhost.TestSupport.CapturingLogSink();
        battle.StartBattle();
        battle.RunFrames(2);
        // One frame runs after Destroy before the panel is expected to be gone, so the battle ends
        // with BattleResultRules.It already null.
        battle.BattleResultRules.Owner.Destroy();
        battle.RunFrames(1);
        Assert.Null(Warhost.Shop.BattleResultRules.It);

        battle.SetTeamState(battle.MyTeam, s => s with { DieSign = true });
        // Five frames give a repeated report the chance to show up; the log must still hold a
        // single line about the absent panel.
        battle.RunFrames(5);

        Assert.Single(log.Lines, l => l.Message.Contains("no end panel", StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_team_standing_wins_and_ranks_first()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        battle.RunFrames(1);
        foreach (var ai in battle.Teams(TeamType.AI))
        {
            battle.SetTeamState(ai, s => s with { DieSign = true });
            battle.Entities.SetComponent(ai, battle.Entities.GetComponent<TeamData>(ai) with { AliveTime = 0 });
        }

        battle.Entities.SetComponent(battle.MyTeam, battle.Entities.GetComponent<TeamData>(battle.MyTeam) with { Power = 1 });
        battle.RunFrames(1);

        Assert.Equal(ResourceManager.GameState.WinGame, ResourceManager.CurrentState);
        // Ranks count from zero, so 0 is first place.
        Assert.Equal(0, battle.BattleResultRules.PlayerRank);
        Assert.Equal(1, battle.Battle.CreateTeam.CurrentTeamCount);
        Assert.Equal(1, ResourceManager.WinCount);
        Assert.True(ResourceManager.IsLastRoundWin);
    }

    [Fact]
    public void With_no_enemy_near_the_battle_ends_as_the_clock_reaches_the_battle_length()
    {
        using var battle = new BattleFixture();
        // The length is set before the battle starts, so the whole battle runs under the short
        // limit.
        battle.Manager.GameTime = ShortBattle;
        battle.StartBattle();

        var frames = 0;
        while (!battle.BattleResultRules.IsShown)
        {
            battle.RunFrames(1);
            frames++;
        }

        // The end is noticed on a frame boundary, so the recorded time may pass the length by
        // about one step; the extra half step leaves room for rounding.
        Assert.InRange(battle.BattleResultRules.BattleTime, ShortBattle, ShortBattle + BattleFixture.Step * 1.5f);
        // The clock passes the length on the 150th or the 151st step, as the steps add up in single precision.
        Assert.InRange(frames, 150, 151);
        // Ending on time ranks all player and AI teams, not only the player's own.
        Assert.Equal(battle.Teams(TeamType.Player).Count + battle.Teams(TeamType.AI).Count, battle.BattleResultRules.Rows.Count);
    }

    [Fact]
    public void An_enemy_near_at_the_end_brings_overtime_that_runs_only_while_no_enemy_is_near()
    {
        using var battle = new BattleFixture();
        battle.Manager.GameTime = ShortBattle;
        battle.StartBattle();

        // The test stands in for the target detection, which would reset the flag every frame; nobody fights.
        battle.Battle.World.GetSystem<CanAttackCheckSystem>().Enabled = false;
        battle.Battle.World.GetSystem<PoisonDamageSystem>().Enabled = false;
        battle.SetTeamState(battle.MyTeam, s => s with { IsAnyEnemyInAlertArea = true });

        // Fifteen seconds is far past the five-second length, yet the battle goes on, and the
        // progress stays at 1 because no overtime has been used up.
        battle.RunSeconds(ShortBattle + 10f);
        Assert.False(battle.BattleResultRules.IsShown);
        Assert.True(battle.Battle.GameOver.ShouldAddTime);
        Assert.Equal(1f, battle.Views.AddTimeProgress[^1]);

        battle.SetTeamState(battle.MyTeam, s => s with { IsAnyEnemyInAlertArea = false });
        battle.RunSeconds(2f);
        Assert.False(battle.BattleResultRules.IsShown);
        Assert.InRange(battle.Views.AddTimeProgress[^1], 0.33f, 0.35f); // about 1 s of the 3 s overtime left: a third
        battle.SetTeamState(battle.MyTeam, s => s with { IsAnyEnemyInAlertArea = true });
        // Five seconds is more than the overtime left, so the battle can survive this stretch only
        // if the countdown stands still while an enemy is near.
        battle.RunSeconds(5f);
        Assert.False(battle.BattleResultRules.IsShown);
        battle.SetTeamState(battle.MyTeam, s => s with { IsAnyEnemyInAlertArea = false });
        // Overtime used so far is 2 s, and 0.9 s more makes 2.9 of 3. The next 0.2 s brings it to
        // 3.1 and ends the battle, which also shows that the pause did not refill the overtime.
        battle.RunSeconds(0.9f);
        Assert.False(battle.BattleResultRules.IsShown);
        battle.RunSeconds(0.2f);
        Assert.True(battle.BattleResultRules.IsShown);
    }

    [Fact]
    public void The_players_death_in_overtime_ends_the_battle()
    {
        using var battle = new BattleFixture();
        battle.Manager.GameTime = ShortBattle;
        battle.StartBattle();

        // The test stands in for the target detection, which would reset the flag every frame; nobody fights.
        battle.Battle.World.GetSystem<CanAttackCheckSystem>().Enabled = false;
        battle.Battle.World.GetSystem<PoisonDamageSystem>().Enabled = false;
        battle.SetTeamState(battle.MyTeam, s => s with { IsAnyEnemyInAlertArea = true });
        // One second past the length with an enemy near puts the battle in overtime with none of
        // it used, so the end that follows can only come from the death.
        battle.RunSeconds(ShortBattle + 1f);
        Assert.False(battle.BattleResultRules.IsShown);

        battle.SetTeamState(battle.MyTeam, s => s with { DieSign = true });
        battle.RunFrames(1);

        Assert.True(battle.BattleResultRules.IsShown);
        // The last progress sent is 0, so the overtime display is emptied even though the
        // countdown had not run out.
        Assert.Equal(0f, battle.Views.AddTimeProgress[^1]);
    }

    /// <summary>
    /// Each case gives power, alive time and the expected team ids from first to last. In the
    /// first, team 1 leads with 9, teams 0 and 2 tie on 5 and stay in that order, and team 3 is
    /// last with 1.
    /// </summary>
    public static TheoryData<long[], int[], int[]> Rankings => new()
    {
        // Power decides; equal powers keep their order.
        { [5, 9, 5, 1], [0, 0, 0, 0], [1, 0, 2, 3] },
        // Teams without power: the one that lived longer ranks higher; ties keep their order.
        { [0, 0, 0, 0], [30, 90, 30, 60], [1, 3, 0, 2] },
        // A team with power beats any team without, however long that one lived.
        { [0, 3, 0], [100, 0, 50], [1, 0, 2] },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void Rows_rank_by_power_then_by_how_long_powerless_teams_lived_keeping_ties_in_order(long[] power, int[] alive, int[] expected)
    {
        // The team id is the position in the input, so the ids read back after ranking show where
        // each row moved.
        var rows = power.Select((p, i) => new Data { teamID = i, data = new TeamData { Power = p, AliveTime = alive[i] } }).ToList();
        GameOverSystem.Rank(rows);
        Assert.Equal(expected, rows.Select(r => r.teamID));
    }

    [Fact]
    public void Menu_time_never_ends_a_battle_and_each_battle_starts_on_a_fresh_clock()
    {
        using var battle = new BattleFixture();
        battle.Manager.GameTime = ShortBattle;
        // The fixture runs past the battle length without a started battle, and the timer must not
        // move.
        battle.RunSeconds(ShortBattle + 1f);
        Assert.Equal(0f, BattleWorld.Current!.GameOver.timer);

        // The away-too-long rule outside a battle changes nothing.
        GameOverSystem.OnApplicationFocusFalse();
        Assert.False(BattleWorld.Current!.GameOver.GameOver);

        // A leftover flag from outside a battle must be cleared by the start, otherwise the new
        // battle would end on its first step.
        BattleWorld.Current!.GameOver.GameOver = true;
        battle.StartBattle();
        battle.RunFrames(3);
        Assert.False(battle.BattleResultRules.IsShown);
        // Three frames of a thirtieth of a second make 0.1 s, so the clock started from zero.
        Assert.InRange(BattleWorld.Current!.GameOver.timer, 0.09f, 0.11f);
    }

    [Fact]
    public void Coming_back_after_too_long_ends_the_battle_with_an_empty_row_for_the_player()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        // The player gets values other than zero first, so the empty row asserted below proves
        // they were dropped.
        battle.Entities.SetComponent(battle.MyTeam, battle.Entities.GetComponent<TeamData>(battle.MyTeam) with { Power = 50, KillAiNum = 2 });
        battle.RunFrames(1);

        GameOverSystem.OnApplicationFocusFalse();
        battle.RunFrames(1);

        Assert.True(BattleWorld.Current!.GameOver.NotNormalGameOver);
        var own = battle.BattleResultRules.Rows.Single(r => r.team == battle.MyTeam);
        Assert.Equal(default, own.data);
    }

    [Theory]
    [InlineData(BattleMode.GameType.Guide)]
    [InlineData(BattleMode.GameType.Video)]
    public void Tutorial_and_capture_runs_never_end_through_the_game_over_rules(BattleMode.GameType mode)
    {
        using var battle = new BattleFixture(mode: mode);
        battle.Manager.GameTime = ShortBattle;
        battle.StartBattle();
        battle.SetTeamState(battle.MyTeam, s => s with { DieSign = true });

        // Both usual causes of an end are present, a dead player team and a clock two seconds past
        // the length, and neither may act in these modes.
        battle.RunSeconds(ShortBattle + 2f);

        Assert.False(battle.BattleResultRules.IsShown);
        Assert.Equal(ResourceManager.GameState.GameStart, ResourceManager.CurrentState);
    }

    [Fact]
    public void The_exit_button_ends_the_battle_on_the_next_step()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        battle.RunFrames(1);
        BattleWorld.Current!.GameOver.GameOver = true; // what the exit button does
        // Setting the flag alone shows nothing; the game over rules read it on the next step.
        Assert.False(battle.BattleResultRules.IsShown);
        battle.RunFrames(1);
        Assert.True(battle.BattleResultRules.IsShown);
        Assert.Contains(battle.BattleResultRules.Rows, r => r.team == battle.MyTeam && r.teamID == 1);
        Assert.Equal(Entity.Null, default(Data).team);
    }
}
