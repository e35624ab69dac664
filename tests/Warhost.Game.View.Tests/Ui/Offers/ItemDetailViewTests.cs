/*
 * Tests the detail pop-ups for equipment and runes, the tip panel after an equipment upgrade, the
 * top bar's gem shortcut and the small item bubble. The upgrade tests give the player chips and
 * gold first, then open a panel and read its button, because the button's text, colour and icon
 * depend on what the player holds. A tap then either upgrades in place or closes the panel and
 * jumps to a shop section, with the place it came from recorded. The bubble tests work without
 * frames: they call the bubble directly and drive its animation with a tween runner of their own.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Ui;
using Warhost.Ui.Offers;

namespace Warhost.Game.Tests.Ui.Offers;

[Collection(EngineHostCollection.Name)]
public sealed class ItemDetailViewTests : IDisposable
{
    private const int Rune = 1; // chips 1|2|4..., gold 0|400|900...
    private const int Sword = 1; // chips 1|2|3..., gold 500|610|744...

    private readonly OfferViewFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
    }

    [Theory]
    [InlineData(500, false)] // exactly the price: white, and the upgrade goes through in place
    [InlineData(499, true)] // one short: red, and the click opens the gold shop
    public void The_equipment_price_reads_red_when_gold_is_short_and_the_button_upgrades_or_goes_to_the_gold_shop(int gold, bool red)
    {
        // One chip is what the first level costs, so only gold decides between the two cases.
        _f.Player.ChangeEquipDataCount(Sword, 0, 1);
        _f.Player.GoldCount.Value = gold;
        var upgraded = 0;
        var panel = EquipmentPropPanel.Open(Sword);
        panel.Upgraded += () => upgraded++;
        _f.Steps(1);
        Assert.Equal("500", panel.UpgradeBtn.text!.Text);
        Assert.Equal(red ? ItemDetailPanel.ShortPriceColour : Warhost.Engine.Ui.Color.White, panel.UpgradeBtn.text.Color);
        Assert.True(panel.UpgradeBtn.icon!.RectTransform.ActiveSelf);
        Assert.Equal(LanguageConfig.It.Get(41) + "0", panel.LevelT.Text);

        _f.Tap(panel.UpgradeBtn.RectTransform);

        // The flag stands for the whole outcome: short of gold the panel closes and no upgrade is
        // raised, otherwise it stays open and raises exactly one.
        Assert.Equal(red, panel.RectTransform.IsDestroyed);
        Assert.Equal(red ? 0 : 1, upgraded);
        if (red)
        {
            Assert.Equal(gold, _f.Player.GoldCount.Value);
            Assert.Equal((int)StartPanel.StartPanelType.shop, _f.Manager.StartPanel.CurrentIndex);
            // Section and origin are compared as a pair, so a jump to the right section with the
            // wrong origin recorded fails as well.
            Assert.Equal((ShopConfig.ShopType.Gold, GameConst.UI_Location.item), (ShopJump.LastSection, Warhost.Battle.ResourceManager.Player.ShopVisit.Origin));
        }
        else
        {
            Assert.Equal(0, _f.Player.GoldCount.Value);
            Assert.Equal(LanguageConfig.It.Get(41) + "1", panel.LevelT.Text);
            // The chip went into the level: the button now asks for chips, without the gold icon.
            Assert.Equal(LanguageConfig.It.Get(791), panel.UpgradeBtn.text.Text);
            Assert.False(panel.UpgradeBtn.icon.RectTransform.ActiveSelf);
        }
    }

    [Fact]
    public void Chips_won_while_the_pop_up_is_open_show_on_the_card_and_the_button_alike()
    {
        _f.Player.GoldCount.Value = 1_000;
        var panel = EquipmentPropPanel.Open(Sword);
        // There is gold enough for the price of 500 but no chip, and the button asks for chips:
        // missing chips take precedence over the price.
        Assert.Equal(LanguageConfig.It.Get(791), panel.UpgradeBtn.text!.Text);

        _f.Player.ChangeEquipDataCount(Sword, 0, 1);
        // The test refreshes the panel itself after changing the data, then expects the chip bar
        // and the button to agree on the new count.
        panel.Refresh();

        Assert.Equal("1/1", panel.ChipBarT.Text);
        Assert.Equal("500", panel.UpgradeBtn.text.Text);
    }

    [Fact]
    public void A_rune_short_of_chips_says_so_and_its_click_opens_the_chest_shop_and_closes()
    {
        // At level 1 the rune needs 2 chips and has 1. The large gold balance makes chips the only
        // thing missing.
        _f.Player.ChangeEnchantmentData(Rune, 1, 1);
        _f.Player.GoldCount.Value = 100_000;
        var panel = EnchantmentItemPropPanel.Open(Rune);
        _f.Steps(1);
        Assert.Equal(LanguageConfig.It.Get(791), panel.UpgradeBtn.text!.Text);
        Assert.False(panel.UpgradeBtn.icon!.RectTransform.ActiveSelf);

        _f.Tap(panel.UpgradeBtn.RectTransform);

        Assert.True(panel.RectTransform.IsDestroyed);
        Assert.Equal(100_000, _f.Player.GoldCount.Value);
        Assert.Equal((ShopConfig.ShopType.Chest, GameConst.UI_Location.rune), (ShopJump.LastSection, Warhost.Battle.ResourceManager.Player.ShopVisit.Origin));
    }

    [Fact]
    public void A_free_rune_level_upgrades_in_place_and_at_the_top_level_next_reads_na_with_no_button()
    {
        var format = LanguageConfig.It.Get(EnchantmentDataConfig.It.GetData(Rune).DescID);
        // The first rune level costs 1 chip and 0 gold, so the button shows its own text in place
        // of a price.
        _f.Player.ChangeEnchantmentData(Rune, 0, 1);
        var panel = EnchantmentItemPropPanel.Open(Rune);
        _f.Steps(1);
        Assert.Equal(LanguageConfig.It.Get(798), panel.UpgradeBtn.text!.Text);

        _f.Tap(panel.UpgradeBtn.RectTransform);
        Assert.False(panel.RectTransform.IsDestroyed);
        Assert.Equal(LanguageConfig.It.Get(41) + "1", panel.LevelT.Text);

        // Raises the rune to its top level behind the open panel; a second panel is opened to read
        // the new state from the start.
        _f.Player.ChangeEnchantmentData(Rune, 9, 0);
        var top = EnchantmentItemPropPanel.Open(Rune);
        _f.Steps(1);
        Assert.False(top.UpgradeBtn.RectTransform.ActiveSelf);
        // The description is a format with two slots, the current value and the next one. With no
        // level left, the second slot gets N/A.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, "1.65", "N/A"), top.DescT.Text);
    }

    [Theory]
    [InlineData(UpgradeEquipFinishTipSPanel.GuideStep, UpgradeEquipFinishTipSPanel.GuideStep + 1)]
    [InlineData(50, 50)]
    public void The_tip_panel_closes_by_its_button_and_moves_the_tutorial_on_only_at_its_step(int step, int after)
    {
        _f.Manager.GuideControl.CurrentGuideStep = step;
        var tip = UpgradeEquipFinishTipSPanel.Open("done", Sword);
        _f.Steps(1);

        // A tap outside must leave this panel open; only its button may close it and so move the
        // tutorial.
        _f.TapCorner();
        Assert.False(tip.RectTransform.IsDestroyed);
        _f.Tap(tip.CommitBtn.RectTransform);

        Assert.True(tip.RectTransform.IsDestroyed);
        Assert.Equal(after, _f.Manager.GuideControl.CurrentGuideStep);
    }

    [Fact]
    public void The_top_bar_shortcut_to_the_gem_shop_is_recorded_as_the_shortcut_not_as_a_visit_through_the_tab_bar()
    {
        _f.Tap(_f.Manager.StartPanel.StartTopPanel.AddGemBtn.RectTransform);

        Assert.Equal((int)StartPanel.StartPanelType.shop, _f.Manager.StartPanel.CurrentIndex);
        Assert.Equal((GameConst.UI_Location.Shortcut, ShopConfig.ShopType.Gem), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
    }

    /// <summary>
    /// The numbers imply a width of 1080 and a margin of 20. At x 10 the left edge is 10 - 100 =
    /// -90, so the shift is 90 + 20 = 110; at x 1000 the right edge is 1100, so it is -(20 + 20) =
    /// -40; at 540 the bubble spans 440 to 640 and stays.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f, 110f)] // sticks out 90 on the left: right by that and the margin
    [InlineData(1000f, 100f, -40f)] // sticks out 20 on the right: left by that and the margin
    [InlineData(540f, 100f, 0f)]
    public void The_bubble_keeps_its_background_on_the_screen(float x, float halfWidth, float offset)
    {
        var bubble = TechItemPopupUI.Template(_f.Overlay);
        // The size is set before SetPosition because the offset depends on the half width, here
        // half of the background's X size.
        bubble.BgTransform.SizeDelta = new System.Numerics.Vector2(halfWidth * 2f, 200f);

        bubble.SetPosition(new System.Numerics.Vector2(x, 300f));

        Assert.Equal(offset, bubble.BgTransform.AnchoredPosition.X, 3);
        Assert.Equal(offset, TechItemPopupUI.BackgroundOffset(x, halfWidth), 3);
    }

    [Fact]
    public void The_bubble_pops_in_holds_fades_and_a_second_show_starts_it_again_from_nothing()
    {
        var runner = new Warhost.Engine.Tweening.TweenRunner();
        var bubble = TechItemPopupUI.Template(_f.Overlay);
        // With its own runner the bubble moves only when the test calls Update, so each phase can
        // be checked at a chosen moment.
        bubble.Runner = runner;
        bubble.Show();
        runner.Update(0.5f, 0.5f);
        Assert.Equal(1f, bubble.RectTransform.LocalScale.X, 3);
        Assert.Equal(1f, bubble.CanvasGroup.Alpha, 3);

        // Called while the first show is still holding at full size: the scale has to drop to 0 at
        // once, with no update in between.
        bubble.Show();
        Assert.Equal(0f, bubble.RectTransform.LocalScale.X, 3);
        // Runs just past the end of pop, hold and fade together, so the alpha must have reached 0.
        runner.Update(TechItemPopupUI.PopSeconds + TechItemPopupUI.HoldSeconds + TechItemPopupUI.FadeSeconds + 0.1f, 3.5f);
        Assert.Equal(0f, bubble.CanvasGroup.Alpha, 3);

        bubble.Show();
        bubble.Hide();
        // Half a second after a plain show the alpha was 1, as checked above. Here it must be 0,
        // so Hide has to stop the running animation as well as clear the bubble.
        runner.Update(0.5f, 0.5f);
        Assert.Equal(0f, bubble.CanvasGroup.Alpha, 3);
    }
}
