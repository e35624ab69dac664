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
    /// through behind a first. The occurrences are all found in the blank-free text before anything is replaced, and
    /// words that overlap ("shit" in "bullshitter" with "bullshit") become one "*", so masking one word never leaves
    /// a piece of another standing.
    /// </summary>
    public string CheckWords(string orignal)
    {
        ArgumentNullException.ThrowIfNull(orignal);
        var text = orignal.Replace(" ", "", StringComparison.Ordinal);
        var spans = new List<(int Start, int End)>();
        foreach (var word in CensorWords)
        {
            for (var at = text.IndexOf(word, StringComparison.OrdinalIgnoreCase); at >= 0; at = text.IndexOf(word, at + 1, StringComparison.OrdinalIgnoreCase))
            {
                spans.Add((at, at + word.Length));
            }
        }

        if (spans.Count == 0)
        {
            return orignal;
        }

        spans.Sort();
        var masked = new System.Text.StringBuilder(text.Length);
        var done = 0;
        var index = 0;
        while (index < spans.Count)
        {
            var (start, end) = spans[index++];

            // Occurrences that overlap this one (or one of the same word further on) join its single asterisk;
            // one that merely follows it gets its own.
            while (index < spans.Count && spans[index].Start < end)
            {
                end = Math.Max(end, spans[index++].End);
            }

            masked.Append(text, done, start - done).Append('*');
            done = end;
        }

        return masked.Append(text, done, text.Length - done).ToString();
    }
}
