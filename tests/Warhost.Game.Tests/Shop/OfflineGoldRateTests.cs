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
        _p.ChangeSoldierData(id, 50 - _p.GetSoldierLevel(id), 0);
        var shares = SoldierCard.RaceOfflineAward(_p);
        var cap = LevelConfig.It.GetData(_p.GetAllMaxLevel())!.MaxOfflineAward;

        Assert.True(shares >= 20 && shares % 10 != 0 && shares / 10 < cap, $"{shares} shares under a cap of {cap} do not show the rule");
        Assert.Equal(shares / 10, OfflineGoldRate.BaseRate(_p));
        Assert.Equal(shares / 10 * 7, OfflineGoldRate.Offer(_p, (7 * 60) + 59)!.Value.Gold);
    }

    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    [InlineData(90_000, true)]
    public void From_a_minute_away_the_absence_is_stored_as_the_latest(int seconds, bool stored)
    {
        _f.Host.Preferences.SetInt(PlayerData.OffLineTimeKey, 12345);
        OfflineGoldRate.Offer(_p, seconds);
        Assert.Equal(stored ? ProfileFixture.Now : 12345, _f.Host.Preferences.GetInt(PlayerData.OffLineTimeKey, 0));
    }
}
