using System.Globalization;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>
/// The rules of the energy pop-up: a full bar of energy for gems, or one battle's energy for a rewarded ad, both
/// allowed above the cap. Short of gems, the pop-up closes and the shop's gem section opens. How the pop-up closed is
/// reported exactly once: by gems, by ad, or cancelled (which includes short of gems).
/// </summary>
public sealed class EnergyPurchase
{
    public const int DefaultGemCount = 100;

    private readonly PlayerData _player;
    private bool _closed;

    public EnergyPurchase(PlayerData player, int gemCount = DefaultGemCount)
    {
        _player = player;
        GemCount = gemCount;
        EnergyCount = player.Energy.EnergyMax;
        EnergyOnceUseCount = player.Energy.EnergyPerBattle;
    }

    /// <summary>The gem price of a full bar.</summary>
    public int GemCount { get; }

    /// <summary>Energy the gems buy: the cap.</summary>
    [FormerName("EnargyCount")]
    public int EnergyCount { get; }

    /// <summary>Energy the ad gives: one battle's cost.</summary>
    [FormerName("EnargyOnceUseCount")]
    public int EnergyOnceUseCount { get; }

    /// <summary>The pop-up is closing after a purchase or an ad.</summary>
    [FormerName("adorgemclose")]
    public bool ClosedByPurchase { get; private set; }

    public bool IsClosed => _closed;

    /// <summary>Raised with the energy gained, for the fly effect.</summary>
    public event Action<int>? EnergyGained;

    public PurchaseOutcome GemBuyBtnClick()
    {
        if (_closed)
        {
            return PurchaseOutcome.AlreadyDone;
        }

        if (!_player.HasEnoughCurrency(ShopConfig.CurrencyType.Gem, GemCount))
        {
            _player.ShopVisit.Start(GameConst.UI_Location.energy_popup, ShopConfig.ShopType.Gem);
            Close();
            return PurchaseOutcome.ShortOfGems;
        }

        _player.ChangeEnergyPointCount(EnergyCount, true);
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.gem_exchange_energy, DeltaDNAMgr.currency_type.energy,
            Text(EnergyCount), "");
        _player.ChangeGemCount(-GemCount, 0);
        AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.buy_engergy, -GemCount, "null");
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.buy_engergy, DeltaDNAMgr.currency_type.gem,
            Text(GemCount), "");
        EnergyGained?.Invoke(EnergyCount);
        AnalyticsMgr.EnergyPopup(AnalyticsMgr.HowToClosePopup.CostGem);
        ClosedByPurchase = true;
        Close();
        return PurchaseOutcome.Purchased;
    }

    /// <summary>A watched ad: one battle's energy. False once the pop-up has closed.</summary>
    public bool OnGetAdsAwardSuccess()
    {
        if (_closed)
        {
            return false;
        }

        _player.ChangeEnergyPointCount(EnergyOnceUseCount, true);
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.rewarded_video, DeltaDNAMgr.currency_type.energy,
            Text(EnergyOnceUseCount), "");
        EnergyGained?.Invoke(EnergyOnceUseCount);
        AnalyticsMgr.EnergyPopup(AnalyticsMgr.HowToClosePopup.RV);
        ClosedByPurchase = true;
        Close();
        return true;
    }

    /// <summary>Closes the pop-up; a close without a purchase or an ad is reported as cancelled.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        if (!ClosedByPurchase)
        {
            AnalyticsMgr.EnergyPopup(AnalyticsMgr.HowToClosePopup.CancelorInsufficient);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
