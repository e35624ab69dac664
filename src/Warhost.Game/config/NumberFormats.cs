using System.Globalization;

namespace Warhost.Config;

/// <summary>
/// The one place that decides how numbers are written on screen: each language's own decimal and group separators,
/// chosen by the game's current language and never by the machine's culture. The rules are written out here rather
/// than read from the operating system so that every machine shows the same text.
/// </summary>
public static class NumberFormats
{
    private const string NoBreakSpace = "\u00A0";

    private static readonly NumberFormatInfo PointAndComma = Make(".", ",");
    private static readonly NumberFormatInfo CommaAndPoint = Make(",", ".");
    private static readonly NumberFormatInfo CommaAndSpace = Make(",", NoBreakSpace);

    /// <summary>The number format of a language; English rules for a language the game has no column for.</summary>
    public static NumberFormatInfo For(SystemLanguage language) => language switch
    {
        SystemLanguage.German or SystemLanguage.Danish or SystemLanguage.Indonesian or SystemLanguage.Vietnamese => CommaAndPoint,
        SystemLanguage.Russian or SystemLanguage.French or SystemLanguage.Polish => CommaAndSpace,
        _ => PointAndComma,
    };

    /// <summary>The number format of the current language.</summary>
    public static NumberFormatInfo Current => For(LanguageConfig.CurrentLanguage);

    /// <summary>Fixed-point text with the given number of decimals in the current language ("12.50", "12,50").</summary>
    public static string Fixed(double value, int decimals) =>
        value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), Current);

    /// <summary>A whole number with the current language's group separators ("1,250", "1.250", "1 250").</summary>
    public static string Grouped(long value) => value.ToString("N0", Current);

    /// <summary>A whole number without grouping ("1250"); digits and minus sign are the same in every language.</summary>
    public static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static NumberFormatInfo Make(string decimalSeparator, string groupSeparator)
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.NumberDecimalSeparator = decimalSeparator;
        format.NumberGroupSeparator = groupSeparator;
        format.PercentDecimalSeparator = decimalSeparator;
        format.PercentGroupSeparator = groupSeparator;
        format.CurrencyDecimalSeparator = decimalSeparator;
        format.CurrencyGroupSeparator = groupSeparator;
        return NumberFormatInfo.ReadOnly(format);
    }
}
