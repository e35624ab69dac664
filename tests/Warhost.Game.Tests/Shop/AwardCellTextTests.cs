/*
 * Checks the texts and bar values of award cells by calling AwardCellText's static methods with
 * fixed inputs; no engine or profile is needed.
 */
using Warhost.Shop;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Shop;

public sealed class AwardCellTextTests
{
    /// <summary>
    /// Energy with item 1 is counted in hours and drops the prefix, so 3 reads 3:00:00.
    /// </summary>
    [Theory]
    [InlineData(Kind.Energy, 3, 1, "x", "∞ 3:00:00")]
    [InlineData(Kind.Energy, 3, 0, "x", "x3")]
    [InlineData(Kind.Gold, 1500, 0, "<color=#77FF9E>2</color> x ", "<color=#77FF9E>2</color> x 1500")]
    [InlineData(Kind.SoldierShip, 4, 23, "x", "x4")]
    public void The_count_text_is_the_prefix_and_amount_and_unlimited_energy_reads_as_time(Kind kind, long count, int item, string prefix, string text) =>
        Assert.Equal(text, AwardCellText.CountText(kind, count, item, prefix));

    /// <summary>
    /// Max 0 gives 0 instead of a division.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0.75f, "3/4")]
    [InlineData(5, 0, 0f, "5/0")]
    public void A_bar_shows_current_over_max_and_an_empty_bar_for_max_0(int current, int max, float value, string text) =>
        Assert.Equal((value, text), AwardCellText.SliderValue(current, max));
}
