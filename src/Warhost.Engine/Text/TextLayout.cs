using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Text;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to text wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>What happens to lines below the bottom of the rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are left out.</summary>
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>Everything that decides how a text is laid out.</summary>
public record struct TextSettings(
    IFont Font,
    float FontSize,
    Color Color,
    Vector2 RectSize,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    float LineSpacing = 1f,
    FontStyle FontStyle = FontStyle.Normal,
    bool BestFit = false,
    int BestFitMinSize = 10,
    int BestFitMaxSize = 40);

/// <summary>One glyph to draw: its pen position on the baseline, from the rectangle's top-left corner, y down.</summary>
public struct PlacedGlyph
{
    public int CodePoint;
    public float X;
    public float Baseline;
    public float Size;
    /// <summary>The tag colour, or the text's colour when <see cref="HasTagColor"/> is false.</summary>
    public Color Color;
    public bool HasTagColor;
    public bool Bold;
    public bool Italic;
    public bool HasBitmap;
    public AtlasGlyph Bitmap;
}

/// <summary>One laid-out line: its glyph range, width without trailing spaces, height and baseline from the top.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, float Height, float Baseline);

/// <summary>
/// Lays text out in a rectangle: tags, line breaks (spaces, ideographs, weak breaks inside Thai and Hangul,
/// forced breaks in words longer than a line), alignment, truncation and best fit. Thai combining marks take
/// no advance, and tone marks above an upper vowel are raised so they do not overlap it. Buffers are reused:
/// keep one instance per text and lay out again only when something changed.
/// </summary>
public sealed class TextLayout
{
    /// <summary>How far a Thai tone mark is raised above an upper vowel, in ems.</summary>
    public const float ThaiToneMarkRaiseEm = 0.2f;

    /// <summary>Advance given to a character no font has, in ems, so the rest of the text keeps its place.</summary>
    public const float MissingGlyphAdvanceEm = 0.5f;

    /// <summary>Extra advance of faux-bold glyphs, in ems.</summary>
    public const float BoldExtraAdvanceEm = 0.04f;

    private const float FitTolerance = 0.01f;

    private readonly StyledText _styled = new();
    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly List<TextLine> _lines = [];
    private float[] _advances = new float[16];
    private float[] _sizes = new float[16];
    private readonly List<(int Start, int End)> _breaks = [];

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The font size used, after best fit.</summary>
    public float FontSize { get; private set; }

    /// <summary>Width of the widest line and the height of all kept lines.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Characters of the text that no font has (each counted every time it appears).</summary>
    public int MissingGlyphCount { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; results are in <see cref="Glyphs"/>, <see cref="Lines"/> and <see cref="Size"/>.</summary>
    public void Layout(ReadOnlySpan<char> text, bool richText, in TextSettings settings)
    {
        RichText.Parse(text, richText, _styled);
        var size = settings.FontSize;
        if (settings.BestFit && settings.BestFitMaxSize >= settings.BestFitMinSize)
        {
            size = FindBestFit(settings);
        }

        Place(text, settings, size, truncate: settings.VerticalOverflow == VerticalWrapMode.Truncate, wrap: settings.HorizontalOverflow == HorizontalWrapMode.Wrap);
    }

    /// <summary>Width of the text on one line per paragraph, with no wrapping.</summary>
    public float MeasurePreferredWidth(ReadOnlySpan<char> text, bool richText, in TextSettings settings)
    {
        RichText.Parse(text, richText, _styled);
        Measure(settings, settings.FontSize, wrap: false);
        var width = 0f;
        foreach (var (start, end) in _breaks)
        {
            width = MathF.Max(width, LineWidth(start, end));
        }

        return width;
    }

    /// <summary>Height of the text wrapped at the rectangle's width, nothing truncated.</summary>
    public float MeasurePreferredHeight(ReadOnlySpan<char> text, bool richText, in TextSettings settings)
    {
        RichText.Parse(text, richText, _styled);
        Measure(settings, settings.FontSize, wrap: settings.HorizontalOverflow == HorizontalWrapMode.Wrap);
        var height = 0f;
        foreach (var (start, end) in _breaks)
        {
            height += LineHeight(settings, start, end, settings.FontSize);
        }

        return height;
    }

    private float FindBestFit(in TextSettings settings)
    {
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        int lo = settings.BestFitMinSize, hi = settings.BestFitMaxSize, best = settings.BestFitMinSize;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(settings, mid, wrap))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    private bool Fits(in TextSettings settings, float size, bool wrap)
    {
        Measure(settings, size, wrap);
        var height = 0f;
        foreach (var (start, end) in _breaks)
        {
            if (LineWidth(start, end) > settings.RectSize.X + FitTolerance)
            {
                return false;
            }

            height += LineHeight(settings, start, end, size);
        }

        return height <= settings.RectSize.Y + FitTolerance;
    }

    // Per-character advances and sizes, then the line breaks, for one font size.
    private void Measure(in TextSettings settings, float baseSize, bool wrap)
    {
        var count = _styled.Count;
        if (_advances.Length < count)
        {
            Array.Resize(ref _advances, Math.Max(count, _advances.Length * 2));
            Array.Resize(ref _sizes, _advances.Length);
        }

        var cps = _styled.CodePoints;
        var styles = _styled.StyleIndices;
        var boldText = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        for (var i = 0; i < count; i++)
        {
            var style = _styled.Styles[styles[i]];
            var size = style.Size ?? baseSize;
            _sizes[i] = size;
            var cp = cps[i];
            if (!TextScripts.NeedsGlyph(cp) || TextScripts.IsZeroAdvanceMark(cp))
            {
                _advances[i] = 0f;
                continue;
            }

            var advance = settings.Font.TryGetAdvance(cp, out var em) ? em : MissingGlyphAdvanceEm;
            if (boldText || style.Bold)
            {
                advance += BoldExtraAdvanceEm;
            }

            _advances[i] = advance * size;
        }

        BreakLines(cps, wrap ? settings.RectSize.X : float.PositiveInfinity);
    }

    private void BreakLines(ReadOnlySpan<int> cps, float width)
    {
        _breaks.Clear();
        var count = cps.Length;
        var lineStart = 0;
        var i = 0;
        var x = 0f;
        int strong = -1, weak = -1;
        while (i < count)
        {
            var cp = cps[i];
            if (cp == '\n')
            {
                _breaks.Add((lineStart, i));
                i++;
                lineStart = i;
                x = 0f;
                strong = weak = -1;
                continue;
            }

            if (i > lineStart)
            {
                switch (TextScripts.Between(cps[i - 1], cp))
                {
                    case BreakKind.Strong:
                        strong = i;
                        break;
                    case BreakKind.Weak when TextScripts.IsThaiBreakAllowed(cps, i):
                        weak = i;
                        break;
                }
            }

            var advance = _advances[i];
            if (advance > 0f && !TextScripts.IsSpace(cp) && x + advance > width + FitTolerance && i > lineStart)
            {
                var at = strong > lineStart ? strong : weak > lineStart ? weak : ForcedBreak(cps, lineStart, i);
                _breaks.Add((lineStart, at));
                lineStart = at;
                i = at;
                x = 0f;
                strong = weak = -1;
                continue;
            }

            x += advance;
            i++;
        }

        if (count > 0)
        {
            _breaks.Add((lineStart, count));
        }
    }

    // Breaking inside a word: never between a character and the marks that sit on it.
    private static int ForcedBreak(ReadOnlySpan<int> cps, int lineStart, int at)
    {
        while (at > lineStart + 1 && TextScripts.IsZeroAdvanceMark(cps[at]))
        {
            at--;
        }

        // In Thai, step back to a place that leaves no letter alone, when the line has one.
        for (var back = at; back > lineStart + 1; back--)
        {
            if (!TextScripts.IsZeroAdvanceMark(cps[back]) && TextScripts.IsThaiBreakAllowed(cps, back))
            {
                return back;
            }
        }

        return at;
    }

    private float LineWidth(int start, int end)
    {
        var cps = _styled.CodePoints;
        var last = end;
        while (last > start && TextScripts.IsSpace(cps[last - 1]))
        {
            last--;
        }

        var w = 0f;
        for (var i = start; i < last; i++)
        {
            w += _advances[i];
        }

        return w;
    }

    private float LineHeight(in TextSettings settings, int start, int end, float baseSize) =>
        settings.Font.LineHeight * LineSize(start, end, baseSize) * settings.LineSpacing;

    private float LineSize(int start, int end, float baseSize)
    {
        if (end <= start)
        {
            return baseSize;
        }

        var size = 0f;
        for (var i = start; i < end; i++)
        {
            size = MathF.Max(size, _sizes[i]);
        }

        return size;
    }

    private void Place(ReadOnlySpan<char> source, in TextSettings settings, float baseSize, bool truncate, bool wrap)
    {
        FontSize = baseSize;
        Measure(settings, baseSize, wrap);
        _glyphs.Clear();
        _lines.Clear();
        MissingGlyphCount = 0;

        var cps = _styled.CodePoints;
        var styles = _styled.StyleIndices;
        var font = settings.Font;
        var atlas = font.Atlas;
        var textBold = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var textItalic = settings.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;

        // Lines first, to know the block's height for vertical alignment.
        var top = 0f;
        var widest = 0f;
        var kept = 0;
        foreach (var (start, end) in _breaks)
        {
            var lineSize = LineSize(start, end, baseSize);
            var height = font.LineHeight * lineSize * settings.LineSpacing;
            if (truncate && top + height > settings.RectSize.Y + FitTolerance)
            {
                break;
            }

            top += height;
            widest = MathF.Max(widest, LineWidth(start, end));
            kept++;
        }

        var blockHeight = top;
        Size = new Vector2(widest, blockHeight);
        var (alignX, alignY) = AlignmentFactors(settings.Alignment);
        var y = (settings.RectSize.Y - blockHeight) * alignY;
        for (var l = 0; l < kept; l++)
        {
            var (start, end) = _breaks[l];
            var lineSize = LineSize(start, end, baseSize);
            var height = font.LineHeight * lineSize * settings.LineSpacing;
            var halfLeading = (font.LineHeight - font.Ascent - font.Descent) * lineSize * 0.5f;
            var baseline = y + font.Ascent * lineSize + halfLeading;
            var lineWidth = LineWidth(start, end);
            var x = (settings.RectSize.X - lineWidth) * alignX;
            var first = _glyphs.Count;
            var previous = 0;
            for (var i = start; i < end; i++)
            {
                var cp = cps[i];
                if (TextScripts.NeedsGlyph(cp) && !TextScripts.IsSpace(cp))
                {
                    var style = _styled.Styles[styles[i]];
                    var glyph = new PlacedGlyph
                    {
                        CodePoint = cp,
                        X = x,
                        Baseline = baseline,
                        Size = _sizes[i],
                        Color = style.Color ?? settings.Color,
                        HasTagColor = style.Color.HasValue,
                        Bold = textBold || style.Bold,
                        Italic = textItalic || style.Italic,
                    };
                    if (TextScripts.IsThaiToneMark(cp) && TextScripts.IsThaiUpperVowel(previous))
                    {
                        glyph.Baseline -= ThaiToneMarkRaiseEm * _sizes[i];
                    }

                    if (!font.TryGetAdvance(cp, out _))
                    {
                        MissingGlyphCount++;
                        MissingGlyphs.Report(cp, source);
                    }
                    else if (atlas is not null && atlas.TryGetGlyph(cp, out var bitmap))
                    {
                        glyph.HasBitmap = true;
                        glyph.Bitmap = bitmap;
                    }

                    _glyphs.Add(glyph);
                }

                previous = cp;
                x += _advances[i];
            }

            _lines.Add(new TextLine(first, _glyphs.Count - first, lineWidth, height, baseline));
            y += height;
        }
    }

    private static (float X, float Y) AlignmentFactors(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
