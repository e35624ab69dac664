/*
 * Checks which deal pack a day offers and how long it stays open. The pack comes from an
 * engagement answer or, failing that, from a fixed table indexed by the day of the year modulo 8,
 * and OnReceivedPackId then opens it until local midnight and closes the previous one. The
 * fixture's clock and time zone are static inputs to these rules, so a test sets the zone before
 * it asks for a day or a timer.
 */
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class DailyDealPacksTests
{
    /// <summary>
    /// Stored timers count in seconds.
    /// </summary>
    private const int Hour = 3600;

    // The same instant wherever the machine is: 12:00 UTC.
    private static DateTime UtcNoon(int month, int day) => new DateTime(2026, month, day, 12, 0, 0, DateTimeKind.Utc).ToLocalTime();

    /// <summary>
    /// Null leaves the key out altogether, while an empty text keeps the key with nothing in it;
    /// both must lead to the fallback.
    /// </summary>
    private static Dictionary<string, object> Answer(string? ids) => new()
    {
        ["parameters"] = ids is null ? new Dictionary<string, object>() : new Dictionary<string, object> { ["dailyPackIDs"] = ids },
    };

    /// <summary>
    /// Empty entries are dropped before counting: with the gap kept, 100 mod 4 = 0 would pick 24
    /// instead of 31. Entries that are no number, or no deal pack id, fall back to the table as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("24, 31,,27", 31)] // three entries, day 100 mod 3 = 1, trimmed
    [InlineData("27", 27)]
    [InlineData(null, 18)] // no list: the fixed table's pack of day 100 (column 100 mod 8 = 4)
    [InlineData("", 18)]
    [InlineData(",,", 18)]
    [InlineData("x,y,z", 18)]
    [InlineData("1,1,1", 18)] // the starter pack is no deal pack
    [InlineData("40,40,40", 18)]
    public void The_engagement_answer_names_today_s_deal_pack_or_falls_back_to_the_table(string? ids, int expected)
    {
        using var f = new ProfileFixture(UtcNoon(4, 10));
        // April 10 is day 100 only in a fixed zone; the machine's own could shift the date.
        f.Clock.Zone = TimeZoneInfo.Utc;

        Assert.Equal(100, DailyDealPacks.DayOfYear());
        Assert.Equal(expected, DailyDealPacks.PackFromAnswer(Answer(ids)));
        Assert.Equal(18, DailyDealPacks.PackFromAnswer(null));
    }

    [Fact]
    public void Without_analytics_day_9_takes_pack_19_and_below_level_5_no_pack_is_chosen()
    {
        using var f = new ProfileFixture(UtcNoon(1, 9));
        f.Clock.Zone = TimeZoneInfo.Utc;
        var p = f.Load();
        var packs = new DailyDealPacks(p, new SpecialOffers(p));

        Assert.False(DailyDealPacks.AsksEngagement());
        // Column 9 mod 8 = 1 of the table.
        Assert.Equal(19, DailyDealPacks.GetFallbackPackId());
        p.ProgressOf(3).MaxLevel.Value = 4;
        Assert.False(packs.ShouldChoose);
        // One progress at level 5 is enough, although the other is still at 4.
        p.ProgressOf(2).MaxLevel.Value = 5;
        Assert.True(packs.ShouldChoose);
    }

    /// <summary>
    /// The ids are not a plain range: 36 lies between 35 and 38 and is still no deal pack.
    /// </summary>
    [Theory]
    [InlineData(15, true)]
    [InlineData(35, true)]
    [InlineData(38, true)]
    [InlineData(36, false)]
    [InlineData(14, false)]
    [InlineData(1, false)]
    public void Deal_packs_are_the_ids_of_the_table(int id, bool deal) => Assert.Equal(deal, DailyDealPacks.IsDealPack(id));

    [Fact]
    public void A_pack_lasts_until_local_midnight_then_yesterday_s_closes_and_the_same_pack_can_come_back_new()
    {
        using var f = new ProfileFixture(UtcNoon(3, 1));
        f.Clock.Zone = TimeZoneInfo.Utc;
        var p = f.Load();
        var offers = new SpecialOffers(p);
        var packs = new DailyDealPacks(p, offers);

        Assert.True(packs.OnReceivedPackId(19));
        Assert.Equal(ProfileFixture.Now + 12 * Hour, p.GetStateTimer("SperShopPackTipBtnShowTime19", 0));
        p.SetStateValue("SperShopPackBuy19", true);
        // Now 23:00 on the same day: receiving the pack again reports nothing new and must keep
        // the purchase.
        f.Pass(TimeSpan.FromHours(11));
        Assert.False(packs.OnReceivedPackId(19));
        Assert.True(offers.IsBought(19));

        // Now 01:00 on the next day, so 23 hours remain until midnight.
        f.Pass(TimeSpan.FromHours(2));
        Assert.True(packs.OnReceivedPackId(23));
        Assert.False(offers.IsOpen(19));
        Assert.True(offers.IsOpen(23));
        Assert.Equal(ProfileFixture.Now + 23 * Hour, p.GetStateTimer("SperShopPackTipBtnShowTime23", 0));

        f.Pass(TimeSpan.FromHours(24));
        Assert.True(packs.OnReceivedPackId(19));
        // Reopening on a later day clears the old purchase, otherwise the returning pack could not
        // be bought.
        Assert.False(offers.IsBought(19));
        Assert.Equal(ProfileFixture.Now + 23 * Hour, p.GetStateTimer("SperShopPackTipBtnShowTime19", 0));
        // An id that is no pack is refused.
        Assert.False(packs.OnReceivedPackId(999));
    }

    [Fact]
    public void The_day_and_its_midnight_follow_the_device_s_time_zone_across_a_day_change_and_a_zone_change()
    {
        using var f = new ProfileFixture(UtcNoon(3, 1));
        var p = f.Load();
        var offers = new SpecialOffers(p);
        var packs = new DailyDealPacks(p, offers);
        f.Clock.Zone = TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(9), "east", "east");

        // 21:00 on day 60 in the east: midnight is three hours away.
        Assert.Equal(60, DailyDealPacks.DayOfYear());
        // Day 60 mod 8 = 4 gives pack 18.
        Assert.True(packs.OnReceivedPackId(DailyDealPacks.GetFallbackPackId()));
        Assert.Equal(ProfileFixture.Now + 3 * Hour, p.GetStateTimer("SperShopPackTipBtnShowTime18", 0));

        f.Pass(TimeSpan.FromHours(3) + TimeSpan.FromSeconds(1));
        Assert.Equal(61, DailyDealPacks.DayOfYear());
        // One second past midnight: 61 mod 8 = 5 gives pack 16, which has a full day less that
        // second, and 18 closes.
        Assert.True(packs.OnReceivedPackId(DailyDealPacks.GetFallbackPackId()));
        Assert.False(offers.IsOpen(18));
        Assert.Equal(ProfileFixture.Now + 24 * Hour - 1, p.GetStateTimer("SperShopPackTipBtnShowTime16", 0));

        // Flown west: 10:00 on day 60 again, and the next midnight is the west's.
        f.Clock.Zone = TimeZoneInfo.CreateCustomTimeZone("west", TimeSpan.FromHours(-5), "west", "west");
        Assert.Equal(60, DailyDealPacks.DayOfYear());
        // The midnight follows the zone set now: 10:00:01 in the west leaves 14 hours less one
        // second.
        Assert.Equal(ProfileFixture.Now + 14 * Hour - 1, DailyDealPacks.NextMidnight());
    }
}
