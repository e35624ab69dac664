/*
 * Checks the normalised scroll position, where 1 is the top, that brings a shop section into view.
 */
using Warhost.Config.Tables;
using Warhost.Shop;
using Type = Warhost.Config.Tables.ShopConfig.ShopType;

namespace Warhost.Game.Tests.Shop;

public sealed class ShopScrollTargetTests
{
    // Headers as a laid-out shop tab would have them: offers, monthly cards, gems, gold, chests downwards.
    private static float Header(Type type) => type switch
    {
        Type.MonthlyCard => -900f,
        Type.Gem => -1700f,
        Type.Gold => -2500f,
        Type.Chest => -3200f,
        _ => 0f,
    };

    /// <summary>
    /// Gold's header lies 800 below the gem header and its position is 800 / 3200 = 0.25 lower;
    /// chests, 700 further down, lose 0.21875. MonthlyCard and SperShop do not follow that line.
    /// </summary>
    [Theory]
    [InlineData(Type.Gem, 0.53125f)]
    [InlineData(Type.Gold, 0.28125f)]
    [InlineData(Type.Chest, 0.0625f)]
    [InlineData(Type.MonthlyCard, 0.6875f)]
    [InlineData(Type.SperShop, 0.75f)]
    public void A_section_scrolls_to_its_header(ShopConfig.ShopType type, float expected) =>
        Assert.Equal(expected, ShopScrollTarget.MoveToTypeTargetPoint(type, 1350f, 4200f, Header), 4);

    /// <summary>
    /// Content of 900 fits a view of 1350, so the header is ignored.
    /// </summary>
    [Fact]
    public void A_list_no_taller_than_the_view_stays_at_the_top() =>
        Assert.Equal(1f, ShopScrollTarget.MoveToTypeTargetPoint(Type.Chest, 1350f, 900f, Header));
}
