/*
 * Checks the gold rate earned while away and what asking for an offer does besides. The rate comes
 * from the soldiers' shares and may be doubled by the permanent bonus; Offer multiplies it by the
 * whole minutes away. Offer also writes to the profile and preferences, restarting streaks and
 * storing the time, so calling it is not a plain query.
 */
using System.Numerics;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class OfflineGoldRateTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public OfflineGoldRateTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_rate_is_a_tenth_of_the_soldiers_shares_rounded_down_under_the_level_cap()
    {
        var id = PlayerData.ExchangeIdByRace(1, _p.PlayerRace.Value);
        // The middle argument is a change in level, so the difference to 50 lifts the soldier to
        // exactly level 50.
        _p.ChangeSoldierData(id, 50 - _p.GetSoldierLevel(id), 0);
        var shares = SoldierCard.RaceOfflineAward(_p);
        var cap = LevelConfig.It.GetData(_p.GetAllMaxLevel())!.MaxOfflineAward;

        // Guards the test data: a multiple of ten would not show the rounding, and a rate at the
        // cap would show the cap instead of the tenth.
        Assert.True(shares >= 20 && shares % 10 != 0 && shares / 10 < cap, $"{shares} shares under a cap of {cap} do not show the rule");
        Assert.Equal(shares / 10, OfflineGoldRate.BaseRate(_p));
        // 479 seconds are 7 whole minutes; the other 59 seconds earn nothing.
        Assert.Equal(shares / 10 * 7, OfflineGoldRate.Offer(_p, (7 * 60) + 59)!.Value.Gold);
    }

    [Fact]
    public void Soldiers_that_earn_nothing_are_offered_nothing_and_the_shown_rate_is_still_one()
    {
        // The profile as loaded has a rate of zero, so an hour away yields no offer at all, while
        // the rate meant for display is still raised to one.
        Assert.Equal(BigInteger.Zero, OfflineGoldRate.BaseRate(_p));

        Assert.Null(OfflineGoldRate.Offer(_p, 3600));
        Assert.Equal(BigInteger.One, OfflineGoldRate.FinalRateAtLeastOne(_p));
    }

    [Fact]
    public void The_permanent_gold_bonus_doubles_the_rate_and_the_shown_rate_is_at_least_one()
    {
        var id = PlayerData.ExchangeIdByRace(1, _p.PlayerRace.Value);
        _p.ChangeSoldierData(id, 50 - _p.GetSoldierLevel(id), 0);
        var rate = OfflineGoldRate.BaseRate(_p);

        _p.AllGoldAddGift.Value = true;
        Assert.Equal((rate * 2, rate * 2), (OfflineGoldRate.FinalRate(_p), OfflineGoldRate.FinalRateAtLeastOne(_p)));
        _p.AllGoldAddGift.Value = false;
        Assert.Equal(rate, OfflineGoldRate.FinalRate(_p));
    }

    // Streaks as they stood: 3 wins, 1 loss; more than a day away starts the loss streak again at the tuned 3 + 1.
    [Theory]
    [InlineData(86_400, 3, 1)]
    [InlineData(86_401, 0, 4)]
    [InlineData(700_000, 0, 4)]
    public void More_than_a_day_away_restarts_the_streaks(int seconds, int wins, int losses)
    {
        _p.SetSuccessionCount(3, 1);
        // The soldiers are left as loaded and earn nothing, so the streaks must change even
        // without gold to offer. Exactly 86,400 seconds still keeps them.
        OfflineGoldRate.Offer(_p, seconds);
        Assert.Equal((wins, losses), (_p.SuccessionCount.Value, _p.FailureCount.Value));
    }

    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    [InlineData(90_000, true)]
    public void From_a_minute_away_the_absence_is_stored_as_the_latest(int seconds, bool stored)
    {
        // A marker value shows whether Offer wrote: at 59 seconds it survives, from 60 on the
        // fixture's present time replaces it.
        _f.Host.Preferences.SetInt(PlayerData.OffLineTimeKey, 12345);
        OfflineGoldRate.Offer(_p, seconds);
        Assert.Equal(stored ? ProfileFixture.Now : 12345, _f.Host.Preferences.GetInt(PlayerData.OffLineTimeKey, 0));
    }
}
