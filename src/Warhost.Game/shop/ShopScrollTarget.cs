using Warhost.Config.Tables;

namespace Warhost.Shop;

/// <summary>Where the shop tab scrolls to show a section, worked out from the layout's measures.</summary>
[FormerName("ShopScroll")]
public static class ShopScrollTarget
{
    /// <summary>Height of the screen taken by the top bar and the tab bar.</summary>
    public const float ReservedHeight = 350f;

    private const float SectionLead = 800f;

    /// <summary>
    /// The scroll view's vertical position (1 top, 0 bottom) that shows a section. V = canvas height - 350; the section's
    /// offset c is |y| - V of its header (the monthly cards' rows lie 100 and 300 below their header); other types do
    /// not move (c = 0). The position is 1 - clamp((c + 800) / (H - V), 0, 1); a list no taller than the view stays at
    /// the top.
    /// </summary>
    /// <param name="headerY">The local vertical position of the section header of a type.</param>
    public static float MoveToTypeTargetPoint(ShopConfig.ShopType type, float canvasHeight, float contentHeight,
        Func<ShopConfig.ShopType, float> headerY)
    {
        var v = canvasHeight - ReservedHeight;
        var c = type switch
        {
            ShopConfig.ShopType.Gem => MathF.Abs(headerY(ShopConfig.ShopType.Gem)) - v,
            ShopConfig.ShopType.Gold => MathF.Abs(headerY(ShopConfig.ShopType.Gold)) - v,
            ShopConfig.ShopType.Chest => MathF.Abs(headerY(ShopConfig.ShopType.Chest)) - v,
            ShopConfig.ShopType.Gift1 => MathF.Abs(headerY(ShopConfig.ShopType.MonthlyCard) - 100f) - v,
            ShopConfig.ShopType.MonthlyCard => MathF.Abs(headerY(ShopConfig.ShopType.MonthlyCard) - 300f) - v,
            _ => 0f,
        };
        var range = contentHeight - v;
        if (!(range > 0f))
        {
            return 1f;
        }

        return 1f - Math.Clamp((c + SectionLead) / range, 0f, 1f);
    }
}
