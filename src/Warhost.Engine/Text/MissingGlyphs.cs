using System.Globalization;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Text;

/// <summary>
/// The characters texts asked for that no font has. Each is logged once with the text it came from, so
/// a gap in the font chain shows in the log instead of as an empty box on screen.
/// </summary>
public static class MissingGlyphs
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<int> Seen = [];
    private static readonly List<int> InOrder = [];

    /// <summary>How many distinct code points have been reported.</summary>
    public static int Count
    {
        get
        {
            lock (Gate)
            {
                return InOrder.Count;
            }
        }
    }

    /// <summary>The reported code points, in the order they were first met.</summary>
    public static int[] Snapshot()
    {
        lock (Gate)
        {
            return [.. InOrder];
        }
    }

    public static void Report(int codePoint, ReadOnlySpan<char> text)
    {
        lock (Gate)
        {
            if (!Seen.Add(codePoint))
            {
                return;
            }

            InOrder.Add(codePoint);
        }

        var shown = text.Length > 60 ? string.Concat(text[..60], "...") : text.ToString();
        Log.Warning("Text", string.Create(CultureInfo.InvariantCulture,
            $"No font has U+{codePoint:X4} {Shown(codePoint)} (in \"{shown}\")."));
    }

    private static string Shown(int cp) => cp is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)
        ? "'" + char.ConvertFromUtf32(cp) + "'"
        : "(not a character)";
}
