namespace Warhost.Engine.Text;

/// <summary>Where a line may break between two characters.</summary>
public enum BreakKind
{
    None,

    /// <summary>Only when the line has no better place (inside Thai words, between Hangul syllables).</summary>
    Weak,

    /// <summary>After spaces and around ideographs.</summary>
    Strong,
}

/// <summary>Character classes the layout needs: what takes no glyph, what takes no advance, where lines break.</summary>
public static class TextScripts
{
    /// <summary>Whether a code point is drawn with a glyph (controls, line breaks and zero-width marks are not).</summary>
    public static bool NeedsGlyph(int cp) => cp >= 0x20
        && cp is not (>= 0x7F and <= 0x9F)
        && cp is not (>= 0x200B and <= 0x200F)
        && cp is not (>= 0x2060 and <= 0x2064)
        && cp is not (>= 0xFE00 and <= 0xFE0F)
        && cp != 0xFEFF
        && cp is not (>= 0xD800 and <= 0xDFFF);

    /// <summary>Combining marks that sit on the previous character and must not move the pen.</summary>
    public static bool IsZeroAdvanceMark(int cp) => cp is 0x0E31 or (>= 0x0E34 and <= 0x0E3A) or (>= 0x0E47 and <= 0x0E4E)
        or (>= 0x0300 and <= 0x036F);

    /// <summary>Thai tone marks and the cancellation mark, which stack above an upper vowel.</summary>
    public static bool IsThaiToneMark(int cp) => cp is >= 0x0E48 and <= 0x0E4C;

    /// <summary>Thai vowels and signs drawn above the consonant.</summary>
    public static bool IsThaiUpperVowel(int cp) => cp is 0x0E31 or (>= 0x0E34 and <= 0x0E37) or 0x0E47 or 0x0E4D;

    public static bool IsThai(int cp) => cp is >= 0x0E00 and <= 0x0E7F;

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x1680 or (>= 0x2000 and <= 0x2006) or (>= 0x2008 and <= 0x200A)
        or 0x205F or 0x3000;

    public static bool IsHangul(int cp) => cp is (>= 0xAC00 and <= 0xD7AF) or (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F);

    /// <summary>Ideographs, kana and full-width forms: lines may break between any two of them.</summary>
    public static bool IsIdeographic(int cp) => cp is (>= 0x2E80 and <= 0x2FFF) or (>= 0x3000 and <= 0x312F) or (>= 0x31A0 and <= 0x31FF)
        or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF)
        or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>The break opportunity between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static BreakKind Between(int before, int after)
    {
        if (IsSpace(before))
        {
            return IsSpace(after) ? BreakKind.None : BreakKind.Strong;
        }

        if (IsSpace(after) || IsZeroAdvanceMark(after) || IsNoBreakBefore(after) || IsNoBreakAfter(before))
        {
            return BreakKind.None;
        }

        if (IsIdeographic(before) || IsIdeographic(after))
        {
            return BreakKind.Strong;
        }

        if (before is '-' or '/' or 0x2010 or 0x2013 or 0x2014)
        {
            return BreakKind.Strong;
        }

        if (IsThai(before) && IsThai(after) && after is (>= 0x0E01 and <= 0x0E2E) or (>= 0x0E40 and <= 0x0E44)
            && before is not (>= 0x0E40 and <= 0x0E44))
        {
            return BreakKind.Weak;
        }

        return IsHangul(before) && IsHangul(after) ? BreakKind.Weak : BreakKind.None;
    }

    /// <summary>
    /// Whether a weak break at <paramref name="at"/> may be taken in Thai: never one letter alone on either side of it
    /// within its run of Thai, and never inside a leading consonant cluster (the "คร" of "คราม", the "พล" of "เพลง").
    /// </summary>
    public static bool IsThaiBreakAllowed(ReadOnlySpan<int> cps, int at)
    {
        if (at <= 0 || at >= cps.Length || !IsThai(cps[at - 1]) || !IsThai(cps[at]))
        {
            return true;
        }

        if (cps[at] is 0x0E23 or 0x0E25 or 0x0E27 && cps[at - 1] is 0x0E01 or 0x0E02 or 0x0E04 or 0x0E15 or 0x0E1B or 0x0E1C or 0x0E1E)
        {
            return false;
        }

        return ThaiLetters(cps, at, -1) >= 2 && ThaiLetters(cps, at, 1) >= 2;
    }

    // Letters (marks not counted) of the Thai run on one side of a break, counting up to two.
    private static int ThaiLetters(ReadOnlySpan<int> cps, int at, int step)
    {
        var letters = 0;
        for (var i = step < 0 ? at - 1 : at; i >= 0 && i < cps.Length && IsThai(cps[i]) && letters < 2; i += step)
        {
            if (!IsZeroAdvanceMark(cps[i]))
            {
                letters++;
            }
        }

        return letters;
    }

    // Closing punctuation, small kana and iteration marks never start a line.
    private static bool IsNoBreakBefore(int cp) => cp is ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%'
        or 0x2026 or 0x3001 or 0x3002 or 0x3005 or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x301C
        or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E
        or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6
        or 0x30FB or 0x30FC or 0xFF01 or 0xFF09 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF1F or 0xFF3D or 0xFF5D;

    // Opening brackets never end a line.
    private static bool IsNoBreakAfter(int cp) => cp is '(' or '[' or '{'
        or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014 or 0xFF08 or 0xFF3B or 0xFF5B;
}
