/*
 * Holds colours as four float channels for arithmetic and converts them at the edges: from bytes
 * or hex text on the way in, to 8-bit channels or a vector on the way out. TryParseHex gathers
 * bytes and hands them to FromBytes, while ToColor32 sends each channel through ToByte. Channels
 * are clamped only in ToByte, so products and overshooting blends may leave 0 to 1 until then.
 */
using System.Globalization;
using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>A linear RGBA colour with float channels, 0 to 1 (values outside are kept, clamped only when drawn).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>The colour from 0-255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled along with the other channels; WithAlpha changes opacity alone.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    /// <summary>Linear interpolation, not clamped: tweens with overshooting easings go past the ends.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>The colour as 8-bit channels, clamped.</summary>
    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // A failed parse leaves all four channels at 0, alpha included, because default skips the
        // constructor's alpha of 1.
        color = default;
        if (text.Length > 0 && text[0] == '#')
        {
            text = text[1..];
        }

        Span<byte> c = stackalloc byte[4];
        // Alpha starts opaque, so the three-channel forms need no case of their own.
        c[3] = 255;
        switch (text.Length)
        {
            case 3 or 4:
                for (var i = 0; i < text.Length; i++)
                {
                    if (!byte.TryParse(text.Slice(i, 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                    {
                        return false;
                    }

                    // Times 17 repeats the hex digit, as the short form means: 8 becomes 0x88
                    // (136) and F becomes 0xFF (255).
                    c[i] = (byte)(v * 17);
                }

                break;
            case 6 or 8:
                for (var i = 0; i < text.Length / 2; i++)
                {
                    if (!byte.TryParse(text.Slice(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out c[i]))
                    {
                        return false;
                    }
                }

                break;
            default:
                return false;
        }

        color = FromBytes(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>
    /// Clamping first keeps the cast within a byte. Rounding, not truncating, lets a value from
    /// FromBytes return to the same byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>An RGBA colour with 8-bit channels, as vertices carry it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);
