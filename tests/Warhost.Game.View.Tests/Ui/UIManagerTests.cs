/*
 * Checks which screens UIManager shows as the game moves between menu, matching, battle and
 * results, along with its delayed actions, gold counter and canvas scaling. Tests that need a
 * battle use ViewBattleFixture, and those that need only the UI shell use ShellFixture. Shown
 * packs the visible screens into a short string, so one assertion covers them together. Some
 * changes take effect inside the call and others only on a later frame, so where the tests run
 * frames is part of what they check.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Battle;
using Warhost.TestSupport;
using Warhost.Ui;

namespace Warhost.Game.Tests.Ui;

[Collection(EngineHostCollection.Name)]
public sealed class UIManagerTests
{
    /// <summary>Main menu, battle HUD, results, matching: which are shown; then "+" when the UI is drawn over the scene.</summary>
    private static string Shown(UIManager ui) => string.Concat(
        ui.StartPanel.Screen.IsShown ? "M" : "-",
        ui.GamePanel.Screen!.IsShown ? "H" : "-",
        ui.EndPanelScreen.IsShown ? "R" : "-",
        ui.MatchingPanel.Screen.IsShown ? "X" : "-",
        ui.UICamera.IsUIOverlay ? "+" : "");

    [Fact]
    public void The_fixed_screens_follow_the_road_of_a_battle_and_the_menu_returns_a_frame_after_the_world_clears()
    {
        using var battle = new ViewBattleFixture();
        var ui = battle.Ui;
        var battleGroup = ui.GamePanel.BattleGroup!.GetComponent<CanvasGroup>()!;
        Assert.Equal("M---", Shown(ui));
        Assert.Equal(0f, battleGroup.Alpha);

        battle.Manager.SetGameType(ResourceManager.GameType.battleRoyale);
        // No frame is run after this call, so the switch from menu to matching screen has to
        // happen within it.
        ui.ToStartGame_Matching(false);
        Assert.Equal(ResourceManager.GameState.Matching, ResourceManager.CurrentState);
        Assert.Equal("---X", Shown(ui));
        Assert.Equal(0f, battleGroup.Alpha);
        Assert.Equal(UIManager.MatchPlayerCount(), ui.MatchingPanel.PlayerCount);
        Assert.False(ui.MatchingPanel.FastMatching);

        // Invoking the callback by hand ends the matching at once, with no need to wait for the
        // screen to fill.
        ui.MatchingPanel.MatchedAction!();
        Assert.Equal(ResourceManager.GameState.GameStart, ResourceManager.CurrentState);
        Assert.Equal("-H--+", Shown(ui));
        Assert.Equal(1f, battleGroup.Alpha);

        battle.RunFrames(2);
        ui.GamePanel.OnExitBtnClick();
        battle.RunFrames(1);
        Assert.True(battle.BattleResultRules.IsShown);
        // The HUD screen still counts as shown beneath the results; it is hidden by its battle
        // group's alpha, which drops to 0.
        Assert.Equal("-HR-+", Shown(ui));
        Assert.Equal(0f, battleGroup.Alpha);

        battle.BattleResultRules.GoToMainMenu();
        Assert.Equal(ResourceManager.GameState.MainMenu, ResourceManager.CurrentState);
        // The state is already MainMenu and the overlay is off, yet the HUD and results stay up
        // until the next frame brings the menu back.
        Assert.Equal("-HR-", Shown(ui));
        battle.RunFrames(1);
        Assert.Equal("M---", Shown(ui));
    }

    [Fact]
    public void A_battle_started_without_the_matching_screen_still_shows_its_HUD_and_the_HUD_canvas_follows_the_screen_and_fades_under_the_results()
    {
        using var battle = new ViewBattleFixture();
        // This path never calls ToStartGame_Matching, so the HUD has to appear from the start of
        // the battle alone.
        battle.Ui.Attach(new UiSystem());
        battle.StartBattle();
        battle.RunFrames(1);
        Assert.Equal("-H--+", Shown(battle.Ui));
        Assert.True(battle.Hud.Canvas.ActiveSelf);
        var hudGroup = battle.Hud.Canvas.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, hudGroup.Alpha);

        battle.Ui.GamePanel.OnExitBtnClick();
        battle.RunFrames(1);
        Assert.Equal("-HR-+", Shown(battle.Ui));
        Assert.True(battle.Hud.Canvas.ActiveSelf);
        Assert.Equal(0f, hudGroup.Alpha);

        battle.Ui.OpenStartGamePanel();
        battle.RunFrames(1);
        Assert.False(battle.Hud.Canvas.ActiveSelf);
    }

    [Fact]
    public void A_match_counts_the_level_AI_armies_and_the_player_and_fast_matching_is_passed_on()
    {
        using var battle = new ViewBattleFixture();
        var ai = Warhost.Config.Tables.LevelConfig.It.GetData(battle.Player.GetPlayerLevel().Value).AI;
        battle.Ui.ToStartGame_Matching(true);
        // A level row without an AI array counts as no armies, leaving just the player: null gives
        // 1, and two armies give 3.
        Assert.Equal((ai?.Length ?? 0) + 1, battle.Ui.MatchingPanel.PlayerCount);
        Assert.True(battle.Ui.MatchingPanel.FastMatching);
    }

    [Fact]
    public void Reset_clears_the_team_buff_widgets()
    {
        using var shell = new ShellFixture();
        var buffs = shell.Manager.GamePanel.TeamBuffUIContent!;
        // Two children are added so that a reset removing only one of them would fail.
        buffs.CreateChild("a");
        buffs.CreateChild("b");
        shell.Manager.Reset();
        Assert.Equal(0, buffs.ChildCount);
    }

    [Fact]
    public void A_delayed_action_fires_on_game_time_after_the_pop_up_that_asked_for_it_is_gone()
    {
        using var shell = new ShellFixture();
        var box = shell.Manager.OpenOnePublicPopupPanel("T", "D");
        var fired = 0;
        shell.Manager.DelayRunAction(0.5f, () => fired++);
        // A null action must be accepted and must get through its delay without throwing; the
        // frames below run well past it.
        shell.Manager.DelayRunAction(0.1f, null);
        box.Close();
        // With the time scale at 0, thirty frames add no game time, so a delay that counted real
        // time would fire here and fail.
        shell.Host.Clock.TimeScale = 0f;
        shell.Host.RunFrames(30);
        Assert.Equal(0, fired);

        shell.Host.Clock.TimeScale = 1f;
        // The two counts bracket the delay: 14 frames must fall short of half a second and 16 must
        // reach it. At 30 frames a second that is 0.467 and 0.533.
        shell.Host.RunFrames(14);
        Assert.Equal(0, fired);
        shell.Host.RunFrames(2);
        Assert.Equal(1, fired);
        // Running on shows that the action is dropped after it fires and does not repeat.
        shell.Host.RunFrames(30);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Kill_gold_added_from_many_threads_at_once_is_never_lost()
    {
        using var shell = new ShellFixture();
        var before = shell.Manager.CurrentGamingGetGoldCount;
        // Eight bodies each add 3 ten thousand times, so the total must grow by 240,000. An
        // unsynchronised read, add and write would lose some of these and fall short.
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 10_000; i++)
            {
                shell.Manager.AddGamingGetGoldCount(3);
            }
        });
        Assert.Equal(before + (8 * 10_000 * 3), shell.Manager.CurrentGamingGetGoldCount);
    }

    /// <summary>
    /// Each row is width, height and expected match. The rows at 1000 wide pin the edge: 1000 /
    /// 1500 still counts as near-square and gives 0.75, while one pixel more in height gives 0. An
    /// exact square counts as landscape.
    /// </summary>
    public static TheoryData<float, float, float> Shapes => new()
    {
        { 1080f, 1920f, 0f },
        { 720f, 1280f, 0f },
        { 1536f, 2048f, 0.75f },
        { 1000f, 1500f, 0.75f },
        { 1000f, 1501f, 0f },
        { 1280f, 720f, 1f },
        { 800f, 800f, 1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_canvas_matches_the_height_in_landscape_the_width_in_portrait_and_between_on_near_square_portrait(float width, float height, float match)
    {
        // The device is static and shared, so it is put back in the finally block even when the
        // assertion fails; otherwise later tests would see this screen size.
        var previous = Utility.Device;
        Utility.Device = new SystemDeviceInfo { ScreenWidth = (int)width, ScreenHeight = (int)height };
        try
        {
            Assert.Equal(match, UIRootScalerControl.CurrentMatch());
        }
        finally
        {
            Utility.Device = previous;
        }
    }

    [Fact]
    public void A_resize_that_changes_the_width_re_applies_the_match_and_a_height_change_alone_does_not()
    {
        using var shell = new ShellFixture();
        var scaler = shell.Manager.canvasScaler;
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        shell.Screen = new Vector2(720f, 1280f);
        shell.Frame(null, false);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        shell.Frame(null, false);
        // With a match of 0 the height plays no part, so the scale is the width over the reference
        // width.
        Assert.Equal(720f / UIManager.ReferenceResolution.X, shell.Manager.RootT.GetComponent<Canvas>()!.ScaleFactor, 3);

        // Only the width is watched: a taller window of the same width keeps the choice made for the old shape.
        shell.Screen = new Vector2(720f, 1000f);
        shell.Frame(null, false);
        // 720 / 1000 is 0.72, a near-square shape that a fresh calculation would put at 0.75, so a
        // 0 here shows the match was not worked out again.
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }
}
