using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class EnergyPurchaseTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public EnergyPurchaseTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    private IEnumerable<string> Closes => _f.Analytics.App("EnergyPopup").Select(e => "EnergyPopup " + e["howToClosePopup"]);

    [Fact]
    public void Gems_buy_a_full_bar_above_the_cap_and_the_close_is_reported_once_as_bought()
    {
        _p.GemCount.Value = 150;
        _p.EnargyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax;
        var purchase = new EnergyPurchase(_p);

        Assert.Equal(PurchaseOutcome.Purchased, purchase.GemBuyBtnClick());
        purchase.Close();

        Assert.Equal(2 * Warhost.Battle.ResourceManager.Player.Energy.EnergyMax, _p.EnargyPointCount.Value);
        Assert.Equal(50, _p.GemCount.Value);
        Assert.Equal(["EnergyPopup CostGem"], Closes);
    }

    [Fact]
    public void Short_of_gems_nothing_changes_the_gem_section_is_the_way_and_the_close_counts_as_cancelled()
    {
        _p.GemCount.Value = 99;
        var energy = _p.EnargyPointCount.Value;

        Assert.Equal(PurchaseOutcome.ShortOfGems, new EnergyPurchase(_p).GemBuyBtnClick());

        Assert.Equal((99, energy), (_p.GemCount.Value, _p.EnargyPointCount.Value));
        Assert.Equal((GameConst.UI_Location.energy_popup, Warhost.Config.Tables.ShopConfig.ShopType.Gem),
            (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
        Assert.Equal(["EnergyPopup CancelorInsufficient"], Closes);
    }

    [Fact]
    public void An_ad_gives_one_battle_of_energy_once_even_at_the_cap()
    {
        var purchase = new EnergyPurchase(_p);
        _p.EnargyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax;
        var energy = _p.EnargyPointCount.Value;

        Assert.True(purchase.OnGetAdsAwardSuccess());
        Assert.False(purchase.OnGetAdsAwardSuccess());
        purchase.Close();

        Assert.Equal(energy + Warhost.Battle.ResourceManager.Player.Energy.EnergyPerBattle, _p.EnargyPointCount.Value);
        Assert.Equal(["EnergyPopup RV"], Closes);
    }
}
