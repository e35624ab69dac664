using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Guide;
using Warhost.Ui.Popups;

namespace Warhost.Tests;

/// <summary>The menu lessons after the first battle, followed through the highlights as a player taps them.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class TutorialMenuLessonTests
{
    private const int ResumeAtSecondBattle = 16;

    /// <summary>Saved after the chest: the next run starts the spell lesson (king tab, spell, upgrade).</summary>
    private const int SpellLessonResume = 21;

    /// <summary>The step after the spell lesson's last tip, on the main page.</summary>
    private const int SpellLessonEnd = 26;

    [Fact]
    public void The_lessons_free_chest_starts_the_chest_timer_so_the_next_free_chest_waits()
    {
        using var game = ResumedAt(ResumeAtSecondBattle);
        var guide = game.Menu!.GuideControl;
        FollowUntil(game, () => guide.CurrentGuideStep > GuideControl.ChestOpeningStep);

        var timer = game.Menu.StartPanel.StartShopPanel.shopItems.First(i => i.Cell.shopItemData.ID == GuideControl.FreeChestCellId).FreeTimer!;
        game.Frames(3);
        Assert.False(timer.CanAward);
        Assert.True(timer.SecondsLeft > 3600, $"the next free chest is {timer.SecondsLeft} s away");
        Assert.False(timer.AwardBoxClick());
    }

    [Fact]
    public void The_spell_lesson_can_pay_the_upgrade_it_asks_for_and_leaves_no_spell_window_over_the_main_page()
    {
        // As the first battles leave a new player: spell 7 owned from the tutorial battle, and 104 gold.
        using var game = ResumedAt(SpellLessonResume, p =>
        {
            p.ChangeSpellData(GuideControl.GuideSpell, 1, 0);
            p.GoldCount.Value = 104;
        });
        var guide = game.Menu!.GuideControl;
        var player = ResourceManager.Player;
        var before = player.OwnedSpells.Value[GuideControl.GuideSpell.ToString(System.Globalization.CultureInfo.InvariantCulture)].level;
        FollowUntil(game, () => guide.CurrentGuideStep == SpellLessonEnd);
        Assert.Equal(before + 1, player.OwnedSpells.Value[GuideControl.GuideSpell.ToString(System.Globalization.CultureInfo.InvariantCulture)].level);

        // Back on the main page nothing of the spell page is left open over it.
        game.Frames(30);
        Assert.Null(TopPopup(game.Menu)?.GetType().Name);
    }

    /// <summary>A profile that stopped at the saved lesson <paramref name="saved"/>, started again.</summary>
    internal static ComposedGame ResumedAt(int saved, Action<Warhost.Player.PlayerData>? prepare = null)
    {
        var game = ComposedGame.StartToMenu(new ComposedGame.Options { SkipTutorial = false });
        try
        {
            game.App.Startup.playerData.GuideCurrentStep.Value = saved;
            prepare?.Invoke(game.App.Startup.playerData);
            game.Frames(2);
            game.Restart();
            game.WaitForMainMenu();
            game.RunUntil(() => game.Menu!.GuideControl.CurrentGuideStep == saved);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Taps what the lessons highlight (the frame, or the mask), leaves a battle at once through its exit, and closes
    /// a pop-up the lesson waits on, until <paramref name="done"/> holds.
    /// </summary>
    internal static void FollowUntil(ComposedGame game, Func<bool> done, int maxFrames = 6000)
    {
        var ui = game.Menu!;
        var guide = ui.GuideControl;
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            if (ResourceManager.CurrentState == ResourceManager.GameState.GameStart)
            {
                ui.GamePanel.OnExitBtnClick();
            }
            else if (ResourceManager.CurrentState is ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame && ui.EndPanelScreen.IsShown)
            {
                game.Tap(ui.RewardScreens.ResultPanel.BackStartBtn.RectTransform);
            }
            else if (!guide.IsBlocking && guide.funcTimer <= 0f && guide.Frame is { Shown: true, Interactable: true } && ui.GuideView.FrameTarget is not null)
            {
                game.Tap(ui.GuideView.Frame);
            }
            else if (!guide.IsBlocking && guide.funcTimer <= 0f && guide.Mask.Shown)
            {
                game.Tap(ui.GuideView.Mask);
            }
            else if (guide.CurrentGuideStep == GuideControl.ChestOpeningStep && !guide.IsBlocking && TopPopup(ui) is { } popup)
            {
                popup.Close();
            }

            game.Frame();
            ui.GuideView.Sync();
            HandOnControl(ui.GuideView);
        }

        Assert.True(done(), $"the lessons stopped at step {guide.CurrentGuideStep} in {ResourceManager.CurrentState}, end panel {ui.EndPanelScreen.IsShown}, pop-up {TopPopup(ui)?.GetType().Name}");
    }

    /// <summary>A shown pointing hand has its fingertip on the highlighted control, not beside it.</summary>
    private static void HandOnControl(GuideView view)
    {
        if (!view.Hand.ActiveInHierarchy || view.FrameTarget is not { } target || view.Frame.SizeDelta == Vector2.Zero)
        {
            return;
        }

        // The frame stands around its control: centred on it, whatever the control's pivot.
        var frameCentre = view.Frame.TransformPoint(view.Frame.Rect.Center);
        var controlCentre = target.TransformPoint(target.Rect.Center);
        Assert.True(Vector2.Distance(frameCentre, controlCentre) < 20f, $"the frame's middle {frameCentre} is off its control's {controlCentre}");

        Span<Vector2> hand = stackalloc Vector2[4];
        Span<Vector2> control = stackalloc Vector2[4];
        view.Hand.GetWorldCorners(hand);
        target.GetWorldCorners(control);

        // The tip is the picture's own lower right corner (the last of the four), mirrored or not.
        var tip = hand[3];
        var inside = tip.X >= control[0].X && tip.X <= control[2].X && tip.Y >= control[0].Y && tip.Y <= control[2].Y;
        Assert.True(inside, $"the hand points at {tip}, off its control {control[0]}-{control[2]}");
    }

    internal static PopupPanelBase? TopPopup(UIManager ui)
    {
        foreach (var root in new[] { ui.PopupPanelOverlayRoot, ui.PopupPanel3DRoot })
        {
            for (var i = root.ChildCount - 1; i >= 0; i--)
            {
                if (root.GetChild(i) is { IsDestroyed: false, ActiveInHierarchy: true } node && node.GetComponent<PopupPanelBase>() is { } popup)
                {
                    return popup;
                }
            }
        }

        return null;
    }
}
