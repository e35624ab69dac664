/*
 * Pins down how ConvertTools turns text into numbers, integer vectors, colours and big integers,
 * with the pipe character between list pieces. The parsers differ in what they forgive: a lone
 * unreadable integer gives an empty list, a bad float or a bad needed component raises
 * FormatException, and ParseToBigInteger logs and gives zero for plain letters but raises on a
 * broken exponent form. Callers depend on these differences, so the parsers cannot be unified
 * without changing results.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Config;

namespace Warhost.Game.Tests.Config;

public class ConvertToolsParserTests
{
    /// <summary>
    /// Tolerance depends on the number of pieces. "x" and the empty text are one piece and give an
    /// empty array, while "1|x" in the next test has two and raises.
    /// </summary>
    [Theory]
    [InlineData("7", new[] { 7 })]
    [InlineData("-3", new[] { -3 })]
    [InlineData("x", new int[0])]
    [InlineData("", new int[0])]
    [InlineData("1|2|3", new[] { 1, 2, 3 })]
    public void ConvertStringToINTs_reads_lists_and_forgives_a_single_bad_piece(string text, int[] expected) =>
        Assert.Equal(expected, ConvertTools.ConvertStringToINTs(text));

    /// <summary>
    /// A lone separator splits into two empty pieces, so it counts as a longer list and raises. In
    /// the third case 3.5 is not a whole number.
    /// </summary>
    [Theory]
    [InlineData("1||3")]
    [InlineData("1|x")]
    [InlineData("1| 2 |3.5")]
    [InlineData("|")]
    public void ConvertStringToINTs_needs_every_piece_of_a_longer_list(string text) =>
        Assert.Throws<FormatException>(() => ConvertTools.ConvertStringToINTs(text));

    [Theory]
    [InlineData("0.5", new[] { 0.5f })]
    [InlineData("1|2|3.5", new[] { 1f, 2f, 3.5f })]
    [InlineData("-1.25|1e2", new[] { -1.25f, 100f })]
    public void ConvertStringToFLOATs_reads_every_piece(string text, float[] expected) =>
        Assert.Equal(expected, ConvertTools.ConvertStringToFLOATs(text));

    /// <summary>
    /// Unlike the integer list, a single empty piece raises here. "0,5" must fail too: a parse that
    /// allowed thousands separators would quietly read it as 5.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1|")]
    [InlineData("0,5")]
    public void ConvertStringToFLOATs_fails_on_an_empty_or_foreign_piece(string text) =>
        Assert.Throws<FormatException>(() => ConvertTools.ConvertStringToFLOATs(text));

    [Fact]
    public void Decimal_points_mean_the_same_under_a_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal([0.5f, 1000.25f], ConvertTools.ConvertStringToFLOATs("0.5|1000.25"));
            Assert.Throws<FormatException>(() => ConvertTools.ConvertStringToFLOATs("0,5"));
            Assert.Equal(new BigInteger(150_000), ConvertTools.ParseToBigInteger("1.5E+5"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Components without a piece stay zero. Pieces past the last component are not parsed, which
    /// is why "junk" does no harm.
    /// </summary>
    [Theory]
    [InlineData("5", 5, 0, 0, 0)]
    [InlineData("1|2", 1, 2, 0, 0)]
    [InlineData("1|2|3", 1, 2, 3, 0)]
    [InlineData("1|2|3|4", 1, 2, 3, 4)]
    [InlineData("1|2|3|4|junk", 1, 2, 3, 4)]
    public void INT3_and_INT4_fill_components_in_order_and_ignore_extra_pieces(string text, int x, int y, int z, int w)
    {
        Assert.Equal(new Int3(x, y, z), ConvertTools.ConvertStringToINT3(text));
        Assert.Equal(new Int4(x, y, z, w), ConvertTools.ConvertStringToINT4(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1|x")]
    public void INT3_fails_on_a_piece_it_needs(string text) =>
        Assert.Throws<FormatException>(() => ConvertTools.ConvertStringToINT3(text));

    [Fact]
    public void Color32_reads_four_channels() =>
        Assert.Equal(new Color32(255, 128, 0, 64), ConvertTools.ConvertStringToColor32("255|128|0|64"));

    /// <summary>
    /// Each channel must fit a byte and all four must be present; 256 and -1 raise instead of being
    /// clamped or wrapped.
    /// </summary>
    [Theory]
    [InlineData("255|0|0")]
    [InlineData("256|0|0|0")]
    [InlineData("-1|0|0|0")]
    [InlineData("")]
    public void Color32_fails_on_missing_or_out_of_range_channels(string text) =>
        Assert.Throws<FormatException>(() => ConvertTools.ConvertStringToColor32(text));

    /// <summary>
    /// The last case shows cutting, not rounding: 1.234567 becomes 1.23456, times ten to the tenth
    /// is 12,345,600,000. Rounding would have given 1.23457.
    /// </summary>
    public static TheoryData<string, BigInteger> BigIntegerCases => new()
    {
        { "0", BigInteger.Zero },
        { "-42", new BigInteger(-42) },
        { " 12 ", new BigInteger(12) },
        { "123456789012345678901234567890", BigInteger.Parse("123456789012345678901234567890", CultureInfo.InvariantCulture) },
        { "1.5E+20", BigInteger.Parse("150000000000000000000", CultureInfo.InvariantCulture) },
        { "2E+5", new BigInteger(200_000) },
        // The mantissa is cut to five decimals.
        { "1.234567E+10", new BigInteger(12_345_600_000) },
    };

    [Theory]
    [MemberData(nameof(BigIntegerCases))]
    public void ParseToBigInteger_reads_plain_and_exponent_texts(string text, BigInteger expected) =>
        Assert.Equal(expected, ConvertTools.ParseToBigInteger(text));

    [Fact]
    public void ParseToBigInteger_logs_and_gives_zero_for_letters()
    {
        // The unusual text doubles as the capture marker, so lines logged by other tests do not
        // get into the exact comparison.
        const string text = "letters-only-big-integer";
        using var log = new MarkedLogCapture(text);

        Assert.Equal(BigInteger.Zero, ConvertTools.ParseToBigInteger(text));
        Assert.Equal(["\"" + text + "\" does not read as a whole number."], log.Lines);
    }

    /// <summary>
    /// An exponent of 4 is refused even with a sound mantissa, whereas "2E+5" above reads as
    /// 200,000. ThrowsAny also accepts exceptions derived from FormatException.
    /// </summary>
    [Theory]
    [InlineData("1.5E+4")]
    [InlineData("abcE+7")]
    [InlineData("1.5E+x")]
    public void ParseToBigInteger_raises_on_a_broken_exponent_form(string text) =>
        Assert.ThrowsAny<FormatException>(() => ConvertTools.ParseToBigInteger(text));

    [Fact]
    public void ConvertStringToBigInts_reads_each_piece() =>
        Assert.Equal([new BigInteger(10), new BigInteger(300_000)], ConvertTools.ConvertStringToBigInts("10|3E+5"));
}
