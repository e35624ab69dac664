/*
 * Checks where the tutorial's frame, mask and tips stand, what a tap on them does to the guide
 * step, and how named targets lead to menu controls. A test that needs a step sets
 * CurrentGuideStep and then starts the same step; Sync brings the view in line with the guide, and
 * RunSeconds on the fixture's battle moves the step timers on. The placing of a tip bubble is
 * checked apart from the menu, as plain arithmetic.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Guide;
using Warhost.Ui;
using Warhost.Ui.Guide;

namespace Warhost.Game.Tests.Ui;

/// <summary>The tutorial's layer over the main menu: the frame on the named control, the mask, the tips and the touch block.</summary>
public sealed class GuideViewTests
{
    /// <summary>
    /// Averages two opposite corners in world space, so that nodes under different parents can be
    /// compared.
    /// </summary>
    private static Vector2 Middle(Warhost.Engine.Ui.RectTransform node)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    [Fact]
    public void The_frame_sits_over_the_named_control_with_its_margin_and_follows_it_when_it_moves()
    {
        using var f = new MenuFixture();
        var view = f.Ui.GuideView;
        var guide = f.Ui.GuideControl;
        var start = f.Menu.StartMainPanel.StartBtn.RectTransform;

        guide.CurrentGuideStep = 16;
        guide.StartGuideStep(16);
        view.Sync();
        var size = start.Rect.Size;
        var firstMiddle = Middle(view.Frame);
        // The step is not started again after the move, so the second Sync alone has to bring the
        // frame along.
        start.AnchoredPosition += new Vector2(30f, -20f);
        view.Sync();

        Assert.Same(start, view.FrameTarget);
        Assert.True(view.Frame.ActiveInHierarchy);
        Assert.Equal(size + GuideHighlight.Margin, view.Frame.SizeDelta);
        Assert.Equal(Middle(start), Middle(view.Frame));
        Assert.NotEqual(firstMiddle, Middle(view.Frame));
        Assert.True(view.KingTips.RectTransform.ActiveInHierarchy);
        Assert.Equal(Warhost.Config.LanguageConfig.It.Get(592), view.KingTips.tipsT.Text);
    }

    [Fact]
    public void A_tap_on_the_frame_starts_the_battle_the_tutorial_way_after_the_step_change_holds_every_touch()
    {
        using var f = new MenuFixture();
        var view = f.Ui.GuideView;
        var guide = f.Ui.GuideControl;
        var energy = f.Player.EnergyPointCount.Value;
        guide.CurrentGuideStep = 16;
        guide.StartGuideStep(16);
        // Lets the step's opening time pass first, since a tap that comes too early is ignored, as
        // the mask test shows for step 24.
        f.Battle.RunSeconds(0.6f);

        view.Frame.GetComponent<Warhost.Engine.Ui.Button>()!.OnClick.Invoke();
        // Read before time moves on: the hold exists only during the step change and is gone 0.7
        // seconds later.
        var blocked = GlobalBlockUI.IsHeldBy(GuideControl.BlockHolder);
        f.Battle.RunSeconds(0.7f);

        Assert.True(blocked);
        Assert.False(GlobalBlockUI.IsHeldBy(GuideControl.BlockHolder));
        Assert.Equal(17, guide.CurrentGuideStep);
        // Starting the battle through the tutorial costs no energy.
        Assert.Equal(energy, f.Player.EnergyPointCount.Value);
        Assert.NotEqual(ResourceManager.GameState.MainMenu, ResourceManager.CurrentState);
        view.Sync();
        Assert.False(view.Frame.ActiveInHierarchy);
    }

    [Fact]
    public void The_invisible_mask_takes_the_tap_but_a_tap_before_the_step_timer_is_over_changes_nothing()
    {
        using var f = new MenuFixture();
        var view = f.Ui.GuideView;
        var guide = f.Ui.GuideControl;
        guide.CurrentGuideStep = 24;
        guide.StartGuideStep(24);
        view.Sync();
        var mask = view.Mask.GetComponent<Warhost.Engine.Ui.Button>()!;

        // No time has passed since the step started, so this tap must leave it at 24; the same tap
        // after 1.1 seconds moves it to 25.
        mask.OnClick.Invoke();
        var early = guide.CurrentGuideStep;
        f.Battle.RunSeconds(1.1f);
        mask.OnClick.Invoke();

        Assert.True(view.Mask.ActiveInHierarchy);
        Assert.Equal(24, early);
        Assert.Equal(25, guide.CurrentGuideStep);
    }

    [Fact]
    public void A_tab_tap_switches_the_menu_to_its_page_and_a_detail_pop_up_not_open_is_missing()
    {
        using var f = new MenuFixture();
        var screens = f.Ui.GuideView.Screens;

        Assert.True(screens.Exists(GuideTargets.KingTab));
        Assert.False(screens.Exists(GuideTargets.RuneDetailUpgrade));
        // A click on a missing target reports false instead of throwing.
        Assert.False(screens.Click(GuideTargets.RuneDetailUpgrade));
        Assert.True(screens.Click(GuideTargets.KingTab));
        // Gives the page slide its full length before the index is read.
        f.Menu.Update(StartPanel.SlideSeconds);

        Assert.Equal((int)StartPanel.StartPanelType.king, f.Menu.CurrentIndex);
    }

    [Fact]
    public void The_soldier_lesson_upgrades_the_first_card_through_its_own_buttons()
    {
        using var f = new MenuFixture();
        var view = f.Ui.GuideView;
        var guide = f.Ui.GuideControl;
        // Plenty of gold, so that the price cannot stop the upgrade.
        f.Player.GoldCount.Value = 1_000_000;
        var card = f.Menu.StartSoldierPanel.soldierUIs[0];
        var level = card.Card.Level;
        guide.CurrentGuideStep = 12;
        guide.StartGuideStep(12);
        // Syncs before each tap because the frame moves to another control between taps.
        void TapFrame()
        {
            view.Sync();
            view.Frame.GetComponent<Warhost.Engine.Ui.Button>()!.OnClick.Invoke();
        }

        TapFrame();
        f.Battle.RunSeconds(0.65f);
        TapFrame();
        view.Sync();
        // Two taps have brought up the card's button row with the frame on its upgrade button; the
        // third tap presses that button and raises the level by one.
        var upgradeShown = (card.ControlRowShown, view.FrameTarget);
        TapFrame();
        f.Battle.RunSeconds(0.65f);

        Assert.Equal((true, card.UpgradeBtn.RectTransform), upgradeShown);
        Assert.Equal(level + 1, card.Card.Level);
        Assert.False(card.ControlRowShown);
        Assert.Equal(14, guide.CurrentGuideStep);
    }

    /// <summary>
    /// The rows imply 130 units kept free at the top and 210 at the bottom. On a 1080 screen a
    /// bubble 200 high wanted at 600 ends at 540 - 130 - 100 = 310, and one 300 high wanted at -500
    /// ends at -540 + 210 + 150 = -180. On a 1920 screen both wanted places already fit and stay.
    /// </summary>
    [Theory]
    [InlineData(600f, 200f, 1080f, 310f)]
    [InlineData(600f, 200f, 1920f, 600f)]
    [InlineData(-500f, 300f, 1080f, -180f)]
    [InlineData(-500f, 160f, 1920f, -500f)]
    [InlineData(0f, 300f, 1080f, 0f)]
    public void A_tip_bubble_stays_on_a_wide_screen_clear_of_its_bars(float wantedY, float height, float screenHeight, float y)
    {
        var at = GuideTipsView.KeepOnScreen(new Vector2(0f, wantedY), new Vector2(880f, height), new Vector2(1920f, screenHeight));

        Assert.Equal(new Vector2(0f, y), at);
    }
}
