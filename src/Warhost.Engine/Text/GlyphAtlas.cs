using Warhost.Engine.Ui;

namespace Warhost.Engine.Text;

/// <summary>
/// Where each glyph's bitmap lies in a font atlas texture and how it sits on the pen position, in ems.
/// Built by the backend at start-up from the font chain; layout looks glyphs up here when it draws.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();

    public GlyphAtlas(UiTexture texture, float pixelsPerEm)
    {
        Texture = texture;
        PixelsPerEm = pixelsPerEm;
    }

    public UiTexture Texture { get; }

    /// <summary>The size the glyphs were rasterised at.</summary>
    public float PixelsPerEm { get; }

    public int Count => _glyphs.Count;

    public void Add(int codePoint, AtlasGlyph glyph) => _glyphs[codePoint] = glyph;

    public bool TryGetGlyph(int codePoint, out AtlasGlyph glyph) => _glyphs.TryGetValue(codePoint, out glyph);

    /// <summary>Every glyph with its code point, in the order they were added.</summary>
    public IEnumerable<KeyValuePair<int, AtlasGlyph>> Glyphs => _glyphs;
}

/// <summary>
/// One glyph bitmap: its box relative to the pen at the baseline (left and top in ems, y up) and its
/// region of the atlas in pixels (from the top-left, y down).
/// </summary>
public readonly record struct AtlasGlyph(float LeftEm, float TopEm, float WidthEm, float HeightEm, Rect AtlasPixels);
