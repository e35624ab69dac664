using System.Globalization;
using System.Numerics;
using System.Text;
using Warhost.Engine.Logging;

namespace Warhost.Config;

/// <summary>Short number texts, Roman level digits and small list helpers.</summary>
public static partial class ConvertTools
{
    private const string FormattingLogCategory = "ConvertTools";
    private const int MaxNumberGroups = 1000;

    private static readonly string[] Suffixes =
    [
        "", "K", "M", "B", "T", "aa", "bb", "cc", "dd", "ee", "ff", "gg", "hh", "ii", "jj", "kk", "ll", "mm", "nn",
        "oo", "pp", "qq", "rr", "ss", "tt", "uu", "vv",
    ];

    // Index k stands for 10 to the power k + 1; indexes 0 and 1 have no unit.
    private static readonly string[] ChineseUnits =
    [
        "", "", "千", "万", "十万", "百万", "千万", "亿", "十亿", "百亿", "千亿", "兆", "十兆", "百兆", "千兆", "京", "十京",
        "百京", "千京", "垓", "十垓", "百垓", "千垓", "秭", "十秭", "百秭", "千秭", "穰", "十穰", "百穰", "千穰", "沟", "十沟",
        "百沟", "千沟",
    ];

    private static readonly string[] RomanDigits = ["Ⅰ", "Ⅱ", "Ⅲ", "Ⅳ", "Ⅴ", "Ⅵ", "Ⅶ", "Ⅷ", "Ⅸ"];

    private static readonly BigInteger Thousand = 1000;

    /// <summary>
    /// The short text of a number: below 1000 the number itself, above that the value in the largest reached unit
    /// of 1000, cut to one decimal (1234 gives 1.2K); with rounding, a whole number (halves to even).
    /// </summary>
    public static string NumToString(BigInteger num, bool round)
    {
        try
        {
            // P counts the thresholds 1, 1000, 1000^2, ... that the number reaches.
            var groups = 0;
            var threshold = BigInteger.One;
            while (num >= threshold && groups < MaxNumberGroups)
            {
                groups++;
                threshold *= Thousand;
            }

            float value;
            if (groups <= 1)
            {
                value = (float)num;
            }
            else
            {
                value = (float)(num / BigInteger.Pow(10, 3 * groups - 4)) / 10f;
            }

            if (round)
            {
                value = MathF.Round(value, MidpointRounding.ToEven);
            }

            if (float.IsInfinity(value) || float.IsNaN(value))
            {
                throw new OverflowException("value does not fit a single-precision number");
            }

            return value.ToString("G7", NumberFormats.Current) + Getflag(groups - 1);
        }
        catch (Exception e)
        {
            Log.Error(FormattingLogCategory, "The number " + num + " cannot be shortened: " + e.Message);
            return "";
        }
    }

    /// <summary>The unit suffix of 1000 to the power index (1 "K" to 26 "vv"); the empty text otherwise.</summary>
    public static string Getflag(int index) => index >= 1 && index < Suffixes.Length ? Suffixes[index] : "";

    /// <summary>The Chinese unit of 10 to the power index + 1 (2 "千" to 34 "千沟"); the empty text otherwise.</summary>
    public static string GetChineseflag(int index) => index >= 2 && index < ChineseUnits.Length ? ChineseUnits[index] : "";

    /// <summary>The single Roman-numeral character of 1 to 9; the empty text otherwise.</summary>
    [FormerName("NumberToLuomaNumber")]
    public static string NumberToRomanNumber(int value) => value >= 1 && value <= RomanDigits.Length ? RomanDigits[value - 1] : "";

    /// <summary>A two-part level such as "Ⅱ-Ⅲ", major first.</summary>
    public static string LevelShow(int major, int minor) => NumberToRomanNumber(major) + "-" + NumberToRomanNumber(minor);

    public static bool Contains(IReadOnlyList<int>? values, int value)
    {
        if (values is null)
        {
            return false;
        }

        for (var i = 0; i < values.Count; i++)
        {
            if (values[i] == value)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The 32-bit sum of the elements (wrapping like the counters it sums).</summary>
    public static int Summation(IReadOnlyList<int>? values)
    {
        if (values is null)
        {
            return 0;
        }

        var sum = 0;
        for (var i = 0; i < values.Count; i++)
        {
            unchecked
            {
                sum += values[i];
            }
        }

        return sum;
    }

    public static string ToBase64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    public static string FromBase64(string base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64));

    /// <summary>A text-to-integer map as "key=value" pieces joined by "|", in the map's order.</summary>
    public static string DicTostring(IEnumerable<KeyValuePair<string, int>> map)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in map)
        {
            if (text.Length > 0)
            {
                text.Append(ListSeparator);
            }

            text.Append(key).Append('=').Append(value.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>
    /// The reverse of <see cref="DicTostring"/>: "key=value" pieces between "|"; pieces that are not exactly one
    /// key and one value are skipped. A repeated key or a value that is not an integer is an error.
    /// </summary>
    public static Dictionary<string, int> ConvertStringToDic_S_I(string text)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var piece in text.Split(ListSeparator))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2)
            {
                map.Add(parts[0], ParseInt(parts[1]));
            }
        }

        return map;
    }

    /// <summary>The texts of the elements joined by "|"; the empty text for a missing list.</summary>
    public static string ToStringAll<T>(IEnumerable<T>? values)
    {
        if (values is null)
        {
            return "";
        }

        var text = new StringBuilder();
        var first = true;
        foreach (var value in values)
        {
            if (!first)
            {
                text.Append(ListSeparator);
            }

            first = false;
            text.Append(value is IFormattable formattable
                ? formattable.ToString(null, CultureInfo.InvariantCulture)
                : value?.ToString());
        }

        return text.ToString();
    }
}
