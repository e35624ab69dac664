/*
 * Checks EnergyPurchase, which trades gems or a finished ad for energy, against a freshly loaded
 * test profile. Each test sets gem and energy balances, drives one purchase through its button or
 * ad method, then compares the balances, the EnergyGained amounts and the recorded analytics. The
 * constructor loads the profile and turns on the static DeltaDNAStarted flag before the test body
 * runs, and Dispose releases the fixture.
 */
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class EnergyPurchaseTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public EnergyPurchaseTests()
    {
        _p = _f.Load();
        DeltaDNAMgr.DeltaDNAStarted = true;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reduces each EnergyPopup event to its close reason, so comparing with a one-element list
    /// checks both the reason and that the close was reported once.
    /// </summary>
    private IEnumerable<string> Closes => _f.Analytics.App("EnergyPopup").Select(e => "EnergyPopup " + e["howToClosePopup"]);

    [Fact]
    public void Gems_buy_a_full_bar_above_the_cap_once_for_a_double_tap_and_the_close_is_reported_once_as_bought()
    {
        _p.GemCount.Value = 250;
        // The bar starts full, so the later total of 2 * EnergyMax shows that bought energy is
        // added on top of the cap and not clamped to it.
        _p.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax;
        var purchase = new EnergyPurchase(_p);
        var gained = new List<int>();
        purchase.EnergyGained += gained.Add;

        Assert.Equal(PurchaseOutcome.Purchased, purchase.GemBuyBtnClick());
        // After the first purchase 150 gems remain, enough for another at 100, so this refusal
        // comes from the purchase being done and not from a shortage.
        Assert.Equal(PurchaseOutcome.AlreadyDone, purchase.GemBuyBtnClick());

        Assert.True(purchase.IsClosed);
        Assert.Equal(2 * Warhost.Battle.ResourceManager.Player.Energy.EnergyMax, _p.EnergyPointCount.Value);
        Assert.Equal(150, _p.GemCount.Value);
        Assert.Equal(["EnergyPopup CostGem"], Closes);
        Assert.Equal([_p.Energy.EnergyMax], gained);
        Assert.Equal(["CostGem contex=buy_engergy Count=-100 Detail=null"], _f.Analytics.GemEvents());
        Assert.Equal([$"game_economy earned gem_exchange_energy energy {_p.Energy.EnergyMax} gem_exchange_energy", "game_economy spent buy_engergy gem 100 buy_engergy"],
            _f.Analytics.Economy());
    }

    [Fact]
    public void Short_of_gems_nothing_changes_the_gem_section_is_the_way_and_the_close_counts_as_cancelled()
    {
        // One gem under the price of 100, the nearest balance that must be refused.
        _p.GemCount.Value = 99;
        var energy = _p.EnergyPointCount.Value;
        var purchase = new EnergyPurchase(_p);

        Assert.Equal(PurchaseOutcome.ShortOfGems, purchase.GemBuyBtnClick());
        Assert.True(purchase.IsClosed);
        // The refused click has already closed the offer, so this extra Close must not add a
        // second close report.
        purchase.Close();

        Assert.Equal((99, energy), (_p.GemCount.Value, _p.EnergyPointCount.Value));
        Assert.Equal((GameConst.UI_Location.energy_popup, Warhost.Config.Tables.ShopConfig.ShopType.Gem),
            (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
        Assert.Equal(["EnergyPopup CancelorInsufficient"], Closes);
    }

    [Fact]
    public void An_ad_gives_one_battle_of_energy_once_even_at_the_cap()
    {
        var purchase = new EnergyPurchase(_p);
        var gained = new List<int>();
        purchase.EnergyGained += gained.Add;
        _p.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax;
        var energy = _p.EnergyPointCount.Value;

        Assert.True(purchase.OnGetAdsAwardSuccess());
        Assert.False(purchase.OnGetAdsAwardSuccess());
        purchase.Close();

        Assert.Equal(energy + Warhost.Battle.ResourceManager.Player.Energy.EnergyPerBattle, _p.EnergyPointCount.Value);
        Assert.Equal(["EnergyPopup RV"], Closes);
        Assert.Equal([_p.Energy.EnergyPerBattle], gained);
        Assert.Equal([$"game_economy earned rewarded_video energy {_p.Energy.EnergyPerBattle} rewarded_video"], _f.Analytics.Economy());
    }
}
