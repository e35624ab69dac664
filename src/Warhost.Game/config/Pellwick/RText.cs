using System.Globalization;
using System.Numerics;

namespace Pellwick;

/// <summary>A log message wrapped in the log console's rich-text tags (colour, then bold, italic and size).</summary>
public readonly struct RText
{
    public readonly string text;

    /// <param name="message">The message; its text form is used.</param>
    /// <param name="color">Red, green, blue, alpha in 0 to 1; opaque white when none.</param>
    /// <param name="bold">Wraps the text in bold tags.</param>
    /// <param name="italic">Wraps the text in italic tags.</param>
    /// <param name="size">A font size of 1 or more wraps the text in size tags; below 1 means none.</param>
    public RText(object? message, Vector4? color = null, bool bold = false, bool italic = false, int size = -1)
    {
        var hex = Warhost.Config.ColorSpaceConversion.ColorToHex(color ?? Vector4.One);
        var value = "<color=#" + hex + ">" + message + "</color>";
        if (bold)
        {
            value = "<b>" + value + "</b>";
        }

        if (italic)
        {
            value = "<i>" + value + "</i>";
        }

        if (size >= 1)
        {
            value = "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">" + value + "</size>";
        }

        text = value;
    }

    public static implicit operator string(RText rich) => rich.text ?? "";

    public override string ToString() => text ?? "";
}
