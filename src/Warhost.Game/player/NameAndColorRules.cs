using System.Globalization;
using System.Text;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Services;

namespace Warhost.Player;

/// <summary>What came of a typed name: the name to send, or the text id that says why it is refused.</summary>
public readonly record struct NameCheck(bool Accepted, string Name, int ProblemText)
{
    public static NameCheck Refuse(int problemText) => new(false, "", problemText);

    /// <summary>The refusal in the current language (the length limit filled in).</summary>
    public string ProblemMessage() =>
        ProblemText == 0 ? "" : string.Format(CultureInfo.InvariantCulture, LanguageConfig.It.Get(ProblemText), NameAndColorRules.MaxNameLength);
}

/// <summary>
/// The rules of the name and colour pop-up: the checks a typed name goes through, the rename, the colour pick
/// and the king's power line. The pop-up's view calls these.
/// </summary>
[FormerName("Warhost.Player.Color_Name_PopupPanel")]
public static class NameAndColorRules
{
    /// <summary>The longest name, in visible characters.</summary>
    public const int MaxNameLength = 16;

    /// <summary>Texts: the power label, the failed rename.</summary>
    public const int PowerText = 95;

    public const int RenameFailedText = 880;

    /// <summary>Said when a rename is asked for while the game plays offline.</summary>
    public const int RenameNeedsConnectionText = 8601;

    /// <summary>The king's soldier slot.</summary>
    public const int KingSlot = 13;

    /// <summary>Texts of the two refusals: no name, a name over <see cref="MaxNameLength"/>.</summary>
    public const int EmptyNameText = 7621;

    public const int TooLongNameText = 7622;

    /// <summary>Text of the refusal of a name with characters that cannot be shown (controls, invisible marks, glyphs no font has).</summary>
    public const int UnshownNameText = 7630;

    /// <summary>
    /// Code points one visible character may be made of: a letter with the marks Vietnamese or Thai put on it takes
    /// three; more (a letter under twenty accents, a run of joining jamo) pile up over the lines around the name and
    /// make a 16-character name of any length.
    /// </summary>
    public const int MaxCodePointsPerCharacter = 4;

    /// <summary>Raised after the player's name changed.</summary>
    public static event Action? PlayerNameChange;

    public static void RaisePlayerNameChange() => PlayerNameChange?.Invoke();

    /// <summary>Deletes every blank (" ") of a name.</summary>
    public static string removeSpace(string name) => name.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>
    /// The name to send for a typed text: blanks removed, other white space trimmed from the ends, listed words
    /// masked; refused when nothing visible is left, when it holds what cannot be shown or stored safely (controls,
    /// line breaks, invisible and direction-changing marks, a broken surrogate, a character made of a pile of code
    /// points, a character <paramref name="font"/> has no glyph for), or when it is longer than <see cref="MaxNameLength"/>
    /// characters as the player sees them (a letter with its marks counts once). Without a font the game's default
    /// font decides.
    /// </summary>
    public static NameCheck CheckName(string typed, CensorWordsTools censor, IFont? font = null)
    {
        ArgumentNullException.ThrowIfNull(censor);
        var name = removeSpace(typed ?? "").Trim();
        if (name.Length == 0)
        {
            return NameCheck.Refuse(EmptyNameText);
        }

        if (!CanBeShown(name, font ?? Fonts.Default))
        {
            return NameCheck.Refuse(UnshownNameText);
        }

        name = censor.CheckWords(name);
        if (new StringInfo(name).LengthInTextElements > MaxNameLength)
        {
            return NameCheck.Refuse(TooLongNameText);
        }

        return new NameCheck(true, name, 0);
    }

    /// <summary>Every character draws as something, in the font, and no character is made of more than a script needs.</summary>
    private static bool CanBeShown(string name, IFont font)
    {
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogate(name, i) && !char.IsSurrogatePair(name, i))
            {
                return false;
            }

            if (char.IsHighSurrogate(name[i]))
            {
                i++;
            }
        }

        foreach (var rune in name.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                // Controls (NUL, tab, line breaks), invisible format marks (zero-width space, soft hyphen, byte-order
                // mark, direction overrides), private and unassigned code points, line and paragraph separators.
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                    or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    return false;
            }
        }

        var characters = StringInfo.GetTextElementEnumerator(name);
        while (characters.MoveNext())
        {
            if (characters.GetTextElement().EnumerateRunes().Count() > MaxCodePointsPerCharacter)
            {
                return false;
            }
        }

        // Emoji, Hebrew and the rest no font of the game has would draw as gaps.
        return Font.FindMissing(font, name, richText: false).Count == 0;
    }

    /// <summary>
    /// Renames the player with a typed text. A refused text reports its problem and sends nothing; the current name
    /// sends nothing; otherwise the rename goes to the server and <paramref name="done"/> hears the name shown on
    /// success or the failure text. The name-change event is raised by the rename itself. <paramref name="font"/> is
    /// the font the name is typed in (the default font when none is given).
    /// </summary>
    public static async Task RenameAsync(string typed, CensorWordsTools censor, ResourceManager names, Action<bool, string> done, IFont? font = null)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(done);
        var check = CheckName(typed, censor, font);
        if (!check.Accepted)
        {
            done(false, check.ProblemMessage());
            return;
        }

        if (check.Name == names.GetLocalPlayerName())
        {
            return;
        }

        if (!ResourceManager.CanRename)
        {
            // Offline the name cannot reach the server: the player is told so, not asked to try again now.
            done(false, LanguageConfig.It.Get(RenameNeedsConnectionText));
            return;
        }

        var answered = false;
        await names.SetLocalPlayerNameAsync(check.Name, ok =>
        {
            answered = true;
            done(ok, ok ? check.Name : LanguageConfig.It.Get(RenameFailedText));
        }).ConfigureAwait(true);
        if (!answered)
        {
            // No account to rename (offline) or the rename broke: the name stays and the player is told.
            done(false, LanguageConfig.It.Get(RenameFailedText));
        }
    }

    /// <summary>The colour pick: keeps the colour and swaps it into the player's place.</summary>
    public static void OnColorChanged(PlayerData profile, int colorId)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profile.ColorPicked.Value = colorId;
        BattleConfig.SetMyTeamColor(colorId);
    }

    /// <summary>The saved colour at opening: 0 (none chosen) changes nothing; another colour is applied.</summary>
    public static bool ApplySavedColor(PlayerData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var saved = profile.ColorPicked.Value;
        if (saved == 0)
        {
            return false;
        }

        BattleConfig.SetMyTeamColor(saved);
        return true;
    }
}
