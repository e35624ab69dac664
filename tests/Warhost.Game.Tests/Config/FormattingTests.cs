/*
 * Pins the exact texts and values that ConvertTools and TextFormatting give for short numbers,
 * unit tables, countdowns, Roman numerals, list helpers and server times. xUnit builds a new
 * instance for each test case, so the constructor and Dispose wrap every case in the invariant
 * culture and then put the former one back. The test that changes the game language swaps the
 * static preference store as well and restores both itself.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Config;

namespace Warhost.Game.Tests.Config;

public sealed class FormattingTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so this holds the culture from before the
    /// switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public FormattingTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>
    /// Without rounding, the scaled number is cut to one decimal: 1299 is 1.299 thousands and reads
    /// 1.2K. With rounding it becomes a whole number, halves going to the even neighbour: 2.5 gives
    /// 2M, 3.5 gives 4M. The suffix is settled before rounding, so 999999 becomes 1000K and not 1M.
    /// </summary>
    [Theory]
    [InlineData("0", false, "0")]
    [InlineData("999", false, "999")]
    [InlineData("1000", false, "1K")]
    [InlineData("1234", false, "1.2K")]
    [InlineData("1299", false, "1.2K")]
    [InlineData("999999", false, "999.9K")]
    [InlineData("999999", true, "1000K")]
    [InlineData("1500000", false, "1.5M")]
    [InlineData("2500000", true, "2M")]
    [InlineData("3500000", true, "4M")]
    [InlineData("7000000000", false, "7B")]
    [InlineData("12345000000000", false, "12.3T")]
    [InlineData("1000000000000000", false, "1aa")]
    [InlineData("-42", false, "-42")]
    public void Short_number_texts(string number, bool round, string expected)
    {
        Assert.Equal(expected, ConvertTools.NumToString(BigInteger.Parse(number, CultureInfo.InvariantCulture), round));
    }

    [Fact]
    public void Numbers_past_the_last_suffix_keep_scaling_but_lose_the_suffix()
    {
        // 10^78 is 1000^26, the last index with a suffix. 10^81 is 1000^27 and prints bare, and
        // 2.5 x 10^82 is 25 x 10^81, so it prints 25.
        Assert.Equal("1vv", ConvertTools.NumToString(BigInteger.Pow(10, 78), false));
        Assert.Equal("1", ConvertTools.NumToString(BigInteger.Pow(10, 81), false));
        Assert.Equal("25", ConvertTools.NumToString(BigInteger.Pow(10, 82) * 25 / 10, false));
    }

    [Fact]
    public void Short_numbers_use_the_decimal_separator_of_the_game_language()
    {
        var preferences = LanguageConfig.Preferences;
        // UserSetLanguage stores the choice, so an in-memory store keeps the test from writing to
        // the one in use before.
        LanguageConfig.Preferences = new InMemoryPreferenceStore();
        try
        {
            LanguageConfig.UserSetLanguage(SystemLanguage.German);
            Assert.Equal("1,2K", ConvertTools.NumToString(1234, false));

            // Now the pairing is reversed, a German culture with English as game language, so a
            // text that followed the culture would show a comma here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            LanguageConfig.UserSetLanguage(SystemLanguage.English);
            Assert.Equal("1.2K", ConvertTools.NumToString(1234, false));
        }
        finally
        {
            LanguageConfig.Preferences = preferences;
            LanguageConfig.ResetCurrentLanguage();
        }
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "K")]
    [InlineData(4, "T")]
    [InlineData(5, "aa")]
    [InlineData(26, "vv")]
    [InlineData(27, "")]
    [InlineData(-1, "")]
    public void Suffix_table(int index, string suffix) => Assert.Equal(suffix, ConvertTools.Getflag(index));

    [Fact]
    public void Every_index_of_the_unit_tables_has_its_unit()
    {
        // Index k of the suffixes stands for 1000 to the power k; of the Chinese units, 10 to the power k + 1.
        string[] suffixes =
        [
            "", "K", "M", "B", "T", "aa", "bb", "cc", "dd", "ee", "ff", "gg", "hh", "ii", "jj", "kk", "ll", "mm", "nn",
            "oo", "pp", "qq", "rr", "ss", "tt", "uu", "vv", "",
        ];
        string[] chinese =
        [
            "", "", "千", "万", "十万", "百万", "千万", "亿", "十亿", "百亿", "千亿", "兆", "十兆", "百兆", "千兆", "京", "十京",
            "百京", "千京", "垓", "十垓", "百垓", "千垓", "秭", "十秭", "百秭", "千秭", "穰", "十穰", "百穰", "千穰", "沟", "十沟",
            "百沟", "千沟", "",
        ];
        string[] roman = ["", "Ⅰ", "Ⅱ", "Ⅲ", "Ⅳ", "Ⅴ", "Ⅵ", "Ⅶ", "Ⅷ", "Ⅸ", ""];

        // Each array ends with an empty entry one past the last unit, so the comparison also
        // checks that the index after the table gives an empty text.
        Assert.Equal(suffixes, Enumerable.Range(0, suffixes.Length).Select(ConvertTools.Getflag));
        Assert.Equal(chinese, Enumerable.Range(0, chinese.Length).Select(ConvertTools.GetChineseflag));
        Assert.Equal(roman, Enumerable.Range(0, roman.Length).Select(ConvertTools.NumberToRomanNumber));
    }

    /// <summary>
    /// The hour part appears from 3600 seconds on and is not turned into days: 360000 seconds read
    /// as 100 hours. Negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(600, "10:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(36061, "10:01:01")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-5, "00:00")]
    public void Countdown_texts(int seconds, string expected) => Assert.Equal(expected, TextFormatting.IntToTimeString(seconds));

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(14, "XIV")]
    [InlineData(40, "XL")]
    [InlineData(90, "XC")]
    [InlineData(400, "CD")]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    public void Roman_numerals(int number, string expected) => Assert.Equal(expected, TextFormatting.ToRoman(number));

    /// <summary>
    /// These are the nearest refused values on both sides; 0 is accepted and gives the empty text.
    /// </summary>
    [Theory]
    [InlineData(4000)]
    [InlineData(-1)]
    public void Roman_numerals_outside_the_range_are_refused(int number)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => TextFormatting.ToRoman(number));
        Assert.Contains("insert value betwheen 1 and 3999", error.Message);
    }

    /// <summary>
    /// The digits come from a table for 1 to 9. Both 10 and 0 fall outside it and give nothing,
    /// which leaves only the dash.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Ⅰ-Ⅰ")]
    [InlineData(9, 3, "Ⅸ-Ⅲ")]
    [InlineData(10, 0, "-")]
    public void Level_texts_in_roman_digits(int major, int minor, string expected) =>
        Assert.Equal(expected, ConvertTools.LevelShow(major, minor));

    [Theory]
    [InlineData(2, "千")]
    [InlineData(3, "万")]
    [InlineData(7, "亿")]
    [InlineData(34, "千沟")]
    [InlineData(1, "")]
    [InlineData(35, "")]
    public void Chinese_units(int index, string unit) => Assert.Equal(unit, ConvertTools.GetChineseflag(index));

    [Fact]
    public void List_helpers()
    {
        Assert.True(ConvertTools.Contains([1, 2, 3], 2));
        Assert.False(ConvertTools.Contains([1, 2, 3], 4));
        Assert.False(ConvertTools.Contains(null, 0));
        Assert.Equal(6, ConvertTools.Summation(new List<int> { 1, 2, 3 }));
        // The sum wraps on overflow instead of throwing: int.MaxValue + 1 is int.MinValue.
        Assert.Equal(int.MinValue, ConvertTools.Summation([int.MaxValue, 1]));
        Assert.Equal("a=1|b=2", ConvertTools.DicTostring(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }));
        // Parts that do not split into exactly one key and one value are skipped: "junk" has no
        // equals sign and "b=2=x" has two. A repeated key, by contrast, throws.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["c"] = -3 }, ConvertTools.ConvertStringToDic_S_I("a=1|junk|b=2=x|c=-3"));
        Assert.Throws<ArgumentException>(() => ConvertTools.ConvertStringToDic_S_I("a=1|a=2"));
        Assert.Equal("1.5|2|x", ConvertTools.ToStringAll<object>([1.5f, 2, "x"]));
        Assert.Equal("", ConvertTools.ToStringAll<int>(null));
        Assert.Equal("战斗 ok", ConvertTools.FromBase64(ConvertTools.ToBase64("战斗 ok")));
    }

    [Fact]
    public void Server_seconds_count_from_the_unix_epoch()
    {
        Assert.Equal(new DateTime(1970, 1, 1), TextFormatting.ServerTickToDateTime(0));
        // 1,709,208,000 seconds are 19,782 days and 43,200 seconds, which is noon on a leap day.
        Assert.Equal(new DateTime(2024, 2, 29, 12, 0, 0), TextFormatting.ServerTickToDateTime(1_709_208_000));
    }
}
