using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class IAPListenerTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly TestStore _store = new();
    private readonly RecordingCrediter _awards;
    private readonly IAPListener _listener;
    private readonly List<PurchaseGrant> _granted = [];
    private readonly List<string> _failed = [];

    public IAPListenerTests()
    {
        _p = _f.Load();
        _awards = new RecordingCrediter(_p);
        _listener = new IAPListener(_store, _p, _awards);
        _listener.OnProductPurchased += _granted.Add;
        _listener.OnProductFailed += (id, _) => _failed.Add(id);
    }

    public void Dispose()
    {
        _listener.Dispose();
        _f.Dispose();
    }

    [Theory]
    [InlineData("gems_3", 1200)]
    [InlineData("GEMS_6", 14000)]
    public void A_gem_pack_credits_its_gems_as_a_purchase(string product, int gems)
    {
        var before = _p.GemCount.Value;

        _store.Complete(product, 4.99m);

        Assert.Equal(before + gems, _p.GemCount.Value);
        var call = _awards.Calls.Single();
        Assert.Equal((DeltaDNAMgr.context.iap, product, DeltaDNAMgr.transaction_type.purchase), (call.Context, call.Detail, call.Type));
        Assert.Equal(product, _granted.Single().ProductId);
    }

    [Theory]
    [InlineData("gems_30")]
    [InlineData("com.game.gems_3")]
    [InlineData("starter")]
    [InlineData("")]
    public void A_product_known_only_by_part_of_its_id_grants_nothing_and_does_no_purchase_bookkeeping(string product)
    {
        var gems = _p.GemCount.Value;

        _store.Complete(product, 9.99m);

        Assert.Equal(gems, _p.GemCount.Value);
        Assert.Empty(_awards.Calls);
        Assert.Empty(_granted);
        Assert.Equal([product], _failed);
        Assert.Equal(0, _f.Host.Preferences.GetInt(GameConst.SomeIAPSuccess, 0));
        Assert.Equal(0, _p.TheMonthCurrency.Value);
    }

    [Fact]
    public void A_grant_counts_the_month_spend_and_eases_the_next_battle()
    {
        _store.Complete("gems_1", 4.5m);
        _store.Complete("gems_1", 0.99m);

        Assert.Equal(6, _p.TheMonthCurrency.Value);
        Assert.Equal(6, GameConst.Get_TotalName(GameConst.TotalsName.total_localmoney_spend));
        Assert.Equal(1, _f.Host.Preferences.GetInt(GameConst.SomeIAPSuccess, 0));
        Assert.True(LogicSystem.CreateTeamSystem.PurchasedBeforeThisBattle);
        Assert.Equal(-10f, LogicSystem.CreateTeamSystem.EnemiesLevelOffset);
    }

    [Fact]
    public void A_monthly_card_gives_the_first_day_bonus_only_when_its_vip_was_not_running_and_extends_the_vip()
    {
        _store.Complete("MonthlyCard1", 4.99m);
        _store.Complete("MonthlyCard1", 4.99m);

        Assert.Equal([360, 300], _awards.Calls.Select(c => c.Awards.Single().count));
        Assert.All(_awards.Calls, c => Assert.Equal((DeltaDNAMgr.context.MonthlyCard, "GoldMouthCardInitAward"), (c.Context, c.Detail)));
        Assert.True(_p.IsGoldVip.Value);
        Assert.True(_p.TodayVipIsAward());
        Assert.Equal(ProfileFixture.Now + 2 * PlayerData.VipPeriodSeconds, _p.GetStateTimer(nameof(PlayerData.StateTimerName.GoldVipExpireTime), 0));
    }

    [Fact]
    public void A_special_offer_credits_its_rewards_with_items_of_the_current_race()
    {
        _p.UnlockRaces.Value = [1, 2, 3];
        _p.PlayerRace.Value = 2;
        var offer = SperShopConfig.It.GetData(4);

        _store.Complete(offer.IapName, 1.99m);

        var call = _awards.Calls.Single();
        Assert.Equal((DeltaDNAMgr.context.iap_packs, offer.IapName), (call.Context, call.Detail));
        Assert.Equal(offer.GainDatas.Length, call.Awards.Count);
        var cards = call.Awards.Where(a => a.currencyType is ShopConfig.CurrencyType.SoldierShip or ShopConfig.CurrencyType.SpellShip).ToList();
        Assert.NotEmpty(cards);
        Assert.All(cards, a => Assert.Equal(2, a.currencyType == ShopConfig.CurrencyType.SpellShip
            ? SpellConfig.It.GetData(a.typeID).ItemData.Race
            : SoldierConfig.It.GetData(a.typeID).Race));
    }

    [Fact]
    public void A_disposed_listener_grants_nothing()
    {
        var gems = _p.GemCount.Value;
        _listener.Dispose();

        _store.Complete("gems_1", 1m);

        Assert.Equal(gems, _p.GemCount.Value);
        Assert.Empty(_granted);
    }

    [Fact]
    public void The_desktop_store_is_unavailable_and_its_purchases_fail_without_granting()
    {
        var desktop = new DesktopStore();
        using var listener = new IAPListener(desktop, _p, _awards);
        string? failed = null;
        listener.OnProductFailed += (id, _) => failed = id;

        desktop.Purchase("gems_1");

        Assert.False(desktop.IsAvailable);
        Assert.Equal("gems_1", failed);
        Assert.Empty(_awards.Calls);
    }

    [Fact]
    public void Nothing_in_the_game_can_complete_a_purchase_but_a_real_store()
    {
        var stores = typeof(IStore).Assembly.GetTypes().Where(t => typeof(IStore).IsAssignableFrom(t) && !t.IsInterface);

        Assert.Equal([typeof(DesktopStore)], stores);
    }
}
