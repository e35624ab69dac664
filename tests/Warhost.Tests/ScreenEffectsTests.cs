/*
 * Drives the composed game from the main menu and checks that its visual effects start, grow and
 * end at the right moments: the matching title, the confetti, the chest burst, the energy streak
 * and the race announcement. Each test starts a game of its own, sets an effect off through the
 * menu or the reward code, and then steps frames before it looks. The assertions therefore depend
 * on frame counts and on their order. Trail and spark meshes are brought up to date with
 * RebuildIfDirty before their triangles are counted.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Effects;
using Warhost.Ui.Effects.UIRemesh;
using Warhost.Ui.Portal;
using Warhost.Ui.Rewards;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Tests;

/// <summary>The menu effects as the composed game shows them, stepped by the game's own frames.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ScreenEffectsTests
{
    [Fact]
    public void The_matching_title_shows_through_matching_and_fades_out_in_the_battles_first_second()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Menu!;
        var title = menu.MatchingTitle;
        // The fade is stepped by the app's tween runner, which is what lets the frame counts below
        // say anything about the alpha.
        Assert.Same(game.App.Tweens, title.Runner);
        Assert.Equal(0f, title.CG.Alpha);

        menu.ToStartGame_Matching(false);
        game.Frames(10);
        Assert.Equal(1f, title.CG.Alpha);
        Assert.True(menu.MatchingPanel.Panel.FindChild("Icon")!.GetComponent<EasyTweener>()!.IsRunning, "the matching icon pulses");
        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
        // The wait stops as soon as the state is GameStart, so the title must still be almost
        // opaque here; the 40 frames after it cover the whole fade.
        Assert.True(title.CG.Alpha > 0.9f);
        game.Frames(40);
        Assert.Equal(0f, title.CG.Alpha);
    }

    [Fact]
    public void Confetti_rains_on_the_ranking_page_while_its_tab_is_on_and_over_award_popups()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Menu!;
        var confetti = menu.StartPanel.RankingConfetti.confetti!.GetComponent<Window_Confetti>()!;
        game.Tap(menu.StartPanel.mainMenuItems[Type.ranklist].toggle.RectTransform);
        game.Frames(30);
        Assert.NotEmpty(confetti.confettiList);
        game.Tap(menu.StartPanel.mainMenuItems[Type.main].toggle.RectTransform);
        game.Frames(2);
        // Two frames are too few for pieces to fall out of view, so an empty list shows that
        // leaving the tab removes them.
        Assert.Empty(confetti.confettiList);

        var popup = AwardShowPopupPanel.Open([new DropData(Kind.Gem, 0, 5, 0)]);
        var window = popup.RectTransform.FindChild("Window")!;
        // Read before any frame has run: the window starts below full size and must reach a scale
        // of exactly one within 20 frames.
        Assert.True(window.LocalScale.X < 1f);
        game.Frames(20);
        Assert.Equal(Vector3.One, window.LocalScale);
        Assert.NotEmpty(popup.RectTransform.GetComponentInChildren<Window_Confetti>()!.confettiList);
    }

    [Fact]
    public void A_granted_chest_bursts_open_with_its_streaks_and_confetti()
    {
        using var game = ComposedGame.StartToMenu();
        AwardCrediting.GetAward(new DropData(Kind.ChestBox, 0, 1, 2), DeltaDNAMgr.context.mail_get, "test", DeltaDNAMgr.transaction_type.earned);
        game.Frames(2);
        var panel = game.Menu!.RewardScreens.ChestPanel!;
        var effects = panel.chest!.Effects;
        var lidPoints = 0;
        // The condition also samples the lid's trail on each check and keeps the highest count, so
        // a trail that has shrunk by the time of the burst still counts.
        game.RunUntil(() =>
        {
            lidPoints = Math.Max(lidPoints, effects.LidTrail.Trail.points.Count);
            return effects.BurstPlayed;
        });
        game.Frames(5);
        effects.SparkRenderer.RebuildIfDirty();
        Assert.True(effects.SparkRenderer.Mesh.TriangleCount > 0, "the burst's sparks are drawn");
        Assert.True(lidPoints >= 2, "the lid left a streak");
        Assert.True(effects.GlintTrail!.trailRenderer!.PointCount > 0, "the glint is on its way");
        Assert.NotEmpty(panel.Confetti.confettiList);
    }

    [Fact]
    public void Spent_energy_icons_streak_to_the_start_button_and_a_race_announcement_flares_into_its_halo()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Menu!;
        var icon = menu.StartPanel.StartMainPanel.ShowEnergyCost(1)[0];
        var streak = icon.RectTransform.GetComponent<UITrailRendererRemesh_Independent>()!;
        // The peak over 20 frames is kept, because the streak may already be shorter again on the
        // last one.
        var most = 0;
        for (var i = 0; i < 20; i++)
        {
            game.Frame();
            streak.RebuildIfDirty();
            most = Math.Max(most, streak.Mesh.TriangleCount);
        }

        Assert.True(most >= 4, $"the streak grows behind the icon ({most} triangles)");

        ResourceManager.Player.ProgressOf(1).MaxLevel.Value = 7;
        MainMenuPopups.AnnounceRaces(menu);
        // The controller is looked up with no frame in between, so AnnounceRaces has to create it
        // during the call.
        var announcement = menu.PopupPanelOverlayRoot.GetComponentInChildren<FactionAnnouncementController>()!;
        game.Frames(60);
        // The whole list is compared, so the burst must start first, the halo second, and neither
        // of them twice.
        Assert.Equal([UiFlipbooks.AnnounceBurst, UiFlipbooks.AnnounceHalo], announcement.spineUI.spineAnimator!.Started);
    }
}
