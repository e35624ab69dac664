/*
 * Checks that item, buff and number texts follow the game's language and not the machine's
 * culture. The constructor puts in an in-memory preference store, loads table set "a" and selects
 * English; tests may then switch the language or culture, and Dispose restores the culture and
 * store and resets the language. These settings are static, so the class joins the shared-state
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Config;

/// <summary>Buff, quality and number texts read in the game's language, whatever culture the machine runs in.</summary>
[Collection(SharedConfigStateCollection.Name)]
public sealed class ItemTextsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so both fields hold the values from
    /// before this test's changes.
    /// </summary>
    private readonly IPreferenceStore _preferences = LanguageConfig.Preferences;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ItemTextsTests()
    {
        // The store must be swapped before UserSetLanguage, which writes the chosen language into
        // it.
        LanguageConfig.Preferences = new InMemoryPreferenceStore();
        LanguageConfig.It.Init("a");
        LanguageConfig.UserSetLanguage(SystemLanguage.English);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        LanguageConfig.Preferences = _preferences;
        // Reset only after the old store is back, so that the in-memory choice of this test is no
        // longer within reach.
        LanguageConfig.ResetCurrentLanguage();
    }

    /// <summary>
    /// FIX prints the value unscaled with two decimals, and the property decides about the percent
    /// sign: 12.5 is "12.50" for atk but "12.50%" for damage_per. PER multiplies by 100 and keeps
    /// one decimal, so 0.125 becomes "12.5%". TargetMaxPER puts a label before the same form, and
    /// an undefined type gives the empty text.
    /// </summary>
    [Theory]
    [InlineData(BuffConfig.PropertyType.atk, BuffConfig.ValueType.FIX, 12.5f, "12.50")]
    [InlineData(BuffConfig.PropertyType.damage_per, BuffConfig.ValueType.FIX, 12.5f, "12.50%")]
    [InlineData(BuffConfig.PropertyType.ChangeDamage_per, BuffConfig.ValueType.FIX, 3f, "3.00%")]
    [InlineData(BuffConfig.PropertyType.DieCreateSummon, BuffConfig.ValueType.FIX, 0.5f, "0.50%")]
    [InlineData(BuffConfig.PropertyType.DeAttackAddDebuff, BuffConfig.ValueType.FIX, 1f, "1.00%")]
    [InlineData(BuffConfig.PropertyType.DieDelayTime, BuffConfig.ValueType.FIX, 1f, "1.00")]
    [InlineData(BuffConfig.PropertyType.atk, BuffConfig.ValueType.PER, 0.125f, "12.5%")]
    [InlineData(BuffConfig.PropertyType.atk, BuffConfig.ValueType.PER, -0.05f, "-5.0%")]
    [InlineData(BuffConfig.PropertyType.hp, BuffConfig.ValueType.TargetMaxPER, 0.125f, "Max HP 12.5%")]
    [InlineData(BuffConfig.PropertyType.atk, (BuffConfig.ValueType)0, 12.5f, "")]
    public void Buff_values_in_english(BuffConfig.PropertyType property, BuffConfig.ValueType type, float value, string expected)
    {
        Assert.Equal(expected, ItemTexts.ValueTypeToString(property, type, value));
    }

    /// <summary>
    /// Three groups of formats are covered: point with comma grouping, comma with point grouping,
    /// and comma with a no-break space (U+00A0) as group separator. An ordinary space in the last
    /// group would fail the comparison.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "12.50", "1,250", "1.2K")]
    [InlineData(SystemLanguage.ChineseSimplified, "12.50", "1,250", "1.2K")]
    [InlineData(SystemLanguage.Thai, "12.50", "1,250", "1.2K")]
    [InlineData(SystemLanguage.German, "12,50", "1.250", "1,2K")]
    [InlineData(SystemLanguage.Danish, "12,50", "1.250", "1,2K")]
    [InlineData(SystemLanguage.Vietnamese, "12,50", "1.250", "1,2K")]
    [InlineData(SystemLanguage.Russian, "12,50", "1\u00A0250", "1,2K")]
    [InlineData(SystemLanguage.French, "12,50", "1\u00A0250", "1,2K")]
    public void Every_number_follows_the_language_and_never_the_machine(SystemLanguage language, string fix, string grouped, string shortNumber)
    {
        // The machine's culture says the opposite of most languages; none of it may leak into the texts.
        CultureInfo.CurrentCulture = language is SystemLanguage.German ? CultureInfo.GetCultureInfo("en-US") : CultureInfo.GetCultureInfo("de-DE");
        LanguageConfig.UserSetLanguage(language);

        Assert.Equal(fix, ItemTexts.ValueTypeToString(BuffConfig.PropertyType.atk, BuffConfig.ValueType.FIX, 12.5f));
        Assert.Equal(grouped, NumberFormats.Grouped(1250));
        Assert.Equal(shortNumber, ConvertTools.NumToString(1234, false));
        // Whole never groups digits, so the text is the same in every language of this theory.
        Assert.Equal("-1250", NumberFormats.Whole(-1250));
    }

    [Fact]
    public void Names_of_properties_qualities_and_soldiers_come_from_their_text_ids()
    {
        Assert.Equal("Increase", ItemTexts.AddOrReduceToString(BuffConfig.AddOrReduceType.add));
        Assert.Equal("Decrease", ItemTexts.AddOrReduceToString(BuffConfig.AddOrReduceType.reduce));
        // The kind fix has no word of its own and gives two blanks, not an empty text.
        Assert.Equal("  ", ItemTexts.AddOrReduceToString(BuffConfig.AddOrReduceType.fix));
        Assert.Equal(LanguageConfig.It.Get(370), ItemTexts.PropToString(BuffConfig.PropertyType.ChangeDamage_per));
        Assert.Equal(LanguageConfig.It.Get(380), ItemTexts.PropToString(BuffConfig.PropertyType.SkillCooltimeReduceP));
        Assert.Equal("", ItemTexts.PropToString(BuffConfig.PropertyType.turncoat));
        Assert.Equal("", ItemTexts.PropToString(BuffConfig.PropertyType.DeAttackAddDebuff));
        Assert.Equal("Common", ItemTexts.QualityToString(1));
        // A soldier kind without a table row is named by text id + 12, so the name of kind 990,000
        // is planted at 990,012.
        LanguageConfig.It.SetData(990_012, new LanguageConfig.Language { Key = "990012", English = "Pikeman" });
        Assert.Equal("Pikeman", ItemTexts.SoldierIdToString(990_000));
        // A kind with a table row is named by its row, even where id + 12 is another text (44 + 12 is "Victory").
        SoldierConfig.It.Init("a");
        Assert.Equal(LanguageConfig.It.Get(SoldierConfig.It.GetData(44).nameID), ItemTexts.SoldierIdToString(44));
        // Guards the line above: it shows that the row's name and text 56, which is 44 + 12,
        // really differ, so the two ways of naming cannot be confused.
        Assert.NotEqual(LanguageConfig.It.Get(56), ItemTexts.SoldierIdToString(44));

        // Switching the language after the earlier reads shows that names are looked up anew on
        // each call.
        LanguageConfig.UserSetLanguage(SystemLanguage.Thai);
        Assert.Equal(LanguageConfig.It.Get(381, SystemLanguage.Thai), ItemTexts.AddOrReduceToString(BuffConfig.AddOrReduceType.add));
    }

    /// <summary>
    /// Qualities outside the coloured range, here -1, 0 and 5, give opaque white instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f, 1f)]
    [InlineData(1, 0.478f, 0.647f, 0.769f)]
    [InlineData(4, 0.993f, 0.565f, 0.294f)]
    [InlineData(5, 1f, 1f, 1f)]
    [InlineData(-1, 1f, 1f, 1f)]
    public void Quality_colours(int quality, float r, float g, float b)
    {
        Assert.Equal(new Vector4(r, g, b, 1f), ItemTexts.QualityToColor(quality));
    }
}
