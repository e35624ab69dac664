/*
 * Holds the shipped fonts to the texts the game can show: sample lines per language, the language
 * tables and formatted numbers go through FindMissing, and a code point it returns fails the test.
 * The last test builds the atlas and checks glyph sizes in ems. The tests read one shared font
 * chain, loaded on first use. Loops over many texts collect their gaps first, so one run reports
 * them together.
 */
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Text;
using Warhost.TestSupport;

namespace Warhost.Window.Tests;

/// <summary>The shipped font chain, checked without a window (reading and rasterising fonts needs no GL).</summary>
public class FontChainTests
{
    /// <summary>
    /// Lazy runs the load once for the class. A failed load is remembered too, so each test that
    /// needs the font reports the same exception.
    /// </summary>
    private static readonly Lazy<Font> Chain = new(() => Font.LoadDefault() ?? throw new InvalidOperationException("no font chain in the assets"));

    public static TheoryData<string, string> Samples()
    {
        var data = new TheoryData<string, string>();
        foreach (var (code, text) in LanguageSamples.Lines)
        {
            data.Add(code, text);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_language_line_has_a_glyph_for_every_character(string code, string text)
    {
        var missing = Chain.Value.FindMissing(text);
        Assert.True(missing.Count == 0, $"{code}: no glyph for " + string.Join(" ", missing.Select(c => $"U+{c:X4}")));
    }

    [Theory]
    [InlineData("GameData/Android/a/Language.json")]
    [InlineData("GameData/Android/b/Language.json")]
    public void Every_text_of_the_language_table_has_its_glyphs(string resource)
    {
        var path = Warhost.Engine.Resources.TextResources.Find(resource);
        Assert.NotNull(path);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var gaps = new List<string>();
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            foreach (var cell in row.EnumerateObject())
            {
                // GetString throws on a number, so cells of other kinds are passed over.
                if (cell.Value.ValueKind != System.Text.Json.JsonValueKind.String)
                {
                    continue;
                }

                var missing = Chain.Value.FindMissing(cell.Value.GetString()!);
                if (missing.Count > 0)
                {
                    gaps.Add($"{row.GetProperty("ID")} {cell.Name}: " + string.Join(" ", missing.Select(c => $"U+{c:X4}")));
                }
            }
        }

        Assert.True(gaps.Count == 0, "run tools/fonts/subset_fonts.py; no glyph for\n" + string.Join("\n", gaps.Take(20)));
    }

    [Fact]
    public void Every_language_writes_its_numbers_with_glyphs_the_chain_has()
    {
        var gaps = new List<string>();
        foreach (var language in Enum.GetValues<Warhost.Config.SystemLanguage>())
        {
            var format = Warhost.Config.NumberFormats.For(language);
            // The three numbers bring in the culture's own signs: N2 gives the minus, group and
            // decimal separators (-1,234,567.89 in the English style), P1 turns 0.125 into 12.5
            // with a percent sign, and F2 gives -12.50. Some cultures use less common characters
            // here, such as a no-break space between groups.
            var text = (-1234567.891).ToString("N2", format) + 0.125.ToString("P1", format) + (-12.5).ToString("F2", format) + "%K";
            var missing = Chain.Value.FindMissing(text);
            if (missing.Count > 0)
            {
                gaps.Add($"{language}: " + string.Join(" ", missing.Select(c => $"U+{c:X4}")));
            }
        }

        Assert.True(gaps.Count == 0, "no glyph for\n" + string.Join("\n", gaps));
    }

    [Fact]
    public void The_chain_reports_what_it_lacks_and_gives_thai_marks_no_advance()
    {
        var font = Chain.Value;
        // U+1F600 takes two UTF-16 units in the string, yet must come back as one code point.
        Assert.Equal([0x1F600], font.FindMissing("ok \U0001F600 <b>fine</b>"));
        Assert.True(font.TryGetAdvance(0x0E48, out var toneMark));
        // A tone mark is drawn over the letter before it, so it must not move the pen.
        Assert.Equal(0f, toneMark);
        Assert.True(font.TryGetAdvance('W', out var w) && w > 0.5f);
        Assert.True(font.Faces.Count >= 6);
    }

    [Fact]
    public void The_atlas_holds_a_bitmap_for_every_drawn_code_point()
    {
        var font = Chain.Value;
        var built = FontAtlasBuilder.Build(font);
        // Only spaces, format characters and the Hangul filler come without an outline.
        var inked = built.Blank.Where(c => c != 0x3164 && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) is not
            (System.Globalization.UnicodeCategory.SpaceSeparator or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.Format));
        Assert.Equal([], inked.Select(c => $"U+{c:X4}"));
        Assert.True(built.Atlas.Count > 10_000, $"only {built.Atlas.Count} glyphs");
        Assert.True(built.Atlas.TryGetGlyph('A', out var a));
        // A capital sits on the baseline and reaches about seven tenths of an em.
        Assert.InRange(a.TopEm, 0.65f, 0.8f);
        // Top minus height is the bottom edge: a capital with top 0.72 and height 0.72 ends at 0,
        // the baseline.
        Assert.InRange(a.TopEm - a.HeightEm, -0.05f, 0.05f);
        Assert.True(built.Atlas.TryGetGlyph('胜', out var hanzi));
        Assert.InRange(hanzi.HeightEm, 0.8f, 1.0f);
    }
}
