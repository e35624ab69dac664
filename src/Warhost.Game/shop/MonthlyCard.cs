using System.Globalization;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>The fixed real-money offers of the shop's monthly-card section.</summary>
[FormerName("SperShopItem2.SperShop2Type")]
public enum FixedOfferKind
{
    OfflineGoldAdd = 0,
    AllGoldAdd = 1,
    [FormerName("GoldMouthCard")]
    GoldMonthCard = 2,
    [FormerName("GemMouthCard")]
    GemMonthCard = 3,
}

/// <summary>
/// The rules of the fixed offers and the two monthly cards: their store products, the gems they show, and the whole
/// days a running card has left. The purchase listener grants them.
/// </summary>
public static class MonthlyCard
{
    public const string BestValueTag = "Best Value";
    public const int DaysLeftTextId = 545;

    /// <summary>Store product ids by kind.</summary>
    public static readonly IReadOnlyList<string> iapProductIDs = ["2_OFFline_Gold_Forever", "2_Reward_Gold_Forever", "MonthlyCard1", "MonthlyCard2"];

    public static string Product(FixedOfferKind kind) => iapProductIDs[(int)kind];

    /// <summary>The discount picture of a monthly card ("off_90%", "_zh" added in Simplified Chinese).</summary>
    public static string DiscountSprite(SystemLanguage language) => "off_90%" + (language == SystemLanguage.ChineseSimplified ? "_zh" : "");

    /// <summary>The gems a card gives at purchase and each day (table rows 41 and 42, or 43 and 44).</summary>
    public static (int AtPurchase, int Daily) Gems(FixedOfferKind kind) => kind switch
    {
        FixedOfferKind.GoldMonthCard => (Args(41), Args(42)),
        FixedOfferKind.GemMonthCard => (Args(43), Args(44)),
        _ => (0, 0),
    };

    /// <summary>Whether the bought item leaves the shop: only the permanent gold bonus does; the cards stay.</summary>
    public static bool RemovedWhenBought(FixedOfferKind kind) => kind == FixedOfferKind.AllGoldAdd;

    /// <summary>
    /// The whole days left of a running card (expiry minus the network time, truncated), or null when the card does
    /// not run or its expiry has passed (the count hides).
    /// </summary>
    public static int? DaysLeft(PlayerData player, FixedOfferKind kind)
    {
        var (running, timer) = kind switch
        {
            FixedOfferKind.GoldMonthCard => (player.IsGoldVip.Value, PlayerData.StateTimerName.GoldVipExpireTime),
            FixedOfferKind.GemMonthCard => (player.IsGemVip.Value, PlayerData.StateTimerName.GemVipExpireTime),
            _ => (false, default(PlayerData.StateTimerName)),
        };
        if (!running)
        {
            return null;
        }

        var expiry = ResourceManager.IntTimeToDateTime(player.GetStateTimer(timer.ToString(), 0));
        var left = expiry - NetworkTime.It.GetCurrentTime();
        return left <= TimeSpan.Zero ? null : (int)left.TotalDays;
    }

    /// <summary>The day count caption: text 545 with the days, or null when it hides.</summary>
    public static string? DaysLeftText(PlayerData player, FixedOfferKind kind)
    {
        if (DaysLeft(player, kind) is not { } days)
        {
            return null;
        }

        var format = LanguageConfig.It.Get(DaysLeftTextId);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, days);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private static int Args(int row) => (int)(ArgsConfig.It.GetData(row)?.BasicP ?? 0f);
}
