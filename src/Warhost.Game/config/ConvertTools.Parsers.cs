using System.Globalization;
using System.Numerics;
using Warhost.Engine.Logging;

namespace Warhost.Config;

/// <summary>
/// List cells of the data tables: pieces separated by '|', never trimmed, numbers in the invariant
/// culture. A piece that does not parse raises <see cref="FormatException"/> (the table loader reports
/// it as a bad row).
/// </summary>
public static partial class ConvertTools
{
    public const char ListSeparator = '|';

    private const string ExponentSeparator = "E+";
    private const int BigMantissaDigits = 5;
    private static readonly BigInteger BigMantissaScale = 100_000;

    /// <summary>
    /// One piece: an array of it when it is an integer, else empty (the empty text too). Two or more
    /// pieces: every piece must be an integer.
    /// </summary>
    public static int[] ConvertStringToINTs(string text)
    {
        var pieces = text.Split(ListSeparator);
        if (pieces.Length == 1)
        {
            return TryParseInt(pieces[0], out var single) ? [single] : [];
        }

        var values = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            values[i] = ParseInt(pieces[i]);
        }

        return values;
    }

    /// <summary>One float per piece; every piece must parse, so the empty text is an error.</summary>
    public static float[] ConvertStringToFLOATs(string text)
    {
        var pieces = text.Split(ListSeparator);
        var values = new float[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            values[i] = ParseFloat(pieces[i]);
        }

        return values;
    }

    /// <summary>Pieces fill x, y, z in order; missing components stay 0, pieces beyond z are ignored.</summary>
    public static Int3 ConvertStringToINT3(string text)
    {
        Span<int> c = stackalloc int[3];
        FillComponents(text, c);
        return new Int3(c[0], c[1], c[2]);
    }

    /// <summary>Pieces fill x, y, z, w in order; missing components stay 0, pieces beyond w are ignored.</summary>
    public static Int4 ConvertStringToINT4(string text)
    {
        Span<int> c = stackalloc int[4];
        FillComponents(text, c);
        return new Int4(c[0], c[1], c[2], c[3]);
    }

    /// <summary>Four bytes r|g|b|a, each 0 to 255; fewer pieces or a value out of range is an error.</summary>
    public static Color32 ConvertStringToColor32(string text)
    {
        const int channels = 4;
        var pieces = text.Split(ListSeparator);
        if (pieces.Length < channels)
        {
            throw new FormatException($"a colour needs {channels} pieces r|g|b|a, \"{text}\" has {pieces.Length}");
        }

        Span<byte> c = stackalloc byte[channels];
        for (var i = 0; i < channels; i++)
        {
            var value = ParseInt(pieces[i]);
            if (value is < byte.MinValue or > byte.MaxValue)
            {
                throw new FormatException($"colour channel {value} is outside 0 to 255");
            }

            c[i] = (byte)value;
        }

        return new Color32(c[0], c[1], c[2], c[3]);
    }

    /// <summary>Each piece through <see cref="ParseToBigInteger"/>.</summary>
    public static BigInteger[] ConvertStringToBigInts(string text)
    {
        var pieces = text.Split(ListSeparator);
        var values = new BigInteger[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            values[i] = ParseToBigInteger(pieces[i]);
        }

        return values;
    }

    /// <summary>
    /// Plain integer text, or mantissa "E+" exponent (the mantissa kept to five decimals, the exponent at
    /// least 5). Any other text logs an error and gives 0.
    /// </summary>
    public static BigInteger ParseToBigInteger(string text)
    {
        if (TryParseBigInteger(text, out var value))
        {
            return value;
        }

        Log.Error(ConfigLog.Category, $"\"{text}\" does not read as a whole number.");
        return BigInteger.Zero;
    }

    /// <summary>As <see cref="ParseToBigInteger"/>, but text of neither form is a <see cref="FormatException"/>, not 0.</summary>
    public static BigInteger ParseToBigIntegerStrictly(string text) =>
        TryParseBigInteger(text, out var value) ? value : throw new FormatException($"\"{text}\" is not a whole number");

    private static bool TryParseBigInteger(string text, out BigInteger value)
    {
        if (BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var plain))
        {
            value = plain;
            return true;
        }

        var parts = text.Split(ExponentSeparator);
        if (parts.Length == 2)
        {
            // A malformed mantissa or exponent is a format error, an exponent below five a negative power.
            var mantissa = double.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture);
            var exponent = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (exponent < BigMantissaDigits)
            {
                throw new FormatException($"\"{text}\": an exponent below {BigMantissaDigits} is not supported");
            }

            var scaled = new BigInteger(Math.Truncate(mantissa * (double)BigMantissaScale));
            value = scaled * BigInteger.Pow(10, exponent - BigMantissaDigits);
            return true;
        }

        value = BigInteger.Zero;
        return false;
    }

    /// <summary>A decimal number in the invariant culture.</summary>
    public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>An optionally signed decimal 32-bit integer in the invariant culture.</summary>
    public static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static void FillComponents(string text, Span<int> components)
    {
        var pieces = text.Split(ListSeparator);
        var count = Math.Min(pieces.Length, components.Length);
        for (var i = 0; i < count; i++)
        {
            components[i] = ParseInt(pieces[i]);
        }
    }
}
