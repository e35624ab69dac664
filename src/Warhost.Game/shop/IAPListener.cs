using System.Globalization;
using LogicSystem;
using Pellwick.Services;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Player;
using Warhost.Seasons;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>What a completed purchase granted: the product, the rewards credited and the title text to show them under.</summary>
public sealed record PurchaseGrant(string ProductId, IReadOnlyList<DropData> Awards, int TitleTextId)
{
    /// <summary>Gems of a gem pack (shown in the gem message, not the award pop-up); 0 for any other product.</summary>
    public int GemPackGems { get; init; }
}

/// <summary>
/// Grants completed store purchases, the only place real money turns into goods. Products are matched by their whole
/// id (ignoring case), never by a part of it: the gem packs "gems_1" to "gems_6", the two monthly cards, the permanent
/// gold bonus, the two passes, and any special offer whose product id it is (each store id may end in "_ios" where the
/// phone stores name them so). A purchase is counted as spent only after its goods were granted: one whose grant stops
/// (a product nothing grants, a season pass with no season) counts nothing and is reported as failed.
/// Purchases the store reports before start-up is done (replayed at launch) wait for it.
/// </summary>
public sealed class IAPListener : IDisposable
{
    public const string GoldMonthlyCard = "monthlycard1";
    public const string GemMonthlyCard = "monthlycard2";
    public const string GoldForever = "2_reward_gold_forever";
    public const string GoldForeverOld = "reward_gold_forever";
    public const string CrusaderPass = "crusader_pass";
    public const string SeasonPass = "portal_pass_season";
    public const string StarterPackElite = "starter_pack_elite";
    public const string IosSuffix = "_ios";

    /// <summary>The month (1..12) of the last reset of the month's spend.</summary>
    public const string SaveMonthKey = "SaveMonth";

    /// <summary>The year of that reset, so the same month of a later year resets too.</summary>
    public const string SaveYearKey = "SaveMonthYear";

    /// <summary>Gem icons that fly to the counter after a gem pack.</summary>
    public const int GemPackEffectIcons = 15;

    /// <summary>The difficulty step the next battle takes after a purchase.</summary>
    public const float PurchaseEnemiesLevelOffset = -10f;

    public const int AwardTitleText = 576;
    public const int GemsText = 337;
    public const int FailedTitleText = 865;
    public const int OkText = 65;

    private const int GoldCardGemsRow = 41;
    private const int GoldCardBonusRow = 42;
    private const int GemCardGemsRow = 43;
    private const int GemCardBonusRow = 44;

    private readonly IStore _store;
    private readonly PlayerData _player;
    private readonly IAwardCrediter _awards;
    private readonly Func<bool> _startUpDone;
    private readonly Queue<Action> _held = new();

    /// <param name="startUpDone">Whether start-up is done; purchases are held until it is. None: always.</param>
    public IAPListener(IStore store, PlayerData player, IAwardCrediter awards, Func<bool>? startUpDone = null)
    {
        _store = store;
        _player = player;
        _awards = awards;
        _startUpDone = startUpDone ?? (static () => true);
        _store.PurchaseCompleted += OnPurchaseComplete;
        _store.PurchaseFailed += OnPurchaseFail;
    }

    /// <summary>A product was granted.</summary>
    [FormerName("OnProductPruchased")]
    public event Action<PurchaseGrant>? OnProductPurchased;

    /// <summary>A purchase failed in the store, or its grant stopped: the product and why.</summary>
    public event Action<string, PurchaseFailureReason>? OnProductFailed;

    /// <summary>A store failure to tell the player: the product and the reason.</summary>
    public event Action<string, PurchaseFailureReason>? FailureReported;

    /// <summary>A completed or failed purchase was dealt with, whatever came of it (the input blocker may go).</summary>
    public event Action? Settled;

    /// <summary>Purchases waiting for start-up to be done.</summary>
    public int HeldCount => _held.Count;

    /// <summary>Whether two product ids name the same product: the whole id, ignoring case.</summary>
    public static bool SameProduct(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>The gem pack tier (1..6) of a product id, its "_ios" twin included; 0 for any other product.</summary>
    public static int GemPackTier(string productId)
    {
        var id = WithoutIosSuffix(productId.ToLowerInvariant());
        for (var tier = 1; tier <= ShopCatalog.GemProductCount; tier++)
        {
            if (id == ShopCatalog.GemProductId(tier))
            {
                return tier;
            }
        }

        return 0;
    }

    /// <summary>The text of a store failure reason; none (0) for a code the store does not define.</summary>
    public static int FailureTextId(PurchaseFailureReason reason) => reason switch
    {
        >= PurchaseFailureReason.PurchasingUnavailable and <= PurchaseFailureReason.Unknown => 857 + (int)reason,
        _ => 0,
    };

    /// <summary>The store's price as the month's spend counts it: the nearest whole unit, halves to even.</summary>
    public static int SpentUnits(decimal localPrice) => (int)MathF.Round((float)localPrice, MidpointRounding.ToEven);

    /// <summary>
    /// The month's spend starts again on the first start-up of a new calendar month: another month number, or the same
    /// one in another year. An install from before the year was kept compares the month only, once.
    /// </summary>
    public static void MonthReset(PlayerData player, Warhost.Engine.Storage.Preferences preferences, DateTime localNow)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(preferences);
        var year = preferences.GetInt(SaveYearKey, 0);
        var sameMonth = preferences.GetInt(SaveMonthKey, 0) == localNow.Month && (year == 0 || year == localNow.Year);
        if (!sameMonth)
        {
            player.TheMonthCurrency.Value = 0;
            preferences.SetInt(SaveMonthKey, localNow.Month);
        }

        preferences.SetInt(SaveYearKey, localNow.Year);
    }

    /// <summary>Once a frame: purchases held for start-up are dealt with, in the order they arrived.</summary>
    public void Update()
    {
        while (_held.Count > 0 && _startUpDone())
        {
            _held.Dequeue()();
        }
    }

    /// <summary>A completed purchase: granted now, or once start-up is done.</summary>
    public void OnPurchaseComplete(StoreReceipt receipt) => WhenStartedUp(() => Grant(receipt));

    /// <summary>A failed purchase: reported now, or once start-up is done.</summary>
    public void OnPurchaseFail(string productId, PurchaseFailureReason reason) => WhenStartedUp(() => ReportFailure(productId, reason));

    public void Dispose()
    {
        _store.PurchaseCompleted -= OnPurchaseComplete;
        _store.PurchaseFailed -= OnPurchaseFail;
        _held.Clear();
    }

    private void WhenStartedUp(Action action)
    {
        if (_held.Count == 0 && _startUpDone())
        {
            Run(action);
            return;
        }

        _held.Enqueue(() => Run(action));
    }

    // A fault in one grant ends that grant only; later purchases are unaffected.
    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(ShopDataHelper.LogCategory, "a purchase could not be dealt with: " + e);
            Settled?.Invoke();
        }
    }

    /// <summary>Grants a completed purchase, then does the purchase bookkeeping (payer, month spend, next battle's difficulty).</summary>
    public void Grant(StoreReceipt receipt)
    {
        if (string.IsNullOrEmpty(receipt.IsoCurrencyCode))
        {
            // A permanent product removed from the store's catalogue comes back without a currency.
            Log.Error(ShopDataHelper.LogCategory, "删除一个之前买的永久的IAP product catalog会进这个异常");
            Settled?.Invoke();
            return;
        }

        var grant = GrantProduct(receipt.ProductId.ToLowerInvariant(), receipt.ProductId);
        if (grant is null)
        {
            OnProductFailed?.Invoke(receipt.ProductId, PurchaseFailureReason.Unknown);
            Settled?.Invoke();
            return;
        }

        var product = new StoreProduct(receipt.ProductId, "", receipt.LocalPrice, receipt.IsoCurrencyCode);
        AnalyticsMgr.IAPSuccess(product);
        AdsCountControl.OnSpenderChange();
        DeltaDNAMgr.transaction(product, DeltaDNAMgr.TransactionServer.GOOGLE);
        var preferences = EngineHost.Current.Preferences;
        preferences.SetInt(GameConst.SomeIAPSuccess, 1);
        CreateTeamSystem.PurchasedBeforeThisBattle = true;
        CreateTeamSystem.EnemiesLevelOffset = PurchaseEnemiesLevelOffset;
        CreateTeamSystem.NotPurchasedBattle = 0;
        var spent = SpentUnits(receipt.LocalPrice);
        _player.TheMonthCurrency.Value += spent;
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_localmoney_spend, spent);
        OnProductPurchased?.Invoke(grant);
        Settled?.Invoke();
    }

    private static string WithoutIosSuffix(string id) => id.EndsWith(IosSuffix, StringComparison.Ordinal) ? id[..^IosSuffix.Length] : id;

    // Null: nothing was granted, and the purchase is not counted.
    private PurchaseGrant? GrantProduct(string id, string productId)
    {
        if (GemPackTier(id) is > 0 and var tier)
        {
            var gems = ShopCatalog.GemTierAmount(tier);
            AddGem(gems, productId);
            return new PurchaseGrant(productId, [new DropData(ShopConfig.CurrencyType.Gem, 0, gems, 0)], AwardTitleText) { GemPackGems = gems };
        }

        // "reward_gold_forever" and "portal_pass_season" have no "_ios" twin: with the suffix they are offer ids.
        switch (id)
        {
            case GoldForeverOld:
                _player.ChangeAllGoldAddGift();
                return new PurchaseGrant(productId, [], AwardTitleText);
            case SeasonPass:
                return GrantSeasonPass(productId);
        }

        switch (WithoutIosSuffix(id))
        {
            case GoldMonthlyCard:
                return MonthlyCard(productId, GoldCardGemsRow, GoldCardBonusRow, _player.IsGoldVip.Value, "GoldMouthCardInitAward",
                    _player.ChangeGoldVIP);
            case GemMonthlyCard:
                return MonthlyCard(productId, GemCardGemsRow, GemCardBonusRow, _player.IsGemVip.Value, "GemMouthCardInitAward",
                    _player.ChangeGemVIP);
            case GoldForever:
                _player.ChangeAllGoldAddGift();
                return new PurchaseGrant(productId, [], AwardTitleText);
            case CrusaderPass:
                // The level-award track's pass button grants the pass when it hears of this grant.
                return new PurchaseGrant(productId, [], AwardTitleText);
        }

        return GrantSpecialOffer(productId);
    }

    private PurchaseGrant? GrantSeasonPass(string productId)
    {
        if (ServicesManager.Get<ISeasonPassGrant>() is not { } season)
        {
            Log.Error(ShopDataHelper.LogCategory, "a season pass was bought with no season to give it to: " + productId);
            return null;
        }

        if (!season.GrantSeasonPass())
        {
            Log.Error(ShopDataHelper.LogCategory, "the season did not take the season pass: " + productId);
            return null;
        }

        return new PurchaseGrant(productId, [], AwardTitleText);
    }

    /// <summary>Credits the gems of a gem pack.</summary>
    public void AddGem(int gemCount, string storeSpecificId)
    {
        _player.ChangeGemCount(gemCount, 0.8f);
        AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.iap, gemCount, "null");
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.purchase, DeltaDNAMgr.context.iap, DeltaDNAMgr.currency_type.gem,
            gemCount.ToString(CultureInfo.InvariantCulture), storeSpecificId);
        Log.Debug(ShopDataHelper.LogCategory, "当前拥有钻石   " + _player.GemCount.Value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Grants a shop offer by its product id; none when there is no such offer or it may not be had again.</summary>
    public PurchaseGrant? GrantSpecialOffer(string iapName)
    {
        var offer = SpecialOfferConfig.It.GetDataByIapkey(iapName);
        if (string.IsNullOrEmpty(offer.IapName) || offer.GainDatas is null)
        {
            LoggerService.Error("iap reward missing", ReportingMethod.LocalAndRemote, new Dictionary<string, string> { ["IapName from server"] = iapName });
            return null;
        }

        if (SameProduct(offer.IapName, StarterPackElite))
        {
            if (_player.starter_pack_elite_purchased.Value)
            {
                Log.Error(ShopDataHelper.LogCategory, "got starter_pack_elite before");
                return null;
            }

            _player.starter_pack_elite_purchased.Value = true;
        }

        var rewards = new List<DropData>();
        foreach (var gain in offer.GainDatas)
        {
            var row = ShopDataConfig.It.GetData(gain);
            if (row is null)
            {
                Log.Error(ShopDataHelper.LogCategory, string.Create(CultureInfo.InvariantCulture, $"offer {offer.ID} names a missing reward row {gain}"));
                continue;
            }

            rewards.Add(ShopDataHelper.RandomArgs(ShopDataHelper.ParseToDropData(row), false, _player, Warhost.Config.Utility.random));
        }

        _awards.GetAward(rewards, DeltaDNAMgr.context.iap_packs, iapName, DeltaDNAMgr.transaction_type.purchase);
        return new PurchaseGrant(iapName, rewards, AwardTitleText);
    }

    // A monthly card gives its gems at once, plus the first day's VIP gems when that VIP was not running (today's
    // VIP award is then taken), and extends its VIP by 30 days.
    private PurchaseGrant MonthlyCard(string productId, int gemsRow, int bonusRow, bool vipRunning, string detail, Action extendVip)
    {
        List<DropData> awards = [Gems(gemsRow)];
        if (!vipRunning)
        {
            awards.Add(Gems(bonusRow));
            _player.SetTodayVipIsAward();
        }

        _awards.GetAward(awards, DeltaDNAMgr.context.MonthlyCard, detail, DeltaDNAMgr.transaction_type.earned);
        extendVip();
        return new PurchaseGrant(productId, awards, AwardTitleText);
    }

    private static DropData Gems(int row) => new(ShopConfig.CurrencyType.Gem, 0, Args(row), 0);

    private static int Args(int row) => (int)(ArgsConfig.It.GetData(row)?.BasicP ?? 0f);

    private void ReportFailure(string productId, PurchaseFailureReason reason)
    {
        AnalyticsMgr.IAPFailed(new StoreProduct(productId, "", 0m, ""), reason.ToString());
        FailureReported?.Invoke(productId, reason);
        OnProductFailed?.Invoke(productId, reason);
        Settled?.Invoke();
    }
}
