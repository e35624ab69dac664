/*
 * Exercises the title, confetti, chest, streak, flipbook and pulse effects inside the screens that
 * own them. A disposable fixture builds the menu, the soldier page or the reward view; the test
 * then triggers the effect the way the game does, by a state change, an opened panel, an award or
 * a tap. Time moves only when a test moves it: f.Frame runs the fixture's frame,
 * UiSystem.StepFrame or RunFrames steps a UI tree, and the battle's tween runner is updated
 * directly. Effects that come and go within a run are sampled on each frame and judged by their
 * peak.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Ui.Rewards;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Effects;
using Warhost.Ui.Effects.UIRemesh;
using Warhost.Ui.Portal;
using Warhost.Ui.Rewards;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Game.Tests.Ui.Effects;

/// <summary>The menu effects where the screens put them: what the player sees, stepped as the frame loop steps them.</summary>
public sealed class ScreenEffectsTests
{
    /// <summary>
    /// Thirty steps make one second, which is how the frame counts below turn into time.
    /// </summary>
    private const float Step = 1f / 30f;

    [Fact]
    public void The_matching_title_shows_through_matching_fades_out_in_the_battles_first_second_and_hides_on_the_menu()
    {
        using var f = new MenuFixture();
        var title = f.Ui.MatchingTitle;
        // The title must share the battle's runner, because the fade below advances only when
        // f.Battle.Tweens is updated.
        Assert.Same(f.Battle.Tweens, title.Runner);
        Assert.Equal(f.Ui.StartPanel.TitleImg.Sprite, title.RectTransform.GetComponent<Image>()!.Sprite);
        Assert.Equal(0f, title.CG.Alpha);

        ResourceManager.SetGameState(ResourceManager.GameState.Matching);
        Assert.Equal(1f, title.CG.Alpha);
        ResourceManager.SetGameState(ResourceManager.GameState.GameStart);
        f.Battle.Tweens.Update(0.5f, 0.5f);
        // The band around 0.5 checks that the fade is about halfway after half a second, without
        // pinning its exact curve.
        Assert.InRange(title.CG.Alpha, 0.4f, 0.6f);
        // 0.5 + 0.55 passes the end of the one-second fade by a small margin.
        f.Battle.Tweens.Update(0.55f, 0.55f);
        Assert.Equal(0f, title.CG.Alpha);

        // A new match shows it again at once, and the menu hides it at once, fade or not.
        ResourceManager.SetGameState(ResourceManager.GameState.Matching);
        Assert.Equal(1f, title.CG.Alpha);
        ResourceManager.SetGameState(ResourceManager.GameState.GameStart);
        f.Battle.Tweens.Update(0.2f, 0.2f);
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        Assert.Equal(0f, title.CG.Alpha);
        // The fade was cut off at 0.2 s. Running the tweens on for a second shows that it does not
        // write to the alpha again after the menu has hidden the title.
        f.Battle.Tweens.Update(1f, 1f);
        Assert.Equal(0f, title.CG.Alpha);
    }

    [Fact]
    public void Confetti_rains_on_the_ranking_page_only_while_its_tab_is_on()
    {
        using var f = new SoldierPageFixture(Type.main);
        var confetti = f.Menu.RankingConfetti.confetti!;
        var rain = confetti.GetComponent<Window_Confetti>()!;
        Assert.Same(f.Menu.PanelsCG[(int)Type.ranklist].Root, confetti.Parent);
        Assert.False(confetti.ActiveSelf);

        f.Menu.OpenPanel(Type.ranklist);
        // Opening the panel is followed by a fixture frame before the confetti is checked, both
        // here and when the tab is left.
        f.Frame(null, false);
        Assert.True(confetti.ActiveSelf);
        RunFrames(f.Shell.RootT, 30);
        Assert.NotEmpty(rain.confettiList);
        // Pieces are children of the confetti node, which is why the empty child count at the end
        // proves that they were removed and not just forgotten by the list.
        Assert.All(rain.confettiList, p => Assert.Same(confetti, p.transform.Parent));

        f.Menu.OpenPanel(Type.main);
        f.Frame(null, false);
        Assert.False(confetti.ActiveSelf);
        Assert.Empty(rain.confettiList);
        Assert.Equal(0, confetti.ChildCount);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void Confetti_rains_over_the_results_of_a_won_battle_only(int placing, bool rains)
    {
        // Placing 0 is the won battle; placing 2 must leave the confetti inactive and without
        // pieces.
        using var f = new RewardViewFixture();
        f.EndBattle(placing);
        f.Frame(null, false);
        var confetti = f.Manager.RewardScreens.ResultPanel.VictoryConfetti;
        // ActiveInHierarchy also takes the parents into account, so the results screen itself has
        // to be showing for the winning case to pass.
        Assert.Equal(rains, confetti.RectTransform.ActiveInHierarchy);
        RunFrames(f.Manager.RootT, 20);
        Assert.Equal(rains, confetti.confettiList.Count > 0);
    }

    [Fact]
    public void The_award_popup_pops_in_over_a_third_of_a_second_under_falling_confetti_that_takes_no_touch()
    {
        using var f = new RewardViewFixture();
        var popup = AwardShowPopupPanel.Open([new DropData(Kind.Gold, 0, 50, 0)]);
        var window = popup.RectTransform.FindChild("Window")!;
        Assert.Equal(TemplateTweens.PopInStartScale, window.LocalScale.X, 3);
        Assert.Equal(0f, window.GetComponent<CanvasGroup>()!.Alpha);

        // Rounding up and adding a frame carries the tween past its end whatever the remainder. A
        // pop of 0.34 s, for example, is 10.2 steps, so 12 frames are run.
        RunFrames(f.Manager.RootT, (int)MathF.Ceiling(TemplateTweens.PopInSeconds / Step) + 1);
        Assert.Equal(Vector3.One, window.LocalScale);
        Assert.Equal(1f, window.GetComponent<CanvasGroup>()!.Alpha);
        // Confetti is looked up only after the pop, when it has had time to drop its first pieces.
        var rain = popup.RectTransform.GetComponentInChildren<Window_Confetti>()!;
        Assert.NotEmpty(rain.confettiList);

        // The confirm button under the confetti still takes the tap.
        f.Tap(popup.CommitBtn.RectTransform);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void An_opening_chest_bursts_streaks_its_lid_sends_a_glint_to_the_cards_and_rains_confetti_until_tapped_closed()
    {
        using var f = new RewardViewFixture();
        AwardCrediting.GetAward(new DropData(Kind.ChestBox, 0, 1, 3), DeltaDNAMgr.context.mail_get, "test", DeltaDNAMgr.transaction_type.earned);
        // The award is credited first; the chest panel is read after a frame has let the reward
        // screens take it up.
        f.Frame(null, false);
        var panel = f.Manager.RewardScreens.ChestPanel!;
        var chest = panel.chest!;
        var effects = chest.Effects;
        // The confetti waits for the chest to open, so it must still be off here.
        Assert.False(panel.Confetti.RectTransform.ActiveSelf);

        // The streaks and sparks fade within the run, so the largest count seen is kept; a look at
        // the last frame alone could find them gone.
        var lidPoints = 0;
        var glintPoints = 0;
        var sparkTriangles = 0;
        // The run covers the shake, the flight of the lid and the glint one after another, so it
        // follows those durations if they change.
        for (var t = 0f; t < ChestController.ShakeSeconds + ChestController.LidSeconds + ChestEffects.GlintSeconds; t += Step)
        {
            f.Frame(null, false);
            UiSystem.StepFrame(f.Manager.RootT, Step);
            // The triangle count is read from the built mesh, so the mesh has to be brought up to
            // date before each sample.
            effects.SparkRenderer.RebuildIfDirty();
            lidPoints = Math.Max(lidPoints, effects.LidTrail.Trail.points.Count);
            // The glint trail can be null in the early frames, and that counts as no points.
            glintPoints = Math.Max(glintPoints, effects.GlintTrail?.trailRenderer?.PointCount ?? 0);
            sparkTriangles = Math.Max(sparkTriangles, effects.SparkRenderer.Mesh.TriangleCount);
        }

        Assert.True(effects.BurstPlayed);
        // Checked before the counts, so that absent effects are reported as such and not as a
        // streak that is too short.
        Assert.True(effects.Burst is not null && effects.GlintTrail is not null, "the battle's effect data is loaded");
        Assert.True(lidPoints >= 2, "the flying lid leaves a streak");
        Assert.True(sparkTriangles >= 20, $"the burst draws its sparks ({sparkTriangles} triangles)");
        Assert.True(glintPoints >= 3, "the glint lays a trail on its way up");
        Assert.True(panel.Confetti.RectTransform.ActiveSelf);

        // The sparks die away; the burst's mesh empties again.
        RunFrames(f.Manager.RootT, 90);
        effects.SparkRenderer.RebuildIfDirty();
        Assert.Equal(0, effects.SparkRenderer.Mesh.TriangleCount);

        // The chest takes the closing tap only some time after the reveal; 0.2 s is added to be
        // clear of that limit.
        f.Wait(OpenEquipBoxPanel.CloseAfterReveal + 0.2f);
        f.Tap(chest.CloseSelfBtn.RectTransform);
        Assert.False(panel.Confetti.RectTransform.ActiveSelf);
        // Closing clears the live pieces as well as hiding the node, so none are left for the next
        // opening.
        Assert.Empty(panel.Confetti.confettiList);
    }

    [Fact]
    public void Energy_icons_flying_to_the_start_button_leave_a_streak_drawn_under_them()
    {
        using var f = new SoldierPageFixture(Type.main);
        var icons = f.Menu.StartMainPanel.ShowEnergyCost(3);
        Assert.Equal(3, icons.Count);
        var node = icons[0].RectTransform;
        var streak = node.GetComponent<UITrailRendererRemesh_Independent>()!;
        var graphics = node.Components.OfType<Graphic>().ToList();
        // Graphics on one node draw in component order, so the streak has to come before the
        // icon's image to lie under it.
        Assert.Same(streak, graphics[0]);
        Assert.IsType<Image>(graphics[1]);

        var most = 0;
        for (var i = 0; i < 20; i++)
        {
            f.Frame(null, false);
            UiSystem.StepFrame(f.Shell.RootT, Step);
            streak.RebuildIfDirty();
            most = Math.Max(most, streak.Mesh.TriangleCount);
        }

        // One quad is two triangles, so four show that the streak has grown beyond its first
        // piece.
        Assert.True(most >= 4, $"the streak grows behind the icon ({most} triangles)");
    }

    [Fact]
    public void The_race_announcement_flares_once_then_keeps_its_halo_turning_behind_the_king()
    {
        using var f = new SoldierPageFixture(Type.main);
        // The level is raised before the call so that there is a race to announce.
        f.Player.ProgressOf(1).MaxLevel.Value = 7;
        MainMenuPopups.AnnounceRaces(f.Shell);
        // The newest popup is the last child of the overlay root, so other popups below it do not
        // matter.
        var announcement = f.Shell.PopupPanelOverlayRoot.GetChild(f.Shell.PopupPanelOverlayRoot.ChildCount - 1).GetComponent<FactionAnnouncementController>()!;
        var sequencer = announcement.spineUI;
        var state = sequencer.spineAnimator!;
        Assert.Equal([UiFlipbooks.AnnounceBurst, UiFlipbooks.AnnounceHalo], sequencer.clips.Select(c => c.name));
        var image = sequencer.RectTransform.GetComponent<Image>()!;
        Assert.Equal(UiFlipbooks.AnnounceBurst + "_0", image.Sprite!.Name);

        // A set keeps each sprite name once, so the halo count below means different frames and
        // not repeated ones.
        var frames = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            UiSystem.StepFrame(f.Shell.RootT, Step);
            frames.Add(image.Sprite!.Name);
        }

        // Two entries after two seconds: the burst was not restarted, and the halo's loops do not
        // add to the list.
        Assert.Equal([UiFlipbooks.AnnounceBurst, UiFlipbooks.AnnounceHalo], state.Started);
        Assert.Equal(UiFlipbooks.AnnounceHalo, state.Current!.Animation.Name);
        Assert.True(state.Current.Loop);
        Assert.Contains(UiFlipbooks.AnnounceBurst + "_7", frames);
        Assert.True(frames.Count(n => n.StartsWith(UiFlipbooks.AnnounceHalo, StringComparison.Ordinal)) >= 8, "the halo has played through all its frames");
    }

    [Fact]
    public void The_matching_icon_pulses_while_the_matching_screen_shows()
    {
        using var f = new MenuFixture();
        var icon = f.Ui.MatchingPanel.Panel.FindChild("Icon")!;
        var pulse = icon.GetComponent<EasyTweener>()!;
        Assert.False(pulse.IsRunning);
        f.Ui.ToStartGame_Matching(false);
        var scales = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            UiSystem.StepFrame(f.Ui.RootT, Step);
            scales.Add(icon.LocalScale.X);
        }

        // The peak may fall anywhere in the two seconds, but the low point is sought in the second
        // half, so that the resting scale at the start cannot pass for a shrink.
        Assert.True(scales.Max() > 1.1f && scales.Skip(30).Min() < 1.02f, "it swells and shrinks back");
        f.Ui.MatchingPanel.Screen.Hide();
        // Hiding the screen must end the pulse's routine, not merely stop it from being seen.
        Assert.Equal(0, pulse.RoutineCount);
    }

    private static void RunFrames(RectTransform root, int frames)
    {
        // Steps only the tree under root. A test that also needs the fixture's own frame has to
        // call f.Frame itself.
        for (var i = 0; i < frames; i++)
        {
            UiSystem.StepFrame(root, Step);
        }
    }
}
