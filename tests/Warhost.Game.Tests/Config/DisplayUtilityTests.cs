/*
 * Checks display helpers by direct calls: rich-text tags for log texts, conversion of colours to
 * and from hex and HSV, and copying to the clipboard. The tests stand alone, except that the
 * clipboard one swaps a static delegate and has to put it back.
 */
using System.Numerics;
using Pellwick;
using Warhost.Config;

namespace Warhost.Game.Tests.Config;

public class DisplayUtilityTests
{
    /// <summary>
    /// Sizes of -1 and 0 both leave the size tag out.
    /// </summary>
    [Theory]
    [InlineData(false, false, -1, "<color=#ff0000ff>lost</color>")]
    [InlineData(true, false, 0, "<b><color=#ff0000ff>lost</color></b>")]
    [InlineData(true, true, 14, "<size=14><i><b><color=#ff0000ff>lost</color></b></i></size>")]
    public void Rich_log_texts_wrap_colour_then_bold_italic_and_size(bool bold, bool italic, int size, string expected)
    {
        string text = new RText("lost", new Vector4(1, 0, 0, 1), bold, italic, size);

        Assert.Equal(expected, text);
    }

    [Fact]
    public void Rich_text_without_a_colour_is_opaque_white()
    {
        Assert.Equal("<color=#ffffffff>7</color>", new RText(7).ToString());
    }

    [Fact]
    public void Hex_colours_are_lower_case_rgba_and_read_back()
    {
        var colour = new Color32(0x12, 0xab, 0x00, 0xff);

        Assert.Equal("12ab00ff", ColorSpaceConversion.ColorToHex(colour));
        Assert.Equal(colour, ColorSpaceConversion.HexToColor("12AB00FF"));
        // Six digits lack the alpha pair, and this raises instead of assuming an opaque colour.
        Assert.Throws<FormatException>(() => ColorSpaceConversion.HexToColor("12ab00"));
    }

    /// <summary>
    /// Hue is in degrees, saturation and value run from 0 to 1, and black has hue -1. For (1, 0,
    /// 0.5) red is largest and the spread is 1, so the hue is 60 * (0 - 0.5) = -30, wrapped to 330.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 120f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 240f, 1f, 1f)]
    [InlineData(1f, 0f, 0.5f, 330f, 1f, 1f)]
    [InlineData(0.5f, 0.25f, 0.25f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f)]
    public void Hsv_of_rgb(float r, float g, float b, float h, float s, float v)
    {
        var hsv = ColorSpaceConversion.RGBtoHSV(r, g, b, 0.3f);

        Assert.Equal(h, hsv.h, 3);
        Assert.Equal(s, hsv.s, 3);
        Assert.Equal(v, hsv.v, 3);
        Assert.Equal(0.3f, hsv.a);
    }

    [Fact]
    public void Hsv_round_trips_and_grey_has_full_alpha()
    {
        var colour = new Vector4(0.2f, 0.7f, 0.4f, 0.6f);

        var back = ColorSpaceConversion.HSVtoRGB(ColorSpaceConversion.RGBtoHSV(colour));

        Assert.True(Vector4.Distance(colour, back) < 1e-5f);
        // With zero saturation the hue of 90 has no effect, each colour channel takes the value
        // 0.4, and the given alpha of 0.2 is replaced by 1.
        Assert.Equal(new Vector4(0.4f, 0.4f, 0.4f, 1f), ColorSpaceConversion.HSVtoRGB(90f, 0f, 0.4f, 0.2f));
    }

    [Fact]
    public void Copying_text_goes_to_the_clipboard_of_the_window()
    {
        var previous = ClipboardExtension.Clipboard;
        string? copied = null;
        ClipboardExtension.Clipboard = text => copied = text;
        try
        {
            ClipboardExtension.CopyToClipboard("player#42");
        }
        finally
        {
            ClipboardExtension.Clipboard = previous;
        }

        Assert.Equal("player#42", copied);
    }
}
