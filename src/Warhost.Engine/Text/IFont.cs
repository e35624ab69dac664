namespace Warhost.Engine.Text;

/// <summary>
/// What text layout needs of a font: vertical metrics and glyph advances in ems (multiples of the font
/// size), and, once a backend has built one, the atlas with the glyph bitmaps.
/// </summary>
public interface IFont
{
    string Name { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    float Ascent { get; }

    /// <summary>Depth below the baseline, in ems (positive).</summary>
    float Descent { get; }

    /// <summary>Baseline-to-baseline distance at line spacing 1, in ems.</summary>
    float LineHeight { get; }

    /// <summary>The advance of a code point in ems; false when no font of the chain has it.</summary>
    bool TryGetAdvance(int codePoint, out float advanceEm);

    /// <summary>The glyph bitmaps, when a backend has built them; null headless.</summary>
    GlyphAtlas? Atlas { get; }
}
