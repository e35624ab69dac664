/*
 * Checks the monthly cards and permanent offers of the shop: days left on a card, the product an
 * offer sells, the gems a card gives and the discount picture. MonthlyCard is called statically
 * with the loaded profile, and the days depend on the profile's running flag, its expiry timer and
 * the fixture's clock, which a test moves or sets against.
 */
using Warhost.Config;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class MonthlyCardTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public MonthlyCardTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_running_card_shows_its_whole_days_left_and_a_second_card_adds_thirty()
    {
        Assert.Null(MonthlyCard.DaysLeft(_p, FixedOfferKind.GoldMonthCard));

        _p.ChangeGoldVIP();
        _f.Pass(TimeSpan.FromHours(1));
        // Thirty days less one hour leaves 29 whole days, since a part day is dropped. Buying
        // again extends the running expiry instead of restarting it, hence 59 and not 29 or 30.
        Assert.Equal(29, MonthlyCard.DaysLeft(_p, FixedOfferKind.GoldMonthCard));
        Assert.Null(MonthlyCard.DaysLeft(_p, FixedOfferKind.GemMonthCard));
        _p.ChangeGoldVIP();
        Assert.Equal(59, MonthlyCard.DaysLeft(_p, FixedOfferKind.GoldMonthCard));
        // The permanent gold bonus has no expiry, so it gives no count even while a monthly card
        // runs.
        Assert.Null(MonthlyCard.DaysLeft(_p, FixedOfferKind.AllGoldAdd));
    }

    // The count hides once the expiry is reached, and for a card no longer running whatever its timer says.
    [Theory]
    [InlineData(true, -1)]
    [InlineData(true, 0)]
    [InlineData(false, 5 * 86_400)]
    public void A_card_whose_expiry_has_passed_hides_its_count_even_while_flagged_running(bool running, int secondsLeft)
    {
        _p.ChangeGemVIP();
        // Flag and timer are overwritten after the purchase because ChangeGemVIP sets up a running
        // card itself. An expiry equal to the present moment already counts as passed, and a card
        // flagged off stays hidden with five days on its timer.
        _p.IsGemVip.Value = running;
        _p.SetStateTimer(nameof(PlayerData.StateTimerName.GemVipExpireTime), ProfileFixture.Now + secondsLeft);

        Assert.Null(MonthlyCard.DaysLeft(_p, FixedOfferKind.GemMonthCard));
        Assert.Null(MonthlyCard.DaysLeftText(_p, FixedOfferKind.GemMonthCard));
    }

    [Theory]
    [InlineData(FixedOfferKind.OfflineGoldAdd, "2_OFFline_Gold_Forever", false)]
    [InlineData(FixedOfferKind.AllGoldAdd, "2_Reward_Gold_Forever", true)]
    [InlineData(FixedOfferKind.GoldMonthCard, "MonthlyCard1", false)]
    [InlineData(FixedOfferKind.GemMonthCard, "MonthlyCard2", false)]
    public void Each_fixed_offer_sells_its_own_product_and_only_the_gold_bonus_leaves_once_bought(FixedOfferKind kind, string product, bool leaves)
    {
        Assert.Equal(product, MonthlyCard.Product(kind));
        Assert.Equal(leaves, MonthlyCard.RemovedWhenBought(kind));
    }

    [Fact]
    public void The_cards_show_the_gems_of_their_table_rows_and_the_discount_picture_follows_the_language()
    {
        var gold = MonthlyCard.Gems(FixedOfferKind.GoldMonthCard);
        var gem = MonthlyCard.Gems(FixedOfferKind.GemMonthCard);

        Assert.True(gold.AtPurchase > 0 && gold.Daily > 0 && gem.AtPurchase > 0 && gem.Daily > 0);
        // The two cards must differ, which would catch both kinds reading the same table row.
        Assert.NotEqual(gold, gem);
        Assert.Equal("off_90%_zh", MonthlyCard.DiscountSprite(SystemLanguage.ChineseSimplified));
        Assert.Equal("off_90%", MonthlyCard.DiscountSprite(SystemLanguage.French));
    }
}
