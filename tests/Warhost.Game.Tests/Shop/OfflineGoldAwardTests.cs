/*
 * Checks the notice for gold earned while away and its one-time claim. An award is built from the
 * minutes away, the gold and whether the bonus applies; its texts are ready at once, and Claim
 * then credits the profile, stores the amount in a static field and reports it.
 */
using System.Numerics;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

/// <summary>
/// The last claimed amount and the analytics switch are static, and xUnit does not run the tests of
/// one collection in parallel, so they cannot disturb each other here.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class OfflineGoldAwardTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public OfflineGoldAwardTests()
    {
        _p = _f.Load();
        DeltaDNAMgr.DeltaDNAStarted = true;
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "gold_X2")]
    public void The_notice_shows_the_gold_twice_it_the_time_away_and_the_bonus_mark(bool bonus, string? mark)
    {
        var award = new OfflineGoldAward(_p, 125, 125 * 37, bonus);

        // 125 minutes at 37 gold make 4625, shown as 4.6K; twice that is 9250, shown as 9.2K. The
        // bonus changes only the mark, not the figures.
        Assert.Equal(("4.6K", "9.2K", mark), (award.TipText, award.DoubleCountText, award.DoubleMarkSprite));
        Assert.EndsWith("<color=#0098FF>2:05:00</color>", award.TimeText);
    }

    [Fact]
    public void Taking_the_offer_credits_the_shown_gold_once()
    {
        var award = new OfflineGoldAward(_p, 125, 4625, true);

        Assert.Equal(4625, award.Claim());
        Assert.Equal(0, award.Claim());

        Assert.Equal(3 + 4625, _p.GoldCount.Value);
        Assert.Equal(new BigInteger(4625), OfflineGoldAward.OfflineGoldLasClaimed);
        Assert.Equal(4625, GameConst.Get_TotalName(GameConst.TotalsName.total_gold_earned));
        Assert.Equal(["game_economy earned offline_reward gold 4625 offline_reward"], _f.Analytics.Economy());
    }

    [Fact]
    public void A_negative_offer_credits_nothing()
    {
        // A normal claim of 40 goes first, so the checks below can tell that the negative one left
        // the balance, the last claimed amount and the event list as they were.
        new OfflineGoldAward(_p, 10, 40, false).Claim();
        Assert.Equal(0, new OfflineGoldAward(_p, 10, -50, false).Claim());
        Assert.Equal(43L, _p.GoldCount.Value);
        Assert.Equal(new BigInteger(40), OfflineGoldAward.OfflineGoldLasClaimed);
        Assert.Single(_f.Analytics.Economy());
    }

    [Fact]
    public void Gold_beyond_what_the_balance_holds_fills_it_instead_of_wrapping_negative()
    {
        // 10^30 is far above the long maximum of about 9.2 × 10^18, so the balance must stop at
        // that maximum.
        var award = new OfflineGoldAward(_p, 60, BigInteger.Pow(10, 30), false);

        award.Claim();

        Assert.Equal(long.MaxValue, _p.GoldCount.Value);
    }
}
