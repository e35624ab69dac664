using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Text;

public class TextLayoutTests
{
    private static readonly FixedFont Font = new();

    private static TextSettings Settings(float size, float width, float height) =>
        new(Font, size, Color.White, new Vector2(width, height));

    private static string[] Lines(TextLayout layout, string plain)
    {
        // Rebuild each line's text from its glyphs (spaces have none, so compare without them).
        return layout.Lines.Select(l => new string(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => (char)g.CodePoint).ToArray())).ToArray();
    }

    [Theory]
    // 10-unit glyphs in a 100-unit line hold 10 characters
    [InlineData("aaaa bbbb cccc", new[] { "aaaabbbb", "cccc" })]
    [InlineData("aaaaaaaaaaaaaa", new[] { "aaaaaaaaaa", "aaaa" })]
    [InlineData("one\ntwo", new[] { "one", "two" })]
    [InlineData("一二三四五六七八九十一二", new[] { "一二三四五六七八九十", "一二" })]
    [InlineData("一二三四五六七八九十。一", new[] { "一二三四五六七八九", "十。一" })]
    [InlineData("ภาษาไทยภาษาไทย ok", new[] { "ภาษาไทยภา", "ษาไทยok" })]
    public void Lines_break_at_spaces_between_ideographs_and_inside_words_that_do_not_fit(string text, string[] expected)
    {
        var layout = new TextLayout();
        layout.Layout(text, true, Settings(20f, 100f, 1000f));
        Assert.Equal(expected, Lines(layout, text));
    }

    [Theory]
    // a spell's name in a cell 11 and 10 letters wide: never "ม" alone, never between the "ค" and "ร" of "คราม"
    [InlineData("บทเพลงสงคราม", 110f, new[] { "บทเพลงสง", "คราม" })]
    [InlineData("บทเพลงสงคราม", 100f, new[] { "บทเพลงสง", "คราม" })]
    // a word with no break that keeps two letters a side is cut where it leaves two
    [InlineData("กขคง", 30f, new[] { "กข", "คง" })]
    [InlineData("ก ขคง", 30f, new[] { "ก", "ขคง" })]
    public void Thai_lines_leave_no_letter_alone_and_keep_consonant_clusters_whole(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Layout(text, true, Settings(20f, width, 1000f));
        Assert.Equal(expected, Lines(layout, text));
    }

    [Fact]
    public void Thai_marks_take_no_advance_and_tone_marks_stack_above_upper_vowels()
    {
        var layout = new TextLayout();
        layout.Layout("ที่", true, Settings(20f, 500f, 100f));
        var g = layout.Glyphs;
        Assert.Equal(3, g.Count);
        Assert.Equal(g[0].X + 10f, g[1].X); // the vowel sits after the consonant's advance...
        Assert.Equal(g[1].X, g[2].X);       // ...and the tone mark on the same spot, not further on
        Assert.Equal(g[1].Baseline - TextLayout.ThaiToneMarkRaiseEm * 20f, g[2].Baseline, 3);
        Assert.Equal(10f, layout.Size.X);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 16f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 56f)]
    [InlineData(TextAnchor.LowerRight, 80f, 96f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float x, float baseline)
    {
        var layout = new TextLayout();
        layout.Layout("ab", true, Settings(20f, 100f, 100f) with { Alignment = anchor });
        Assert.Equal(x, layout.Glyphs[0].X, 3);
        Assert.Equal(baseline, layout.Glyphs[0].Baseline, 3);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_whole()
    {
        var layout = new TextLayout();
        layout.Layout("a\nb\nc", true, Settings(20f, 100f, 50f));
        Assert.Equal(2, layout.Lines.Count);
        layout.Layout("a\nb\nc", true, Settings(20f, 100f, 50f) with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(3, layout.Lines.Count);
    }

    [Theory]
    // "abcd" is 2 ems wide on one line: width allows 50, height 30 -> 30
    [InlineData("abcd", 100f, 30f, 30f)]
    // wide and low: the width decides (4 ems of "abcdefgh" in 100 -> 25)
    [InlineData("abcdefgh", 100f, 200f, 25f)]
    // wrapping: "aaaa aaaa" fits on two 1-em lines of 4 characters at 25 within 50 high
    [InlineData("aaaa aaaa", 50f, 50f, 25f)]
    // nothing fits: the minimum size is used
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 20f, 10f, 10f)]
    public void Best_fit_picks_the_largest_size_that_fits(string text, float width, float height, float expected)
    {
        var layout = new TextLayout();
        var settings = Settings(14f, width, height) with
        {
            BestFit = true,
            BestFitMinSize = 10,
            BestFitMaxSize = 40,
            HorizontalOverflow = text.Contains(' ') ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        };
        layout.Layout(text, true, settings);
        Assert.Equal(expected, layout.FontSize);
    }

    [Fact]
    public void Size_tags_grow_their_line_and_colour_tags_keep_their_colour()
    {
        var layout = new TextLayout();
        layout.Layout("a<size=40>b</size>\n<color=#00ff00>c</color>", true, Settings(20f, 500f, 500f));
        Assert.Equal(40f, layout.Lines[0].Height);
        Assert.Equal(20f, layout.Lines[1].Height);
        Assert.Equal(10f, layout.Glyphs[1].X); // b starts after a's 10 units
        Assert.True(layout.Glyphs[2].HasTagColor);
        Assert.Equal(Color.FromBytes(0, 255, 0), layout.Glyphs[2].Color);
    }

    [Fact]
    public void Missing_characters_are_reported_and_keep_a_gap()
    {
        var layout = new TextLayout();
        layout.Layout("a~b", true, Settings(20f, 500f, 100f));
        Assert.Equal(1, layout.MissingGlyphCount);
        Assert.Contains('~', MissingGlyphs.Snapshot());
        Assert.Equal(20f, layout.Glyphs[2].X);
        Assert.Equal(['~'], Font.FindMissingIn("a~b<b>~</b>"));
    }

    [Fact]
    public void Preferred_sizes_measure_unwrapped_width_and_wrapped_height()
    {
        var layout = new TextLayout();
        var settings = Settings(20f, 50f, 0f);
        Assert.Equal(90f, layout.MeasurePreferredWidth("aaaa aaaa", true, settings));
        Assert.Equal(40f, layout.MeasurePreferredHeight("aaaa aaaa", true, settings));
    }
}

internal static class FontTestExtensions
{
    public static List<int> FindMissingIn(this IFont font, string text) => Warhost.Engine.Text.Font.FindMissing(font, text);
}
