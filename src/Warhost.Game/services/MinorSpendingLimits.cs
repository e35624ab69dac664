namespace Warhost.Services;

/// <summary>
/// The China edition's spending limits for minors, by age segment, in the store's price units: what one purchase may
/// cost and what the calendar month's purchases may add up to. The purchase buttons ask <see cref="Allows"/>.
/// </summary>
public static class MinorSpendingLimits
{
    public const long Unlimited = int.MaxValue;

    /// <summary>Why a purchase is refused.</summary>
    public enum Verdict
    {
        Allowed = 0,

        /// <summary>No ID is verified yet: the player must verify first.</summary>
        NeedsId = 1,

        OverPurchaseLimit = 2,

        OverMonthLimit = 3,
    }

    /// <summary>The per-purchase and per-month limits of an age segment.</summary>
    public static (long PerPurchase, long PerMonth) LimitsOf(ChinaIDValidation.AgeSegment segment) => segment switch
    {
        ChinaIDValidation.AgeSegment.age0_8 => (0, 0),
        ChinaIDValidation.AgeSegment.age8_16 => (50, 200),
        ChinaIDValidation.AgeSegment.age16_18 => (100, 400),
        _ => (Unlimited, Unlimited),
    };

    /// <summary>
    /// Whether a product of <paramref name="price"/> may be bought with <paramref name="monthSpent"/> already spent this
    /// month. Outside the China edition's real-name checks everything is allowed.
    /// </summary>
    public static Verdict Allows(decimal price, decimal monthSpent)
    {
        if (!ForChinaGOV.RealNameChecks())
        {
            return Verdict.Allowed;
        }

        if (ChinaIDValidation.It is not { IsBindingChinaID: true } validation)
        {
            return Verdict.NeedsId;
        }

        return Allows(validation.ageSegment, price, monthSpent);
    }

    /// <summary>The rule itself for one segment.</summary>
    public static Verdict Allows(ChinaIDValidation.AgeSegment segment, decimal price, decimal monthSpent)
    {
        var (perPurchase, perMonth) = LimitsOf(segment);
        return price > perPurchase ? Verdict.OverPurchaseLimit
            : monthSpent + price > perMonth ? Verdict.OverMonthLimit
            : Verdict.Allowed;
    }

    /// <summary>The message that explains a refused purchase to a verified minor; none for other segments.</summary>
    public static string? RefusalMessage(ChinaIDValidation.AgeSegment segment) => segment switch
    {
        ChinaIDValidation.AgeSegment.age16_18 => "你未满18周岁,单次购买不能超过100元,本月购买不能超过400元",
        ChinaIDValidation.AgeSegment.age8_16 => "你未满16周岁,单次购买不能超过50元,本月购买不能超过200元",
        ChinaIDValidation.AgeSegment.age0_8 => "你未满8周岁,不能消费",
        _ => null,
    };
}
