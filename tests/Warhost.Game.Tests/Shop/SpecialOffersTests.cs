/*
 * Covers the rules that decide which special offers are open, how they are shown and which extra
 * shop sections appear. SpecialOffers keeps its lasting state in the player profile and
 * preferences, while Shown is the queue of offers waiting for the shop to display. A second
 * instance over the same profile therefore behaves like a new game start.
 */
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class SpecialOffersTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly SpecialOffers _offers;

    public SpecialOffersTests()
    {
        _p = _f.Load();
        _offers = new SpecialOffers(_p);
    }

    public void Dispose() => _f.Dispose();

    private static SpecialOfferConfig.SpecialOfferData Offer(int id, params int[] gains) => new() { ID = id, GainDatas = gains, IconName = "0" };

    /// <summary>
    /// Ids 2, 40 and 41 get the single pack view whatever their reward count, and id 4 gets none
    /// for 1 or 5 rewards. For id 5 the count decides, but with three rewards the order matters
    /// too: the same rewards with 1002 last give the chest view.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1000, 1001, 1002, 1008, 1009 }, OfferView.OnePack)]
    [InlineData(41, new[] { 1000 }, OfferView.OnePack)]
    [InlineData(40, new[] { 1000, 1001, 1002, 1008 }, OfferView.OnePack)]
    [InlineData(5, new[] { 1000, 1001 }, OfferView.TwoItems)]
    [InlineData(5, new[] { 1000, 1001, 1002 }, OfferView.ThreeItemsWithChest)]
    [InlineData(5, new[] { 1000, 1002, 1001 }, OfferView.ThreeItems)]
    [InlineData(5, new[] { 1000, 1001, 1002, 1008 }, OfferView.FourItems)]
    [InlineData(4, new[] { 1000 }, OfferView.None)]
    [InlineData(4, new[] { 1000, 1001, 1002, 1008, 1009 }, OfferView.None)]
    public void An_offer_view_is_chosen_by_id_then_by_its_reward_count(int id, int[] gains, OfferView expected) =>
        Assert.Equal(expected, SpecialOffers.ViewFor(Offer(id, gains)));

    [Fact]
    public void Reaching_a_level_opens_every_offer_it_unlocks_in_table_order_each_popping_up_when_set()
    {
        _p.ProgressOf(1).Level.Value = 10;
        // Offer 5 is marked as bought beforehand to show that opening it again clears that mark.
        _p.SetStateValue("SperShopPackBuy5", true);

        Assert.Equal(3, _offers.LevelChange());
        // The three offers are open by now, so a repeated check at the same level opens none.
        Assert.Equal(0, _offers.LevelChange());

        Assert.Equal([(4, false), (5, true), (6, true)], _offers.Shown.Select(s => (s.Offer.ID, s.PopsUp)));
        Assert.True(_offers.IsOpen(5));
        Assert.False(_offers.IsBought(5));
        Assert.Equal(ProfileFixture.Now + 24 * 3600, _p.GetStateTimer("SperShopPackTipBtnShowTime5", 0));
        Assert.False(_p.HasTimerKey("SperShopPackTipBtnShowTime4"));
    }

    [Fact]
    public void Offers_open_at_start_come_back_as_shop_cells_without_popping_up()
    {
        _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(1));
        _offers.Shown.Clear();

        var again = new SpecialOffers(_p);
        again.InitSpecialOffers();

        var shown = Assert.Single(again.Shown);
        Assert.Equal((1, false, true), (shown.Offer.ID, shown.PopsUp, shown.MainMenuButton));

        // One still waiting to be shown (opened before the shop was built) keeps its place and is not queued twice.
        _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(5));
        _offers.InitSpecialOffers();
        // Offer 5 was queued by its opening and keeps its pop-up; offer 1 is added behind it
        // without one.
        Assert.Equal([(5, true), (1, false)], _offers.Shown.Select(s => (s.Offer.ID, s.PopsUp)));
    }

    [Fact]
    public void The_gold_bonus_is_offered_once_and_a_later_try_keeps_its_closing_time()
    {
        var first = _offers.TryShowOfflinePacks();
        var closes = _f.Host.Preferences.GetInt(SpecialOffers.OfflineGiftBtnCloseTime, 0);
        _f.Pass(TimeSpan.FromHours(3));

        Assert.True(first);
        Assert.False(_offers.TryShowOfflinePacks());
        // The close time is 86,400 seconds, or 24 hours, after the first offer. Now has since
        // moved on by three hours, which are subtracted.
        Assert.Equal(ProfileFixture.Now - 3 * 3600 + 86_400, closes);
        Assert.Equal(closes, _f.Host.Preferences.GetInt(SpecialOffers.OfflineGiftBtnCloseTime, 0));
        Assert.True(_offers.ShowsOfflinePack);
        _p.ChangeAllGoldAddGift();
        Assert.False(_offers.ShowsOfflinePack);
    }

    [Fact]
    public void The_monthly_cards_section_opens_once_and_stays_open()
    {
        Assert.False(SpecialOffers.ShowsMonthlyCards);

        Assert.True(SpecialOffers.OpenMonthCardPack());
        Assert.False(SpecialOffers.OpenMonthCardPack());
        Assert.True(SpecialOffers.ShowsMonthlyCards);
    }

    /// <summary>
    /// Race 2 appears from level 7 and race 3 from level 8, each only while still locked. The level
    /// is set on race 3 and counts even in the cases where that race is locked.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 1 }, false, false)]
    [InlineData(7, new[] { 1 }, true, false)]
    [InlineData(8, new[] { 1 }, true, true)]
    [InlineData(8, new[] { 1, 2 }, false, true)]
    [InlineData(9, new[] { 1, 2, 3 }, false, false)]
    [InlineData(9, new[] { 2, 3 }, false, false)]
    [InlineData(9, new[] { 3 }, true, false)]
    public void A_race_unlock_cell_shows_for_a_locked_race_past_its_level(int level, int[] unlocked, bool race2, bool race3)
    {
        _p.ProgressOf(3).MaxLevel.Value = level;
        _p.UnlockRaces.Value = unlocked;

        Assert.Equal((race2, race3), _offers.CheckShowFactionItem());
    }
}
