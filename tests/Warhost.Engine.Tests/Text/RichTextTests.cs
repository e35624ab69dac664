/*
 * Checks how marked-up text becomes plain code points with a style for each. Parse fills the
 * StyledText it is given, where every character holds an index into a list of styles. Tags that
 * are unknown, badly valued or closed without being opened stay in the text as ordinary
 * characters, while a tag left open styles everything to the end.
 */
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Text;

public class RichTextTests
{
    // input -> plain text, then per character: b(old), i(talic), s(ize), c(olour) flags in a compact form
    [Theory]
    [InlineData("plain", "plain", ".....")]
    [InlineData("<b>bo</b>ld", "bold", "bb..")]
    [InlineData("<i>a<b>b</b></i>c", "abc", "iI.")]
    [InlineData("<size=40>x</size>y", "xy", "s.")]
    [InlineData("<color=#ff0000>r</color>g", "rg", "c.")]
    [InlineData("<color=red>r</color>", "r", "c")]
    [InlineData("<COLOR=\"#00ff0080\">q</COLOR>", "q", "c")]
    [InlineData("a</b>c", "a</b>c", "......")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>", ".....................")]
    [InlineData("<unknown>x", "<unknown>x", "..........")]
    [InlineData("a < b > c", "a < b > c", ".........")]
    [InlineData("<size=big>x", "<size=big>x", "...........")]
    [InlineData("<b>open", "open", "bbbb")]
    public void Tags_are_taken_out_and_style_their_runs(string input, string plain, string flags)
    {
        var styled = new StyledText();
        RichText.Parse(input, true, styled);
        Assert.Equal(plain, styled.ToPlainString());
        for (var i = 0; i < styled.Count; i++)
        {
            var style = styled.Styles[styled.StyleIndices[i]];
            var expected = flags[i];
            // The first matching arm wins, so a character with both size and colour would show as
            // 's', and bold or italic hides both. Each input therefore needs flags that fit this
            // order.
            var actual = style switch
            {
                { Bold: true, Italic: true } => 'I',
                { Bold: true } => 'b',
                { Italic: true } => 'i',
                { Size: not null } => 's',
                { Color: not null } => 'c',
                _ => '.',
            };
            Assert.True(expected == actual, $"char {i} of '{plain}': expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void Tag_values_are_read_exactly()
    {
        var styled = new StyledText();
        RichText.Parse("<color=#ff000080><size=22.5>x</size></color>", true, styled);
        var style = styled.Styles[styled.StyleIndices[0]];
        // The last two hex digits are the alpha: 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), style.Color);
        Assert.Equal(22.5f, style.Size);
    }

    [Fact]
    public void Without_rich_text_tags_stay_as_written()
    {
        var styled = new StyledText();
        RichText.Parse("<b>x</b>", false, styled);
        Assert.Equal("<b>x</b>", styled.ToPlainString());
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_are_one_code_point()
    {
        var styled = new StyledText();
        // The emoji takes two UTF-16 chars, so the string has length 4 but gives three entries.
        RichText.Parse("a\U0001F600b", true, styled);
        Assert.Equal(3, styled.Count);
        Assert.Equal(0x1F600, styled.CodePoints[1]);
    }
}
