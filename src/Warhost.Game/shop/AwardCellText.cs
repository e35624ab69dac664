using System.Globalization;
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Shop;

/// <summary>The texts and bar of a reward cell (<c>AwardShowItemUI</c>) on the award pop-up, the result and the level track.</summary>
public static class AwardCellText
{
    /// <summary>The plain count prefix.</summary>
    public const string PlainPrefix = "x";

    /// <summary>The count text: the prefix and the amount; hours of unlimited energy read "∞ " and h:mm:ss.</summary>
    public static string CountText(ShopConfig.CurrencyType currencyType, long count, int itemId, string prefix)
    {
        if (currencyType == ShopConfig.CurrencyType.Energy && itemId == AwardCrediting.UnlimitedEnergyId)
        {
            var seconds = (int)Math.Clamp(count * AwardCrediting.SecondsPerHour, 0, int.MaxValue);
            return "∞ " + TextFormatting.IntToTimeString(seconds);
        }

        return prefix + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A progress bar of current over max; a max of 0 shows an empty bar rather than dividing by it.</summary>
    public static (float Value, string Text) SliderValue(int current, int max) =>
        (max != 0 ? (float)current / max : 0f, string.Create(CultureInfo.InvariantCulture, $"{current}/{max}"));
}
