/*
 * Covers the static game state and the battle manager's moves between menu, matching, battle and
 * back. Listeners record each state change, and some also read the battle from inside the event,
 * which shows what had already happened when it was raised. Frames are then run by hand to
 * separate what a call does at once from what waits for the next frame. Later tests check the
 * tutorial steps and announcements that a return to the menu triggers, and the conversion of the
 * game clock.
 */
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Effects;
using Warhost.Player;
using Warhost.TestSupport;
using GameState = Warhost.Battle.ResourceManager.GameState;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class GameStateTests
{
    [Fact]
    public void Only_the_menu_and_matching_set_the_frame_rate_and_every_call_raises_the_event()
    {
        using var host = TestHost.Create();
        var raised = new List<GameState>();
        ResourceManager.GameStateAddListener(raised.Add);
        try
        {
            var rates = new List<int>();
            // The menu is set twice on purpose: the second call changes nothing, yet it must still
            // raise the event, giving five entries for five calls.
            foreach (var state in new[] { GameState.Matching, GameState.GameStart, GameState.LoseGame, GameState.MainMenu, GameState.MainMenu })
            {
                ResourceManager.SetGameState(state);
                rates.Add(host.Clock.TargetFrameRate);
                Assert.Equal(state, ResourceManager.CurrentState);
            }

            // A battle entered through matching keeps the matching rate until the menu returns.
            Assert.Equal([30, 30, 30, 60, 60], rates);
            Assert.Equal([GameState.Matching, GameState.GameStart, GameState.LoseGame, GameState.MainMenu, GameState.MainMenu], raised);
        }
        finally
        {
            // The listener list is static, so it must be cleaned even when an assertion fails.
            // Both raised.Add delegates have the same target and method and so compare equal,
            // which lets the removal find the one added.
            ResourceManager.GameStateRemoveListener(raised.Add);
        }
    }

    [Fact]
    public void StartMatch_enters_matching_then_tells_the_front_ends_and_counts_the_battle()
    {
        using var battle = new ViewBattleFixture();
        var calls = new List<string>();
        var menuMusic = battle.Presentation.Audio.Audio.GetPlaylist(AudioController.MenuPlaylist)!;
        // Starts the menu music first, since otherwise finding it stopped at the end would prove
        // nothing.
        battle.Presentation.Audio.StartMainScreen();
        ResourceManager.GameStateAddListener(s => calls.Add("state " + s));
        battle.Manager.StartMatch(false);

        // Checked before any frame has run: the state event is raised inside StartMatch itself.
        Assert.Equal(["state Matching"], calls);

        // The music hears it at the end of the frame, with the rest of the battle's sound requests.
        battle.RunFrames(1);
        Assert.False(menuMusic.IsPlaying);
        Assert.Equal(1, ParticleEffectSystem.GameState);
        Assert.Equal(1, Crowdmesh.CrowdmeshController.It.gameState);
        Assert.Equal(1, GameConst.Get_TotalName(GameConst.TotalsName.total_battle_count));
    }

    [Fact]
    public void StartCreateGame_builds_the_teams_before_the_battle_state_and_starts_the_music_last()
    {
        using var battle = new ViewBattleFixture();
        var calls = new List<string>();
        battle.Manager.StartMatch(false);
        // Stays at -1 if the listener never runs, so a missing event cannot pass for zero teams.
        var teamsAtStart = -1;
        ResourceManager.GameStateAddListener(s =>
        {
            // Counting inside the event shows which teams existed when the state changed; a count
            // after the call could not tell the order.
            teamsAtStart = battle.Teams(TeamType.Player).Count + battle.Teams(TeamType.AI).Count;
            calls.Add("state " + s);
        });

        battle.Manager.StartCreateGame();

        Assert.Equal(["state GameStart"], calls);
        battle.RunFrames(1);
        Assert.True(battle.Presentation.Audio.Audio.GetPlaylist(AudioController.BattlePlaylist)!.IsPlaying);
        var aiEntries = Warhost.Config.Tables.LevelConfig.It.GetData(10).AI.Length;
        // One player team plus one team for each AI entry of level 10, the fixture's default
        // level. Wild teams are left out of this sum and checked separately.
        Assert.Equal(1 + aiEntries, teamsAtStart);
        Assert.NotEmpty(battle.Teams(TeamType.Wild));
    }

    [Fact]
    public void GoToMainMenu_asks_for_the_clear_then_shows_the_menu_and_the_clear_resets_every_system_next_frame()
    {
        using var battle = new ViewBattleFixture();
        battle.StartBattle();
        battle.RunFrames(3);
        var calls = new List<string>();
        var clearAsked = false;
        ResourceManager.GameStateAddListener(s =>
        {
            // Read inside the event, so it proves that the clear was requested before the menu
            // state was announced.
            clearAsked = battle.Battle.ClearWorld.DoClear;
            calls.Add("state " + s);
        });
        var menuOpened = 0;
        battle.Ui.StartGamePanelOpened += () => calls.Add("start panel " + ++menuOpened);
        calls.Clear();

        battle.Manager.GoToMainMenu();
        Assert.True(clearAsked);
        Assert.Equal(["state MainMenu"], calls);
        Assert.Equal(0, Crowdmesh.CrowdmeshController.It.gameState);
        // The team index is still set here, because the request has only been noted; the clear
        // itself runs in the next frame, after which the index is 0.
        Assert.NotEqual(0, battle.Battle.CreateTeam.index);

        calls.Clear();
        battle.RunFrames(1);
        // The start panel opens during the frame, and no second state event comes with it.
        Assert.Equal(["start panel 1"], calls);
        Assert.Empty(TeamUIUpdateSystem.teamHeadUIData);
        Assert.Empty(TeamUIUpdateSystem.WildteamHeadUIData);
        Assert.Equal(0, battle.Battle.CreateTeam.index);
        Assert.Equal(0, battle.Battle.CreateTeam.CurrentTeamCount);
    }

    /// <summary>
    /// Steps 11 and 17 advance even at level 1, and step 12 stays put even at level 50. Steps 28
    /// and 35 wait for a level read from the tuning table, and reaching it exactly is enough: 7
    /// fails and 8 passes.
    /// </summary>
    [Theory]
    [InlineData(11, 1, true)]
    [InlineData(17, 1, true)]
    [InlineData(12, 50, false)]
    [InlineData(28, 7, false)] // tuning row 34 is 8
    [InlineData(28, 8, true)]
    [InlineData(35, 11, false)] // tuning row 35 is 12
    [InlineData(35, 12, true)]
    public void Going_back_to_the_menu_advances_the_tutorial_at_its_battle_steps_and_level_checkpoints(int step, int level, bool advances)
    {
        using var battle = new ViewBattleFixture();
        // Level and step have to be in place before the return to the menu, which is when they are
        // compared.
        battle.Player.GetPlayerLevel().Value = level;
        battle.Ui.GuideControl.CurrentGuideStep = step;

        battle.Manager.GoToMainMenu();

        Assert.Equal(advances ? step + 1 : step, battle.Ui.GuideControl.CurrentGuideStep);
    }

    [Fact]
    public void The_portal_pass_and_the_race_announcements_are_each_offered_once()
    {
        using var battle = new ViewBattleFixture(level: 8);
        var preferences = battle.Host.Preferences;
        // Preferences are keyed by the enum member's name. With these totals and level 8, the
        // portal pass and the race-2 announcement are due on the first return.
        preferences.SetInt(nameof(GameConst.TotalsName.total_battle_end_count), 3);
        preferences.SetInt(nameof(GameConst.TotalsName.total_battle_count), 5);
        var levelAwardOpened = 0;
        battle.Ui.StartPanel.StartMainPanel.LevelAwardPanelOpened += () => levelAwardOpened++;

        battle.Manager.GoToMainMenu();
        battle.RunFrames(1);
        Assert.True(battle.Player.PortalPassShown.Value);
        Assert.True(battle.Player.GetStateValue(ResourceManager.FactionPopupRace2Key));
        Assert.False(battle.Player.GetStateValue(ResourceManager.FactionPopupRace3Key));

        // The race-3 announcement comes only after the race-2 one has been shown.
        battle.Manager.GoToMainMenu();
        battle.RunFrames(1);
        Assert.True(battle.Player.GetStateValue(ResourceManager.FactionPopupRace3Key));
        // Counted over both returns: the level award panel opened on one of them only.
        Assert.Equal(1, levelAwardOpened);
    }

    [Fact]
    public void The_game_clock_turns_back_into_the_current_local_time_to_the_second()
    {
        var now = ResourceManager.getCurrentTime();
        var back = ResourceManager.IntTimeToDateTime(now);
        // The clock holds whole seconds, so converting back loses the fraction and the result lies
        // between 0 and 1 second behind.
        Assert.InRange((global::Warhost.Backend.NetworkTime.It.GetCurrentTime() - back).TotalSeconds, 0, 1);
        // Pins the clock's zero point with a fixed UTC date. A moved zero point could still pass
        // the round trip above, but it would change this number.
        Assert.Equal(411_699_200, global::Warhost.Backend.NetworkTime.TimeToInt(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), true));
    }
}
