using System.Globalization;
using LogicSystem;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>What a completed purchase granted: the product, the rewards credited and the title text to show them under.</summary>
public sealed record PurchaseGrant(string ProductId, IReadOnlyList<DropData> Awards, int TitleTextId);

/// <summary>
/// Grants completed store purchases, the only place real money turns into goods. Products are matched by their whole
/// id (ignoring case), never by a part of it: the gem packs "gems_1" to "gems_6", the two monthly cards, the permanent
/// gold bonus, and any special offer whose product id it is. A product it does not know grants nothing and is reported
/// as failed.
/// </summary>
public sealed class IAPListener : IDisposable
{
    public const string GoldMonthlyCard = "monthlycard1";
    public const string GemMonthlyCard = "monthlycard2";
    public const string GoldForever = "2_reward_gold_forever";
    public const string GoldForeverOld = "reward_gold_forever";

    /// <summary>Gem icons that fly to the counter after a gem pack.</summary>
    public const int GemPackEffectIcons = 15;

    /// <summary>The difficulty step the next battle takes after a purchase.</summary>
    public const float PurchaseEnemiesLevelOffset = -10f;

    private const int AwardTitleText = 576;
    private const int GoldCardGemsRow = 41;
    private const int GoldCardBonusRow = 42;
    private const int GemCardGemsRow = 43;
    private const int GemCardBonusRow = 44;

    private readonly IStore _store;
    private readonly PlayerData _player;
    private readonly IAwardCrediter _awards;

    public IAPListener(IStore store, PlayerData player, IAwardCrediter awards)
    {
        _store = store;
        _player = player;
        _awards = awards;
        _store.PurchaseCompleted += Grant;
        _store.PurchaseFailed += OnStoreFailed;
    }

    /// <summary>A product was granted.</summary>
    [FormerName("OnProductPruchased")]
    public event Action<PurchaseGrant>? OnProductPurchased;

    /// <summary>A purchase failed in the store, or completed for a product nothing grants: the product and why.</summary>
    public event Action<string, string>? OnProductFailed;

    /// <summary>Whether two product ids name the same product: the whole id, ignoring case.</summary>
    public static bool SameProduct(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the product is one of the gem packs ("gems_1" to "gems_6", any case).</summary>
    public static bool IsGemPack(string productId)
    {
        for (var tier = 1; tier <= ShopCatalog.GemProductCount; tier++)
        {
            if (SameProduct(productId, ShopCatalog.GemProductId(tier)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Grants a completed purchase, then does the purchase bookkeeping (month spend, next battle's difficulty).</summary>
    public void Grant(StoreReceipt receipt)
    {
        var id = receipt.ProductId.ToLowerInvariant();

        // The purchase is reported as accepted before its goods are granted.
        var product = new StoreProduct(receipt.ProductId, "", receipt.LocalPrice, "");
        AnalyticsMgr.IAPSuccess(product);
        DeltaDNAMgr.transaction(product, DeltaDNAMgr.TransactionServer.GOOGLE);
        var grant = GrantProduct(id, receipt.ProductId);
        if (grant is null)
        {
            Log.Error(ShopDataHelper.LogCategory, "a purchase of an unknown product granted nothing: " + receipt.ProductId);
            OnProductFailed?.Invoke(receipt.ProductId, "unknown product");
            return;
        }

        var preferences = EngineHost.Current.Preferences;
        preferences.SetInt(GameConst.SomeIAPSuccess, 1);
        CreateTeamSystem.PurchasedBeforeThisBattle = true;
        CreateTeamSystem.EnemiesLevelOffset = PurchaseEnemiesLevelOffset;
        CreateTeamSystem.NotPurchasedBattle = 0;
        var spent = (int)Math.Round(receipt.LocalPrice, MidpointRounding.AwayFromZero);
        _player.TheMonthCurrency.Value += spent;
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_localmoney_spend, spent);
        OnProductPurchased?.Invoke(grant);
    }

    public void Dispose()
    {
        _store.PurchaseCompleted -= Grant;
        _store.PurchaseFailed -= OnStoreFailed;
    }

    private PurchaseGrant? GrantProduct(string id, string productId)
    {
        for (var tier = 1; tier <= ShopCatalog.GemProductCount; tier++)
        {
            if (id == ShopCatalog.GemProductId(tier))
            {
                var gems = ShopCatalog.GemTierAmount(tier);
                List<DropData> awards = [new(ShopConfig.CurrencyType.Gem, 0, gems, 0)];
                _awards.GetAward(awards, DeltaDNAMgr.context.iap, productId, DeltaDNAMgr.transaction_type.purchase);
                return new PurchaseGrant(productId, awards, AwardTitleText);
            }
        }

        switch (id)
        {
            case GoldMonthlyCard:
                return MonthlyCard(productId, GoldCardGemsRow, GoldCardBonusRow, _player.IsGoldVip.Value, "GoldMouthCardInitAward",
                    _player.ChangeGoldVIP);
            case GemMonthlyCard:
                return MonthlyCard(productId, GemCardGemsRow, GemCardBonusRow, _player.IsGemVip.Value, "GemMouthCardInitAward",
                    _player.ChangeGemVIP);
            case GoldForever or GoldForeverOld:
                _player.ChangeAllGoldAddGift();
                return new PurchaseGrant(productId, [], AwardTitleText);
        }

        var offer = SperShopConfig.It.GetDataByIapkey(id);
        if (offer.ID == 0 || offer.GainDatas is null)
        {
            return null;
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

        _awards.GetAward(rewards, DeltaDNAMgr.context.iap_packs, productId, DeltaDNAMgr.transaction_type.purchase);
        return new PurchaseGrant(productId, rewards, AwardTitleText);
    }

    // A monthly card gives its gems at once, plus the first day's VIP gems when that VIP was not running (today's
    // VIP award is then taken), and extends its VIP by 30 days.
    private PurchaseGrant MonthlyCard(string productId, int gemsRow, int bonusRow, bool vipRunning, string detail, Action extendVip)
    {
        var gems = Args(gemsRow);
        if (!vipRunning)
        {
            gems += Args(bonusRow);
            _player.SetTodayVipIsAward();
        }

        List<DropData> awards = [new(ShopConfig.CurrencyType.Gem, 0, gems, 0)];
        _awards.GetAward(awards, DeltaDNAMgr.context.MonthlyCard, detail, DeltaDNAMgr.transaction_type.purchase);
        extendVip();
        return new PurchaseGrant(productId, awards, AwardTitleText);
    }

    private static int Args(int row) => (int)(ArgsConfig.It.GetData(row)?.BasicP ?? 0f);

    private void OnStoreFailed(string productId, string reason)
    {
        AnalyticsMgr.IAPFailed(new StoreProduct(productId, "", 0m, ""), reason);
        OnProductFailed?.Invoke(productId, reason);
    }
}
