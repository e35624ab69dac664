/*
 * Checks IAPListener, which turns completed store purchases into grants on the player profile.
 * Most tests complete a product on TestStore and look at three results: changes on the profile,
 * awards handed to the RecordingCrediter, and the ids collected from OnProductPurchased or
 * OnProductFailed. The constructor subscribes to both events before any purchase, so each test can
 * read the collected lists directly. Others cover the monthly spend reset, the failure messages
 * and DesktopStore.
 */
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

    /// <summary>
    /// Ids match whatever their case and with an _ios ending, yet the grant carries the id exactly
    /// as the store reported it.
    /// </summary>
    [Theory]
    [InlineData("gems_3", 1200)]
    [InlineData("GEMS_6", 14000)]
    [InlineData("Gems_3_IOS", 1200)]
    public void A_gem_pack_adds_its_gems_directly_and_names_them_for_the_gem_message(string product, int gems)
    {
        var before = _p.GemCount.Value;

        _store.Complete(product, 4.99m);

        Assert.Equal(before + gems, _p.GemCount.Value);
        Assert.Empty(_awards.Calls);
        Assert.Equal((product, gems), (_granted.Single().ProductId, _granted.Single().GemPackGems));
    }

    /// <summary>
    /// These ids contain, extend or shorten known ones, so matching by substring would wrongly
    /// grant them. An unknown id must end in OnProductFailed and leave the spend total, the
    /// purchase flag and the IAP event untouched.
    /// </summary>
    [Theory]
    [InlineData("gems_30")]
    [InlineData("com.game.gems_3")]
    [InlineData("starter")]
    [InlineData("reward_gold_forever_ios")]
    [InlineData("portal_pass_season_ios")]
    [InlineData("")]
    public void A_product_known_only_by_part_of_its_id_grants_nothing_and_does_no_purchase_bookkeeping(string product)
    {
        var gems = _p.GemCount.Value;
        var analytics = new List<string>();
        // A local function gives += and -= the same target, so the handler really comes off the
        // static event in the finally block.
        void OnEvent(string name, Dictionary<string, object?> _) => analytics.Add(name);
        AnalyticsMgr.AnalyticsEvent += OnEvent;
        try
        {
            _store.Complete(product, 9.99m);
        }
        finally
        {
            AnalyticsMgr.AnalyticsEvent -= OnEvent;
        }

        Assert.Equal(gems, _p.GemCount.Value);
        Assert.Empty(_awards.Calls);
        Assert.Empty(_granted);
        Assert.Equal([product], _failed);
        Assert.DoesNotContain("IAP", analytics);
        Assert.False(_p.AllGoldAddGift.Value);
        Assert.Equal(0, _f.Host.Preferences.GetInt(GameConst.SomeIAPSuccess, 0));
        Assert.Equal(0, _p.TheMonthCurrency.Value);
    }

    /// <summary>
    /// Ties go to the even neighbour: 2.5 counts as 2, while 3.5 and 4.5 both count as 4. At 0.49
    /// the counted spend is 0, but the purchase flag and the easier next battle still apply.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("4.5", 4)]
    [InlineData("0.99", 1)]
    [InlineData("0.49", 0)]
    public void A_grant_counts_its_price_rounded_halves_to_even_and_eases_the_next_battle(string price, int spent)
    {
        _store.Complete("gems_1", decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(spent, _p.TheMonthCurrency.Value);
        Assert.Equal(spent, GameConst.Get_TotalName(GameConst.TotalsName.total_localmoney_spend));
        Assert.Equal(1, _f.Host.Preferences.GetInt(GameConst.SomeIAPSuccess, 0));
        Assert.True(LogicSystem.CreateTeamSystem.PurchasedBeforeThisBattle);
        Assert.Equal(-10f, LogicSystem.CreateTeamSystem.EnemiesLevelOffset);
    }

    [Fact]
    public void A_product_without_a_currency_code_changes_nothing_and_raises_nothing_but_settles()
    {
        // With no currency code the purchase takes neither the grant path nor the failure path, so
        // Settled is the one signal that it has been dealt with.
        var settled = 0;
        _listener.Settled += () => settled++;
        var gems = _p.GemCount.Value;

        _store.Complete("gems_1", 0.99m, currency: "");

        Assert.Equal(gems, _p.GemCount.Value);
        Assert.Empty(_granted);
        Assert.Empty(_failed);
        Assert.Equal(0, _p.TheMonthCurrency.Value);
        Assert.Equal(1, settled);
    }

    [Fact]
    public void A_monthly_card_gives_the_first_day_bonus_only_when_its_vip_was_not_running_and_extends_the_vip()
    {
        _store.Complete("MonthlyCard1", 4.99m);
        // The _ios id feeds the same VIP, which is still running from the first purchase. The 60
        // bonus is therefore left out, while the expiry moves on to two full periods.
        _store.Complete("monthlycard1_ios", 4.99m);

        Assert.Equal([[300, 60], [300]], _awards.Calls.Select(c => c.Awards.Select(a => a.count).ToArray()));
        Assert.All(_awards.Calls, c => Assert.Equal((DeltaDNAMgr.context.MonthlyCard, "GoldMouthCardInitAward", DeltaDNAMgr.transaction_type.earned),
            (c.Context, c.Detail, c.Type)));
        Assert.True(_p.IsGoldVip.Value);
        Assert.True(_p.TodayVipIsAward());
        Assert.Equal(ProfileFixture.Now + 2 * PlayerData.VipPeriodSeconds, _p.GetStateTimer(nameof(PlayerData.StateTimerName.GoldVipExpireTime), 0));
        Assert.False(_p.IsGemVip.Value);
    }

    [Theory]
    [InlineData("reward_gold_forever")]
    [InlineData("2_Reward_Gold_Forever")]
    [InlineData("2_reward_gold_forever_ios")]
    public void The_gold_forever_products_turn_on_the_permanent_gold_gift(string product)
    {
        _store.Complete(product, 2.99m);

        Assert.True(_p.AllGoldAddGift.Value);
        // The 2.99 price is counted as 3 after rounding.
        Assert.Equal(3, _p.TheMonthCurrency.Value);
    }

    [Theory]
    [InlineData("crusader_pass")]
    [InlineData("Crusader_Pass_iOS")]
    public void The_crusader_pass_grants_nothing_here_but_is_counted_for_its_button_to_grant(string product)
    {
        // The listener announces the pass and adds 9.99 to the month as 10, but hands nothing to
        // the crediter; giving the contents is left to whoever handles OnProductPurchased.
        _store.Complete(product, 9.99m);

        Assert.Equal(product, _granted.Single().ProductId);
        Assert.Empty(_awards.Calls);
        Assert.Equal(10, _p.TheMonthCurrency.Value);
    }

    /// <summary>
    /// Null means no season service is registered, false that it is registered but refuses, true
    /// that it accepts. Only the last counts as a purchase; the other two report the id as failed.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_season_pass_is_granted_and_counted_only_when_the_season_takes_it(bool? seasonAnswers, bool granted)
    {
        var season = seasonAnswers is { } answer ? new FakeSeasonPass(answer) : null;
        if (season is not null)
        {
            Pellwick.Services.ServicesManager.Replace<Warhost.Seasons.ISeasonPassGrant>(season);
        }

        try
        {
            _store.Complete("Portal_Pass_Season", 4.99m);
        }
        finally
        {
            // The service registry is global, so the fake is removed even when the purchase
            // throws. This also runs in the null case, where nothing was registered.
            Pellwick.Services.ServicesManager.Delete<Warhost.Seasons.ISeasonPassGrant>();
        }

        Assert.Equal(seasonAnswers is not null ? 1 : 0, season?.Calls ?? 0);
        Assert.Equal(granted, _granted.Count == 1);
        Assert.Equal(granted ? 5 : 0, _p.TheMonthCurrency.Value);
        Assert.Equal(granted ? [] : ["Portal_Pass_Season"], _failed);
    }

    [Fact]
    public void The_elite_starter_pack_is_granted_once_and_a_second_purchase_is_not_counted()
    {
        _store.Complete("starter_pack_elite", 4.99m);
        // The purchased flag set by the first grant turns this one into a failure, so the month
        // stays at 5 (4.99 rounded) and not 10.
        _store.Complete("starter_pack_elite", 4.99m);

        Assert.Single(_awards.Calls);
        Assert.True(_p.starter_pack_elite_purchased.Value);
        Assert.Equal(5, _p.TheMonthCurrency.Value);
        Assert.Equal(["starter_pack_elite"], _failed);
    }

    [Fact]
    public void Purchases_reported_before_start_up_is_done_wait_for_it_and_are_granted_in_order()
    {
        // The listener reads this local through its lambda, so setting it to true later opens the
        // gate without building a new listener.
        var done = false;
        using var listener = new IAPListener(_store, _p, _awards, () => done);
        var granted = new List<string>();
        listener.OnProductPurchased += g => granted.Add(g.ProductId);
        var gems = _p.GemCount.Value;
        // The shared listener is attached to the same store and profile and would grant the gems
        // at once, which would hide the holding tested here.
        _listener.Dispose();

        _store.Complete("gems_1", 0.99m);
        _store.Complete("gems_2", 1.99m);
        listener.Update();

        Assert.Equal(gems, _p.GemCount.Value);
        Assert.Equal(2, listener.HeldCount);
        done = true;
        // Held purchases are released by Update and not by the condition turning true, so this
        // call is what grants them, in the order they arrived.
        listener.Update();
        Assert.Equal(["gems_1", "gems_2"], granted);
        Assert.Equal(0, listener.HeldCount);
        Assert.True(_p.GemCount.Value > gems);
    }

    /// <summary>
    /// Codes 0 to 7 map to text 857 plus the code, so 3 gives 860. Values outside that range, such
    /// as 8 and -1, give 0, meaning no message.
    /// </summary>
    [Theory]
    [InlineData(0, 857)]
    [InlineData(1, 858)]
    [InlineData(2, 859)]
    [InlineData(3, 860)]
    [InlineData(4, 861)]
    [InlineData(5, 862)]
    [InlineData(6, 863)]
    [InlineData(7, 864)]
    [InlineData(8, 0)]
    [InlineData(-1, 0)]
    public void Each_store_failure_reason_has_its_message(int code, int text)
    {
        // An int with no matching enum member can still be cast, which lets the last two rows
        // reach the fallback.
        var reason = (PurchaseFailureReason)code;
        var reported = new List<(string, PurchaseFailureReason)>();
        _listener.FailureReported += (id, r) => reported.Add((id, r));

        _store.Fail("gems_1", reason);

        Assert.Equal(text, IAPListener.FailureTextId(reason));
        Assert.Equal([("gems_1", reason)], reported);
        Assert.Empty(_granted);
    }

    /// <summary>
    /// Month and year are both compared, so June 2025 against June 2026 resets although the month
    /// number is the same. A saved month with no saved year (6, 0) is taken as the current year and
    /// keeps its total.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2026, 6, true)]
    [InlineData(5, 2026, 2026, 6, true)]
    [InlineData(6, 2026, 2026, 6, false)]
    [InlineData(6, 2025, 2026, 6, true)]
    [InlineData(6, 0, 2026, 6, false)]
    public void The_months_spend_starts_again_in_a_new_month_of_any_year(int savedMonth, int savedYear, int year, int month, bool reset)
    {
        var preferences = _f.Host.Preferences;
        preferences.SetInt(IAPListener.SaveMonthKey, savedMonth);
        // Leaves the year key absent instead of storing 0, to reproduce preferences that hold only
        // a month.
        if (savedYear != 0)
        {
            preferences.SetInt(IAPListener.SaveYearKey, savedYear);
        }

        _p.TheMonthCurrency.Value = 150;

        IAPListener.MonthReset(_p, preferences, new DateTime(year, month, 15));

        Assert.Equal(reset ? 0 : 150, _p.TheMonthCurrency.Value);
        // Both keys hold the current month and year afterwards, whether or not the total was
        // reset, so a missing year is filled in on the first run.
        Assert.Equal((month, year), (preferences.GetInt(IAPListener.SaveMonthKey, 0), preferences.GetInt(IAPListener.SaveYearKey, 0)));
    }

    [Fact]
    public void A_special_offer_credits_its_rewards_with_items_of_the_current_race()
    {
        _p.UnlockRaces.Value = [1, 2, 3];
        // Three races are unlocked but race 2 is current, so cards picked from any unlocked race
        // could fail the check below.
        _p.PlayerRace.Value = 2;
        var offer = SpecialOfferConfig.It.GetData(4);

        _store.Complete(offer.IapName, 1.99m);

        var call = _awards.Calls.Single();
        Assert.Equal((DeltaDNAMgr.context.iap_packs, offer.IapName), (call.Context, call.Detail));
        Assert.Equal(offer.GainDatas.Length, call.Awards.Count);
        var cards = call.Awards.Where(a => a.currencyType is ShopConfig.CurrencyType.SoldierShip or ShopConfig.CurrencyType.SpellShip).ToList();
        // Assert.All passes on an empty list, so the offer must be shown to contain cards first.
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
        // The listener from the constructor is attached to TestStore, so DesktopStore needs one of
        // its own.
        using var listener = new IAPListener(desktop, _p, _awards);
        string? failed = null;
        listener.OnProductFailed += (id, _) => failed = id;

        desktop.Purchase("gems_1");

        Assert.Equal(857, IAPListener.FailureTextId(PurchaseFailureReason.PurchasingUnavailable));

        Assert.False(desktop.IsAvailable);
        Assert.Equal("gems_1", failed);
        Assert.Empty(_awards.Calls);
    }

    [Fact]
    public void Nothing_in_the_game_can_complete_a_purchase_but_a_real_store()
    {
        // Scans only the assembly that declares IStore, so the test project's TestStore is not
        // counted. Adding any other class there that implements IStore, even an abstract one,
        // makes this test fail.
        var stores = typeof(IStore).Assembly.GetTypes().Where(t => typeof(IStore).IsAssignableFrom(t) && !t.IsInterface);

        Assert.Equal([typeof(DesktopStore)], stores);
    }
}
