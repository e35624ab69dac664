using System.Globalization;
using System.Numerics;

namespace Warhost.Config;

/// <summary>Colour conversions: hex text and the hexcone HSV model. Float colours are red, green, blue, alpha in 0 to 1.</summary>
public static class ColorSpaceConversion
{
    private const float DegreesPerSector = 60f;
    private const float FullTurn = 360f;
    private const int HexPairs = 4;

    /// <summary>Red, green, blue and alpha bytes as eight lower-case hex digits, no "#".</summary>
    public static string ColorToHex(Color32 color) =>
        string.Create(CultureInfo.InvariantCulture, $"{color.r:x2}{color.g:x2}{color.b:x2}{color.a:x2}");

    /// <summary>A float colour as eight lower-case hex digits (channels clamped to 0 to 1 and rounded).</summary>
    public static string ColorToHex(Vector4 color) =>
        ColorToHex(new Color32(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(color.W)));

    /// <summary>Four hex pairs, red, green, blue, alpha, to a colour.</summary>
    /// <exception cref="FormatException">When the text is not eight hex digits.</exception>
    public static Color32 HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length != HexPairs * 2)
        {
            throw new FormatException($"\"{hex}\" is not eight hex digits");
        }

        return new Color32(Pair(hex, 0), Pair(hex, 1), Pair(hex, 2), Pair(hex, 3));
    }

    public static ColorHSV RGBtoHSV(Vector4 color) => RGBtoHSV(color.X, color.Y, color.Z, color.W);

    /// <summary>Hue in degrees (-1 for black), saturation and value in 0 to 1; alpha passes through.</summary>
    public static ColorHSV RGBtoHSV(float r, float g, float b, float a)
    {
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var delta = max - min;
        if (max == 0f)
        {
            return new ColorHSV(-1f, 0f, 0f, a);
        }

        var s = delta / max;
        float h;
        if (delta == 0f)
        {
            h = 0f;
        }
        else if (r == max)
        {
            h = DegreesPerSector * ((g - b) / delta);
        }
        else if (g == max)
        {
            h = DegreesPerSector * (2f + (b - r) / delta);
        }
        else
        {
            h = DegreesPerSector * (4f + (r - g) / delta);
        }

        if (h < 0f)
        {
            h += FullTurn;
        }

        return new ColorHSV(h, s, max, a);
    }

    public static Vector4 HSVtoRGB(ColorHSV hsv) => HSVtoRGB(hsv.h, hsv.s, hsv.v, hsv.a);

    /// <summary>The inverse of <see cref="RGBtoHSV(float, float, float, float)"/>; no saturation gives grey with alpha 1.</summary>
    public static Vector4 HSVtoRGB(float h, float s, float v, float a)
    {
        if (s == 0f)
        {
            return new Vector4(v, v, v, 1f);
        }

        var sector = ((h % FullTurn) + FullTurn) % FullTurn / DegreesPerSector;
        var i = (int)MathF.Floor(sector);
        var f = sector - i;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Vector4(v, t, p, a),
            1 => new Vector4(q, v, p, a),
            2 => new Vector4(p, v, t, a),
            3 => new Vector4(p, q, v, a),
            4 => new Vector4(t, p, v, a),
            _ => new Vector4(v, p, q, a),
        };
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * byte.MaxValue);

    private static byte Pair(string hex, int index) =>
        byte.Parse(hex.AsSpan(index * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
