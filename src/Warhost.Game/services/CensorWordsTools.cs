using Warhost.Engine.Resources;

namespace Warhost.Services;

/// <summary>
/// Masks listed words in player names (typed names before they are stored, names shown in leaderboard rows). The
/// list is the text asset "CensorWords_English": words separated by commas, each used as written but matched
/// whatever its case ("BadWord" is as bad as "badword").
/// </summary>
public sealed class CensorWordsTools
{
    public const string WordListAsset = "CensorWords_English";

    private static CensorWordsTools? _it;

    public CensorWordsTools(IReadOnlyList<string> words)
    {
        CensorWords = words.Where(w => w.Length > 0).ToArray();
    }

    /// <summary>The instance over the word list asset, made on first use; without the asset nothing is masked.</summary>
    public static CensorWordsTools It
    {
        get => _it ??= new CensorWordsTools((TextResources.Load(WordListAsset) ?? "").Split(','));
        set => _it = value;
    }

    public IReadOnlyList<string> CensorWords { get; }

    /// <summary>
    /// The text to show or store: when any listed word occurs in the text without its blanks, that blank-free text
    /// with every occurrence of every listed word replaced by one "*" (ordinal, ignoring case); otherwise the text
    /// unchanged, blanks kept. Every word is masked, not only the first one found, so a second word cannot slip
    /// through behind a first.
    /// </summary>
    public string CheckWords(string orignal)
    {
        ArgumentNullException.ThrowIfNull(orignal);
        var text = orignal.Replace(" ", "", StringComparison.Ordinal);
        var found = false;
        foreach (var word in CensorWords)
        {
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                found = true;
                text = text.Replace(word, "*", StringComparison.OrdinalIgnoreCase);
            }
        }

        return found ? text : orignal;
    }
}
