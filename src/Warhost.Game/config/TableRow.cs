using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Warhost.Config;

/// <summary>
/// One JSON row object of a table resource, read cell by cell. Every cell is read as text (a number by
/// its JSON text) and parsed in the invariant culture; a missing or null column, or a cell that does not
/// parse, raises <see cref="TableCellException"/>, which makes the row bad.
/// </summary>
public readonly struct TableRow
{
    private readonly JsonElement _element;

    public TableRow(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"a row must be a JSON object, not {element.ValueKind}");
        }

        _element = element;
    }

    /// <summary>The row written back as JSON, for error lines.</summary>
    public string Json => _element.GetRawText();

    public bool Has(string column) =>
        _element.TryGetProperty(column, out var cell) && cell.ValueKind != JsonValueKind.Null;

    public string Text(string column)
    {
        if (!_element.TryGetProperty(column, out var cell))
        {
            throw new TableCellException(column, "missing");
        }

        return cell.ValueKind switch
        {
            JsonValueKind.String => cell.GetString()!,
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => cell.GetRawText(),
            JsonValueKind.Null => throw new TableCellException(column, "null"),
            _ => throw new TableCellException(column, $"a {cell.ValueKind} is not a cell"),
        };
    }

    public int Int(string column) => Parse(column, static t => int.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public long Long(string column) => Parse(column, static t => long.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>A decimal cell; NaN, an infinity or a number beyond float range is refused, as no rule can use it.</summary>
    public float Float(string column) => Parse(column, ParseFiniteFloat);

    /// <summary>A flag cell that is set when greater than 0.</summary>
    public bool FlagAboveZero(string column) => Int(column) > 0;

    /// <summary>A flag cell that is set when exactly 1.</summary>
    public bool FlagIsOne(string column) => Int(column) == 1;

    /// <summary>A flag cell that is set when not 0.</summary>
    public bool FlagNotZero(string column) => Int(column) != 0;

    public int[] Ints(string column) => Parse(column, ConvertTools.ConvertStringToINTs);

    public float[] Floats(string column) => Parse(column, static text =>
    {
        var values = ConvertTools.ConvertStringToFLOATs(text);
        return Array.TrueForAll(values, float.IsFinite) ? values : throw new FormatException("a piece is not a finite number");
    });

    public Int3 Int3(string column) => Parse(column, ConvertTools.ConvertStringToINT3);

    public Int4 Int4(string column) => Parse(column, ConvertTools.ConvertStringToINT4);

    public Color32 Color(string column) => Parse(column, ConvertTools.ConvertStringToColor32);

    /// <summary>A big-integer cell: plain digits or mantissa "E+" exponent; any other text makes the row bad.</summary>
    public BigInteger BigInt(string column) => Parse(column, ConvertTools.ParseToBigIntegerStrictly);

    public BigInteger[] BigInts(string column) => Parse(column, static text =>
        Array.ConvertAll(text.Split(ConvertTools.ListSeparator), ConvertTools.ParseToBigIntegerStrictly));

    /// <summary>A big-integer cell that must fit 64 bits.</summary>
    public long BigIntAsLong(string column)
    {
        var value = BigInt(column);
        if (value < long.MinValue || value > long.MaxValue)
        {
            throw new TableCellException(column, $"{value} does not fit 64 bits");
        }

        return (long)value;
    }

    private static float ParseFiniteFloat(string text) =>
        ConvertTools.ParseFloat(text) is var value && float.IsFinite(value) ? value : throw new FormatException("not a finite number");

    private T Parse<T>(string column, Func<string, T> parse)
    {
        var text = Text(column);
        try
        {
            return parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // The parser's own message often repeats the whole cell; the clipped value says enough.
            var why = e.Message.Contains(text, StringComparison.Ordinal) ? "" : ": " + e.Message;
            throw new TableCellException(column, $"\"{Clip(text)}\" does not read{why}", e);
        }
    }

    /// <summary>A cell's text short enough for one error line.</summary>
    internal static string Clip(string text) => text.Length <= MaxShownCell ? text : text[..MaxShownCell] + "...";

    private const int MaxShownCell = 40;
}
