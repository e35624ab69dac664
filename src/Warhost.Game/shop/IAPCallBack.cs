namespace Warhost.Shop;

/// <summary>
/// The China edition's real-name state the purchase buttons' spending gate reads. Nothing is registered outside that
/// edition, and the gate then never touches a button.
/// </summary>
public interface ISpendingGateSource
{
    /// <summary>The edition is the China one with real-name checks on.</summary>
    bool GateOn { get; }

    /// <summary>The player has bound an ID.</summary>
    bool IsBindingChinaID { get; }

    /// <summary>The player's age segment: 1 under 8, 2 under 16, 3 under 18, 4 adult, 5 unknown.</summary>
    int AgeSegment { get; }

    /// <summary>The binding or the segment changed.</summary>
    [FormerName("ISpendingGateSource.BindingChindIDChange")]
    event Action? BindingChinaIDChange;
}

/// <summary>What a press on a button the gate disabled explains.</summary>
public enum DisabledPurchaseExplanation
{
    None = 0,

    /// <summary>No ID is bound: the real-name entry opens (source: a purchase).</summary>
    ValidationPopup = 1,

    /// <summary>The segment's limits are shown as a message.</summary>
    LimitMessage = 2,
}

/// <summary>
/// The rules of every button that buys a store product, on top of its <see cref="StoreProductPurchase"/>: the spending
/// gate by age segment (China edition with real-name checks only; elsewhere the button's enabled state is never
/// touched) and what a press on a gated button explains.
/// </summary>
public sealed class IAPCallBack
{
    /// <summary>No limit: adults, an unknown segment, and any segment the gate does not know.</summary>
    public const int Unlimited = int.MaxValue;

    /// <summary>The real-name message title and button.</summary>
    public const string LimitTitle = "提示";
    public const string LimitButton = "确认";

    public const int RealNamePurchaseSource = 3;

    private readonly IStore _store;

    public IAPCallBack(IStore store, StoreProductPurchase iapButton)
    {
        _store = store;
        IAPButton = iapButton;
    }

    /// <summary>The China edition's real-name state; none outside that edition.</summary>
    public static ISpendingGateSource? GateSource { get; set; }

    /// <summary>The store's purchase button this sits on: its product id names what is bought.</summary>
    public StoreProductPurchase IAPButton { get; }

    /// <summary>The limits of an age segment, in the store's price units: per purchase and per calendar month.</summary>
    public static (int PerPurchase, int PerMonth) SpendingLimits(int ageSegment) => ageSegment switch
    {
        1 => (0, 0),
        2 => (50, 200),
        3 => (100, 400),
        _ => (Unlimited, Unlimited),
    };

    /// <summary>Whether a product of <paramref name="price"/> may be bought with <paramref name="monthSpend"/> already spent this month.</summary>
    public static bool WithinLimits(int ageSegment, decimal price, int monthSpend)
    {
        var (perPurchase, perMonth) = SpendingLimits(ageSegment);
        return price <= perPurchase && monthSpend + price <= perMonth;
    }

    /// <summary>The segment's message for a gated button; empty for a segment without limits.</summary>
    public static string LimitMessage(int ageSegment) => ageSegment switch
    {
        3 => "你未满18周岁,单次购买不能超过100元,本月购买不能超过400元",
        2 => "你未满16周岁,单次购买不能超过50元,本月购买不能超过200元",
        1 => "你未满8周岁,不能消费",
        _ => "",
    };

    /// <summary>
    /// The gate: the enabled state the button should take, or none to leave it as it is (outside the China edition,
    /// before the store has started, or for a product the catalogue does not list).
    /// </summary>
    public bool? SetIAPEnable(int monthSpend)
    {
        if (!_store.IsInitialized || GateSource is not { GateOn: true } gate)
        {
            return null;
        }

        if (!gate.IsBindingChinaID)
        {
            return false;
        }

        return _store.PriceOf(IAPButton.Product) is { } price ? WithinLimits(gate.AgeSegment, price, monthSpend) : null;
    }

    /// <summary>What a press on the button explains while the gate has it disabled.</summary>
    public static DisabledPurchaseExplanation DisabledClick()
    {
        if (GateSource is not { GateOn: true } gate)
        {
            return DisabledPurchaseExplanation.None;
        }

        if (!gate.IsBindingChinaID)
        {
            return DisabledPurchaseExplanation.ValidationPopup;
        }

        return LimitMessage(gate.AgeSegment).Length > 0 ? DisabledPurchaseExplanation.LimitMessage : DisabledPurchaseExplanation.None;
    }
}
