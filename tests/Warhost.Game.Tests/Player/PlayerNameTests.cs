/*
 * Feeds typed names through NameAndColorRules.CheckName with one small word list, and calls the
 * word filter by itself where its own handling of blanks matters. The theories are plain input and
 * output, while the colour and rename tests build a ProfileFixture for a running engine host and
 * finished start-up. Language and colour state is static: tests that read texts register the
 * tables before choosing the language, and the colour test puts back what it changed. The shared
 * collection keeps xUnit from running this class alongside others that touch the same global
 * state.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Player;

/// <summary>The name rules of the profile pop-up, the censor filter under them, the colour pick and the contact mail.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class PlayerNameTests
{
    /// <summary>
    /// The empty entry is there on purpose: an empty word would match at every position, so the
    /// filter has to drop it. With it in the list, each test using this field also covers that
    /// rule.
    /// </summary>
    private static readonly CensorWordsTools Censor = new(["bad", "", "worse"]);

    /// <summary>
    /// A masked word becomes one star whatever its length, so "badbad" gives two. Blanks go before
    /// the match counts, which is why "b a d" is caught as well. "sixteen_chars_ok" has exactly 16
    /// characters and sits on the limit, and the name with two combining marks on one letter shows
    /// that stacked marks are allowed in small numbers.
    /// </summary>
    [Theory]
    [InlineData("Iron King", "IronKing")]
    [InlineData("  \tAldric\t ", "Aldric")]
    [InlineData("bad guy worse", "*guy*")]
    [InlineData("badbad", "**")]
    [InlineData("b a d", "*")]
    [InlineData("Bad", "*")]
    [InlineData("BadWORSEbAd", "***")]
    [InlineData("ผู้เล่นที่หนึ่ง", "ผู้เล่นที่หนึ่ง")]
    [InlineData("sixteen_chars_ok", "sixteen_chars_ok")]
    [InlineData("Nguyễn Thị Ánh", "NguyễnThịÁnh")]
    [InlineData("Nguye\u0302\u0303n", "Nguye\u0302\u0303n")]
    [InlineData("Ярослав", "Ярослав")]
    [InlineData("王者之师", "王者之师")]
    [InlineData("ゆうしゃ", "ゆうしゃ")]
    [InlineData("용사", "용사")]
    [InlineData("Żółw", "Żółw")]
    public void A_typed_name_loses_its_blanks_and_every_listed_word_whatever_its_case(string typed, string sent)
    {
        var check = NameAndColorRules.CheckName(typed, Censor);

        Assert.True(check.Accepted, typed);
        Assert.Equal(sent, check.Name);
    }

    /// <summary>
    /// The reason matters as much as the refusal. Tabs and line breaks alone count as empty, and
    /// the accepted cases above trim a tab at the edge, but one between letters makes the name
    /// unshowable. A lone zero-width space is unshowable, not empty. "seventeen_chars_x" is one
    /// over the limit of 16.
    /// </summary>
    [Theory]
    [InlineData("", NameAndColorRules.EmptyNameText)]
    [InlineData("    ", NameAndColorRules.EmptyNameText)]
    [InlineData(" \t\n ", NameAndColorRules.EmptyNameText)]
    [InlineData("seventeen_chars_x", NameAndColorRules.TooLongNameText)]
    [InlineData("éééééééééééééééée", NameAndColorRules.TooLongNameText)]
    [InlineData("Iron\u0000King", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\u0007King", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\u0085King", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\nKing", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\tKing", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\u2028King", NameAndColorRules.UnshownNameText)]
    [InlineData("\u200B", NameAndColorRules.UnshownNameText)]
    [InlineData("\u00AD\u00AD", NameAndColorRules.UnshownNameText)]
    [InlineData("\uFEFF", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\u200BKing", NameAndColorRules.UnshownNameText)]
    [InlineData("gnik\u202Enori", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\u2066King", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\uD800King", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\uDC00", NameAndColorRules.UnshownNameText)]
    [InlineData("Iron\uE000", NameAndColorRules.UnshownNameText)]
    [InlineData("Z\u0301\u0302\u0303\u0304", NameAndColorRules.UnshownNameText)]
    [InlineData("\u1100\u1100\u1100\u1100\u1100\u1161", NameAndColorRules.UnshownNameText)]
    [InlineData("King😀", NameAndColorRules.UnshownNameText)]
    [InlineData("שלום", NameAndColorRules.UnshownNameText)]
    [InlineData("ملك", NameAndColorRules.UnshownNameText)]
    public void An_empty_overlong_or_unshowable_name_is_refused_with_its_reason(string typed, int problem)
    {
        var check = NameAndColorRules.CheckName(typed, Censor);

        Assert.False(check.Accepted);
        Assert.Equal(problem, check.ProblemText);
    }

    [Fact]
    public void A_letter_under_twenty_marks_is_refused_although_it_counts_as_one_character()
    {
        // The pile is 21 chars but a single text element, so a limit counted in text elements lets
        // it through. The refusal therefore has to come from the check on what can be shown.
        var piled = "Z" + new string('\u0301', 20);

        Assert.Equal(1, new System.Globalization.StringInfo(piled).LengthInTextElements);
        Assert.Equal(NameAndColorRules.UnshownNameText, NameAndColorRules.CheckName(piled, Censor).ProblemText);
    }

    /// <summary>
    /// Called directly, the filter returns text without a listed word untouched, blanks included.
    /// One match is enough to lose the blanks: "bad and worse" becomes "*and*".
    /// </summary>
    [Fact]
    public void The_filter_keeps_blanks_when_nothing_is_listed_and_masks_every_word_when_something_is()
    {
        Assert.Equal("good old name", Censor.CheckWords("good old name"));
        Assert.Equal("*and*", Censor.CheckWords("bad and worse"));
        Assert.Empty(new CensorWordsTools([""]).CensorWords);
    }

    /// <summary>
    /// Matches that overlap merge into one star, while matches that only touch keep one each. In
    /// "xaabx", "aa" and "ab" share the middle a, giving "x*x"; in "shitbull" the two words merely
    /// meet, giving "**". "bullshitter" must not leave a remainder from its shorter words.
    /// </summary>
    [Theory]
    [InlineData("bullshitter", "*ter")]
    [InlineData("shitbull", "**")]
    [InlineData("aaaa", "*")]
    [InlineData("xaabx", "x*x")]
    [InlineData("aab a", "*a")]
    public void Overlapping_listed_words_leave_no_piece_of_either_standing(string typed, string shown)
    {
        var censor = new CensorWordsTools(["shit", "bullshit", "bull", "aa", "ab"]);

        Assert.Equal(shown, censor.CheckWords(typed));
    }

    [Theory]
    [InlineData("FUCKface", "*face")]
    [InlineData("씨 발왕", "*왕")]
    [InlineData("傻逼王", "*王")]
    [InlineData("Сука", "*")]
    [InlineData("kurwa mać", "*mać")]
    [InlineData("เหี้ยจริง", "*จริง")]
    [InlineData("Scunthorpe", "Scunthorpe")]
    [InlineData("classic computadora", "classic computadora")]
    [InlineData("我妈妈的猫", "我妈妈的猫")]
    public void The_shipped_list_masks_common_profanities_of_every_script_and_spares_ordinary_words(string typed, string shown)
    {
        // If the asset cannot be loaded, the fallback splits into a single empty word, which the
        // filter drops. Nothing would then be masked, so the profanity cases fail while the
        // ordinary words still pass.
        var shipped = new CensorWordsTools((Warhost.Engine.Resources.TextResources.Load(CensorWordsTools.WordListAsset) ?? "").Split(','));

        Assert.Equal(shown, shipped.CheckWords(typed));
    }

    [Fact]
    public void Refusals_read_in_the_current_language_with_the_limit_filled_in()
    {
        LanguageConfig.RegisterWithTables();
        LanguageConfig.InitLanguage();

        // Seventeen letters, one too many, so the message has to name the limit of 16 in place of
        // its {0} placeholder.
        var message = NameAndColorRules.CheckName("abcdefghijklmnopq", Censor).ProblemMessage();

        Assert.Contains("16", message, StringComparison.Ordinal);
        Assert.DoesNotContain("{0}", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_colour_pick_is_kept_and_moves_into_the_players_place_and_a_saved_zero_changes_nothing()
    {
        using var f = new ProfileFixture();
        var raised = 0;
        // A named local function gives the handler an identity, so the same one can be removed
        // again in the finally block.
        void OnChange() => raised++;
        BattleConfig.ColorChangeEvent += OnChange;
        try
        {
            var chosen = BattleConfig.It.TeamColors[4].ColorForUI;

            // Nothing has been picked yet, so the saved value is zero: the call reports false and
            // raises no event. After the pick of 4 the same call returns true.
            Assert.False(NameAndColorRules.ApplySavedColor(f.Player));
            Assert.Equal(0, raised);

            NameAndColorRules.OnColorChanged(f.Player, 4);

            Assert.Equal(4, f.Player.ColorPicked.Value);
            Assert.Equal(chosen, BattleConfig.It.DynamicTeamColors[0].ColorForUI);
            Assert.Equal(1, raised);
            Assert.True(NameAndColorRules.ApplySavedColor(f.Player));
        }
        finally
        {
            // The event and the team colours belong to BattleConfig and outlive the fixture.
            // Without this clean-up later tests would still call the handler and see the picked
            // colour in the first place.
            BattleConfig.ColorChangeEvent -= OnChange;
            BattleConfig.SetMyTeamColor(0);
        }
    }

    [Fact]
    public void A_rename_sends_nothing_for_the_current_name_and_says_why_a_refused_or_offline_one_failed()
    {
        using var f = new ProfileFixture();
        LanguageConfig.RegisterWithTables();
        LanguageConfig.InitLanguage();
        // The stored name has no blank, so the typed "Iron King" equals it only after its blanks
        // are removed.
        f.Host.Preferences.SetString(ResourceManager.LocalPlayerNameKey, "IronKing");
        var names = f.Host.Scenes.CreateObject("GameManager").AddComponent<ResourceManager>();
        var answers = new List<(bool Ok, string Shown)>();

        foreach (var typed in new[] { "Iron King", "   ", "New King" })
        {
            var rename = NameAndColorRules.RenameAsync(typed, Censor, names, (ok, shown) => answers.Add((ok, shown)));
            // Each rename has to finish synchronously here; otherwise the answers could be
            // compared before the callbacks had run.
            Assert.True(rename.IsCompleted);
        }

        // The current name with blanks is no change; the blank one is refused; without an account nothing is renamed
        // and the player hears that a connection is needed.
        Assert.Equal(
            [(false, LanguageConfig.It.Get(NameAndColorRules.EmptyNameText)), (false, LanguageConfig.It.Get(NameAndColorRules.RenameNeedsConnectionText))],
            answers);
        // "New King" passes the name rules, yet the local name must stay as it was when the rename
        // cannot be sent.
        Assert.Equal("IronKing", names.GetLocalPlayerName());
    }

    /// <summary>
    /// An empty subject falls back to a default one, and a missing user leaves the UserID line in
    /// place with nothing after the colon. Other letters are escaped as UTF-8 bytes, so ü becomes
    /// %C3%BC.
    /// </summary>
    [Theory]
    [InlineData("", "", null, "mailto:help@x.io?subject=A%20bug%20report&body=%0A%0AUserID%3A%0ADeviceInfo%3APC%201")]
    [InlineData("1+1 ünï", "a b", "u-7", "mailto:help@x.io?subject=1%2B1%20%C3%BCn%C3%AF&body=a%20b%0A%0AUserID%3Au-7%0ADeviceInfo%3APC%201")]
    public void The_contact_mail_escapes_every_blank_as_percent_20_and_keeps_a_typed_plus(string subject, string description, string? user, string expected)
    {
        Assert.Equal(expected, ContactMail.MailAddress("help@x.io", subject, description, user, "PC 1"));
    }
}
