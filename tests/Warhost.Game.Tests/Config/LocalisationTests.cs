/*
 * Checks the language table and the choice of the current language: which column a language reads,
 * how the stored choice, the device and English follow each other, how a change is announced, and
 * whether the shipped texts are complete. LanguageConfig and Utility.Device are static, so each
 * test starts with an empty in-memory store and a reset language, and Dispose puts the former
 * store and device back. The class shares a collection with other users of this state, so that
 * they do not run at the same time.
 */
using System.Text.Json;
using Warhost.Config;
using Warhost.Engine.Resources;

namespace Warhost.Game.Tests.Config;

[Collection(SharedConfigStateCollection.Name)]
public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// The id must not occur in the shipped table, and the id after it must stay free too, since
    /// one test expects it to be missing.
    /// </summary>
    private const int FixtureId = 990_001;

    private readonly IPreferenceStore _preferences = LanguageConfig.Preferences;
    private readonly IDeviceInfo _device = Utility.Device;
    private readonly InMemoryPreferenceStore _store = new();

    public LocalisationTests()
    {
        // The store is swapped before the reset, so the language is next worked out from the empty
        // store and not from an earlier choice.
        LanguageConfig.Preferences = _store;
        LanguageConfig.ResetCurrentLanguage();
    }

    public void Dispose()
    {
        LanguageConfig.Preferences = _preferences;
        Utility.Device = _device;
        LanguageConfig.ResetCurrentLanguage();
    }

    private static LanguageConfig.Language Read(string json)
    {
        using var document = JsonDocument.Parse(json);
        // The document is disposed on return, so the row needs a clone that outlives it.
        return LanguageConfig.ReadRow(new TableRow(document.RootElement.Clone()));
    }

    private static string RowJson(int id, Func<string, string> text)
    {
        // Each column's text comes from the callback and goes into the JSON unescaped, so it must
        // not contain quotes or backslashes.
        string[] columns = ["ChineseSimplified", "English", "KR", "JP", "CNT", "DE", "DA", "MS", "RU", "FR", "VN", "PL", "TH"];
        return "{\"ID\":\"" + id + "\"," + string.Join(",", columns.Select(c => $"\"{c}\":\"{text(c)}\"")) + "}";
    }

    /// <summary>
    /// Every cell holds its own column name, so the text read back tells which column was used.
    /// </summary>
    private static void StoreFixtureRow() =>
        LanguageConfig.It.SetData(FixtureId, Read(RowJson(FixtureId, column => column)));

    [Fact]
    public void Every_language_cell_turns_bars_into_line_breaks_and_tildes_into_blanks()
    {
        // The English cell "English|two~three", for example, must read as "English", a line break
        // and "two three".
        var row = Read(RowJson(7, column => column + "|two~three"));

        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Thai, SystemLanguage.Indonesian, SystemLanguage.ChineseTraditional })
        {
            Assert.EndsWith("\ntwo three", row.Text(language));
        }

        Assert.Equal("7", row.Key);
    }

    /// <summary>
    /// Indonesian reads the column MS. Spanish and the plain Chinese value have no column and read
    /// as the empty text, without falling back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "English")]
    [InlineData(SystemLanguage.Indonesian, "MS")]
    [InlineData(SystemLanguage.ChineseTraditional, "CNT")]
    [InlineData(SystemLanguage.Vietnamese, "VN")]
    [InlineData(SystemLanguage.Spanish, "")]
    [InlineData(SystemLanguage.Chinese, "")]
    public void A_fixed_language_reads_its_own_column(SystemLanguage language, string expected)
    {
        StoreFixtureRow();

        Assert.Equal(expected, LanguageConfig.It.Get(FixtureId, language));
    }

    [Fact]
    public void Code_42_reads_the_current_language_which_starts_as_simplified_chinese()
    {
        StoreFixtureRow();
        // Unknown has the value 42 and is no language here: Get takes it to mean the current one.
        // The overload without a language does the same.
        Assert.Equal("ChineseSimplified", LanguageConfig.It.Get(FixtureId, SystemLanguage.Unknown));

        LanguageConfig.UserSetLanguage(SystemLanguage.Polish);

        Assert.Equal("PL", LanguageConfig.It.Get(FixtureId, (SystemLanguage)42));
        Assert.Equal("PL", LanguageConfig.It.Get(FixtureId));
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Unknown)]
    [InlineData(SystemLanguage.Spanish)]
    public void A_missing_row_reads_as_the_empty_text(SystemLanguage language)
    {
        Assert.Equal("", LanguageConfig.It.Get(-5, language));
        // The neighbouring id checks a gap near a row that other tests may have added, besides the
        // negative id above.
        Assert.Equal("", LanguageConfig.It.Get(FixtureId + 1, language));
    }

    /// <summary>
    /// Spanish is not supported and becomes English; the other two are taken as they are. The key
    /// must stay absent, so that a later change of the device language is still followed.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, SystemLanguage.English)]
    [InlineData(SystemLanguage.Japanese, SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.ChineseTraditional, SystemLanguage.ChineseTraditional)]
    public void Without_a_stored_choice_the_device_language_is_followed_and_nothing_is_stored(SystemLanguage device, SystemLanguage expected)
    {
        Utility.Device = new SystemDeviceInfo { SystemLanguage = device };

        LanguageConfig.InitLanguage();

        Assert.Equal(expected, LanguageConfig.CurrentLanguage);
        Assert.False(_store.HasKey(LanguageConfig.UserLanguageKey));
    }

    [Fact]
    public void The_supported_languages_come_in_picker_order_once()
    {
        // The second call shows that the list is not appended to again. The numbers below are the
        // enum values in picker order, from English (10) to Thai (36).
        LanguageConfig.InitLanguage();
        LanguageConfig.InitLanguage();

        Assert.Equal(
            [10, 40, 41, 23, 22, 15, 8, 20, 30, 14, 39, 27, 36],
            LanguageConfig.SupportedLanguages.Select(l => (int)l));
    }

    [Fact]
    public void A_stored_choice_wins_over_the_device()
    {
        Utility.Device = new SystemDeviceInfo { SystemLanguage = SystemLanguage.German };
        // Device and store disagree on purpose, so the result shows which of them is asked first.
        _store.SetInt(LanguageConfig.UserLanguageKey, (int)SystemLanguage.Korean);

        LanguageConfig.InitLanguage();

        Assert.Equal(SystemLanguage.Korean, LanguageConfig.CurrentLanguage);
    }

    /// <summary>
    /// Spanish is a real language without support, 42 is Unknown and 77 is not defined at all; each
    /// must be refused as a stored choice. In the second case the device is unsupported too, which
    /// leaves English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, SystemLanguage.French, SystemLanguage.French)]
    [InlineData(SystemLanguage.Unknown, SystemLanguage.Spanish, SystemLanguage.English)]
    [InlineData((SystemLanguage)77, SystemLanguage.Thai, SystemLanguage.Thai)]
    public void An_unsupported_stored_choice_falls_back_to_the_device_then_english(
        SystemLanguage stored, SystemLanguage device, SystemLanguage expected)
    {
        using var log = new LogCapture("Language");
        Utility.Device = new SystemDeviceInfo { SystemLanguage = device };
        _store.SetInt(LanguageConfig.UserLanguageKey, (int)stored);

        LanguageConfig.InitLanguage();

        Assert.Equal(expected, LanguageConfig.CurrentLanguage);
        // The log must give the refused number, and the table must still be usable afterwards.
        Assert.Contains(log.Lines, l => l.Message.Contains(((int)stored).ToString(), StringComparison.Ordinal));
        Assert.NotEqual("", LanguageConfig.It.Get(65));
    }

    [Fact]
    public void A_player_choice_is_announced_before_it_is_stored()
    {
        var seen = new List<(SystemLanguage Language, bool Stored, SystemLanguage Current)>();
        // The listener records the state at the moment of the call: whether the key is stored yet
        // and which language is current.
        void Listener(SystemLanguage language) =>
            seen.Add((language, _store.HasKey(LanguageConfig.UserLanguageKey), LanguageConfig.CurrentLanguage));
        LanguageConfig.LanguageChangeEvent.AddListener(Listener);
        try
        {
            LanguageConfig.UserSetLanguage(SystemLanguage.ChineseTraditional);
        }
        finally
        {
            LanguageConfig.LanguageChangeEvent.RemoveListener(Listener);
        }

        // This fixes the order: the current language changes first, then listeners are called,
        // then the choice is stored as 41. Listeners may read CurrentLanguage but must not rely on
        // the store.
        Assert.Equal([(SystemLanguage.ChineseTraditional, false, SystemLanguage.ChineseTraditional)], seen);
        Assert.Equal(41, _store.GetInt(LanguageConfig.UserLanguageKey, -1));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_refresh()
    {
        using var log = new LogCapture("Language");
        var refreshed = new List<SystemLanguage>();
        void Failing(SystemLanguage _) => throw new InvalidOperationException("stale label");
        void Good(SystemLanguage language) => refreshed.Add(language);
        // The failing listener is added first, so the good one is reached only if the exception is
        // caught for each listener by itself.
        LanguageConfig.LanguageChangeEvent.AddListener(Failing);
        LanguageConfig.LanguageChangeEvent.AddListener(Good);
        try
        {
            LanguageConfig.UserSetLanguage(SystemLanguage.Danish);
        }
        finally
        {
            // The event is static, so a listener left behind would also be called in later tests.
            LanguageConfig.LanguageChangeEvent.RemoveListener(Failing);
            LanguageConfig.LanguageChangeEvent.RemoveListener(Good);
        }

        Assert.Equal([SystemLanguage.Danish], refreshed);
        Assert.Contains(log.Lines, l => l.Exception is InvalidOperationException);
    }

    [Fact]
    public void Next_language_walks_the_supported_list_and_wraps()
    {
        LanguageConfig.InitLanguage();
        // Thai is the last language in the picker, so the next step must wrap to English and the
        // one after it goes on to ChineseSimplified, stored as 40.
        LanguageConfig.UserSetLanguage(SystemLanguage.Thai);

        LanguageConfig.NextLanguage();
        Assert.Equal(SystemLanguage.English, LanguageConfig.CurrentLanguage);

        LanguageConfig.NextLanguage();
        Assert.Equal(SystemLanguage.ChineseSimplified, LanguageConfig.CurrentLanguage);
        Assert.Equal(40, _store.GetInt(LanguageConfig.UserLanguageKey, -1));
    }

    [Fact]
    public void The_shipped_table_has_every_text_in_every_language_with_the_same_format_arguments()
    {
        LanguageConfig.InitLanguage();
        var table = LanguageConfig.It;
        Assert.True(table.Length() > 200);

        foreach (var row in table.GetAllData())
        {
            // The English text sets the standard: each translation must have the same
            // placeholders, as often as English has them, or formatting could fail or drop a
            // value.
            var english = Placeholders(row.English);
            foreach (var language in LanguageConfig.SupportedLanguages)
            {
                var text = row.Text(language);
                Assert.False(string.IsNullOrWhiteSpace(text), $"id {row.Key} has no {language} text");
                Assert.Equal(english, Placeholders(text));
            }
        }

        Assert.Equal("ไทย", table.Get(244, SystemLanguage.Thai));
        Assert.Equal("Lv.", table.Get(41, SystemLanguage.English));
        // The blank at the end belongs to the text, so loading must not trim it.
        Assert.Equal("Recruit ", table.Get(210, SystemLanguage.English));
    }

    [Fact]
    public void Every_text_id_the_shipped_tables_name_has_a_text()
    {
        // Registration comes before the check, which otherwise would not know the language table.
        // Run writes its findings to the writer and returns 0 when all is well; the two searches
        // come first so that those failures show up by name.
        LanguageConfig.RegisterWithTables();
        var output = new StringWriter();

        var result = TableCheck.Run(output);

        Assert.DoesNotContain("language table lacks", output.ToString());
        Assert.DoesNotContain("not registered", output.ToString());
        Assert.True(result == 0, output.ToString());
    }

    [Fact]
    public void Both_table_sets_ship_the_same_texts()
    {
        Assert.Equal(TextResources.Load("GameData/Android/a/Language"), TextResources.Load("GameData/Android/b/Language"));
        // Two missing resources would both be null and count as equal, so one of them must be
        // shown to exist.
        Assert.NotNull(TextResources.Load("GameData/Android/b/Language"));
    }

    /// <summary>
    /// Sorting lets a translation put {0} and {1} in another order, while repeats still count
    /// because duplicates are kept.
    /// </summary>
    private static List<string> Placeholders(string text) =>
        [.. System.Text.RegularExpressions.Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order()];
}
