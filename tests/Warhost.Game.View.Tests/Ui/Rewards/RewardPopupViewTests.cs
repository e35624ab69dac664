/*
 * Drives the award popup, the chest popup and the offline gold notice with taps, and compares what
 * they show with the player's balances. The tests share no state through the class: xUnit builds a
 * new instance, and so a new RewardViewFixture, per test and disposes it afterwards. A test grants
 * or opens something, runs frames so that the reward screens take their step, then reads the panel
 * and the counts. The frames matter, because a granted chest is looked up on the reward screens
 * only after one has run.
 */
using System.Numerics;
using Warhost.Config.Tables;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Rewards;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Ui.Rewards;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these tests need because the game
/// state and the crediting calls are static.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class RewardPopupViewTests : IDisposable
{
    private readonly RewardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_award_popup_shows_one_cell_per_reward_in_order_and_closing_it_credits_nothing()
    {
        var gold = _f.Player.GoldCount.Value;
        // The third value is the count, shown as "x50" and "x4". With the unlimited-energy id the
        // same value is read as hours, so 3 becomes "∞ 3:00:00".
        List<DropData> rewards = [new(Kind.Gold, 0, 50, 0), new(Kind.Energy, 0, 3, AwardCrediting.UnlimitedEnergyId), new(Kind.SoldierShip, 3, 4, 0)];
        var panel = _f.Manager.StartPanel.OpenGetAwardPanel(rewards);
        panel.SetTitleT(AwardShowPopupPanel.DefaultTitleText);
        _f.Frame(null, false);

        Assert.Equal(["x50", "∞ 3:00:00", "x4"], panel.Items.Select(c => c.CountT!.Text));
        Assert.All(panel.Items, c => Assert.NotNull(c.iconImg!.Sprite));
        Assert.Same(panel.RectTransform, _f.Manager.PopupPanelOverlayRoot.Children.Last());

        _f.Tap(panel.CommitBtn.RectTransform);
        Assert.True(panel.RectTransform.IsDestroyed);
        // The popup only displays: 50 gold was in the list, yet the balance is the one read before
        // opening.
        Assert.Equal(gold, _f.Player.GoldCount.Value);

        var empty = AwardShowPopupPanel.Open([]);
        Assert.Equal(0, empty.ItemContent.ChildCount);
        Assert.True(empty.CommitBtn.RectTransform.ActiveSelf);
    }

    [Fact]
    public void A_granted_chest_opens_in_the_chest_popup_reveals_its_cards_and_a_tap_on_the_closed_chest_opens_the_next()
    {
        // Grants two chests of quality 2. Counts are stored at quality minus one, so index 1 is
        // read, and it holds 1 rather than 2 because one chest is already taken for opening.
        AwardCrediting.GetAward(new DropData(Kind.ChestBox, 0, 2, 2), DeltaDNAMgr.context.mail_get, "test", DeltaDNAMgr.transaction_type.earned);
        Assert.Equal(1, _f.Player.ChestBoxCounts.Value[1]);
        _f.Frame(null, false);

        var panel = _f.Manager.RewardScreens.ChestPanel!;
        Assert.Same(_f.Manager.PopupPanel3DRoot, panel.RectTransform.Parent);
        Assert.True(panel.IsOpening);
        Assert.Equal("chest_base_2", panel.chest!.ChestBox.GetComponent<Warhost.Engine.Ui.Image>()!.Sprite!.Name);
        Assert.False(panel.ExitBtn!.RectTransform.ActiveSelf);

        // Taps while the chest opens are ignored: the stored chest stays stored.
        _f.Tap(panel.BoxBtn.RectTransform);
        Assert.Equal(1, _f.Player.ChestBoxCounts.Value[1]);

        // The extra 0.1 s carries the fixed 1/30 s frames past the end of the lid movement, after
        // which the cards exist.
        _f.Wait(ChestController.ShakeSeconds + ChestController.LidSeconds + 0.1f);
        var items = panel.Current!.Items;
        Assert.Equal(items.Count, panel.Cards.Count);
        Assert.Equal(items.Select(i => "+" + i.count), panel.Cards.Select(c => c.addCountT.Text));
        _f.Wait(OpenEquipBoxPanel.CloseAfterReveal + 1.5f);
        Assert.False(panel.IsOpening);
        Assert.True(panel.ExitBtn.RectTransform.ActiveSelf);

        // Two taps are needed: the first closes the opened chest and leaves the stored one alone,
        // the second takes it, so the count goes from 1 to 0.
        _f.Tap(panel.chest.CloseSelfBtn.RectTransform);
        Assert.Equal("", panel.chest!.Trigger);
        Assert.Equal(1, _f.Player.ChestBoxCounts.Value[1]);
        _f.Tap(panel.chest.CloseSelfBtn.RectTransform);
        _f.Frame(null, false);
        Assert.Equal(0, _f.Player.ChestBoxCounts.Value[1]);
        Assert.True(panel.IsOpening);
    }

    [Fact]
    public void After_the_last_chest_is_tapped_closed_the_buy_button_sells_one_more_for_gems_and_opens_it()
    {
        // A single chest leaves nothing stored once it opens, which is the state in which the buy
        // button can appear.
        AwardCrediting.GetAward(new DropData(Kind.ChestBox, 0, 1, 2), DeltaDNAMgr.context.mail_get, "test", DeltaDNAMgr.transaction_type.earned);
        _f.Frame(null, false);
        var panel = _f.Manager.RewardScreens.ChestPanel!;
        _f.Wait(3.5f);
        Assert.False(panel.BuyBtn.RectTransform.ActiveSelf);
        _f.Tap(panel.chest!.CloseSelfBtn.RectTransform);

        var opening = _f.Manager.RewardScreens.Opening!;
        Assert.True(opening.CanBuyMore(2));
        Assert.True(panel.BuyBtn.RectTransform.ActiveSelf);
        var (kind, price) = opening.BuyPrice(2)!.Value;
        Assert.Equal(Kind.Gem, kind);
        // Topping up by the price plus 5 makes the purchase affordable whatever the balance was.
        // The balance is read after this, so the later difference is exactly the price.
        _f.Player.ChangeGemCount((int)price + 5, 0f);
        var gems = _f.Player.GemCount.Value;

        _f.Tap(panel.BuyBtn.RectTransform);
        _f.Frame(null, false);
        Assert.Equal(gems - price, _f.Player.GemCount.Value);
        Assert.False(panel.BuyBtn.RectTransform.ActiveSelf);
        Assert.True(panel.IsOpening);
        // The bought chest goes straight to opening, so the stored count stays at 0.
        Assert.Equal(0, _f.Player.ChestBoxCounts.Value[1]);
    }

    [Fact]
    public void The_offline_gold_notice_shows_its_texts_and_credits_the_gold_once_however_it_is_closed()
    {
        var gold = _f.Player.GoldCount.Value;
        // 125 is in minutes: 2 x 60 + 5 gives the "2:05:00" expected below.
        var panel = OfflineAwardTipPanel.Open(125, 4_625);
        _f.Frame(null, false);
        Assert.Equal((panel.Award!.TipText, panel.Award.DoubleCountText, panel.Award.TimeText), (panel.tipText.Text, panel.DoubleCountT.Text, panel.timeT.Text));
        Assert.Contains("2:05:00", panel.timeT.Text);
        Assert.False(panel.DoubleImg.RectTransform.ActiveSelf);

        _f.TapAt(new Vector2(20f, 20f));
        Assert.True(panel.RectTransform.IsDestroyed);
        // The background tap has already closed the notice. Closing it again must not pay twice,
        // so the total grows by 4,625 and not by 9,250.
        panel.Close();
        Assert.Equal(gold + 4_625, _f.Player.GoldCount.Value);
    }
}
