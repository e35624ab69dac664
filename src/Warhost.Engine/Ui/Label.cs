using System.Numerics;
using Warhost.Engine.Text;

namespace Warhost.Engine.Ui;

/// <summary>
/// A text widget: font, size, colour, alignment, wrapping, truncation, best fit, line spacing and the
/// rich-text tags. The layout is cached and redone only when the text, a setting, the rectangle's size or
/// the font's atlas changes. Characters no font has are reported (see <see cref="MissingGlyphs"/>) and left blank.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    /// <summary>Slant of faux-italic glyphs (horizontal shift per unit of height).</summary>
    public const float ItalicSlant = 0.2f;

    /// <summary>Horizontal offset of the second pass of faux-bold glyphs, in ems.</summary>
    public const float BoldOffsetEm = 0.035f;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private string? _text = "";
    private char[] _chars = [];
    private int _charCount;
    private IFont? _font;
    private float _fontSize = 14f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private FontStyle _fontStyle = FontStyle.Normal;
    private float _outlineWidth;

    private int _version = 1;
    private int _laidOutVersion;
    private Vector2 _laidOutSize;
    private GlyphAtlas? _laidOutAtlas;
    private int _preferredWidthVersion;
    private float _preferredWidth;
    private int _preferredHeightVersion;
    private float _preferredHeightWidth;
    private float _preferredHeight;

    public string Text
    {
        // Text given as characters becomes a string only when something reads it back.
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                _version++;
            }
        }
    }

    /// <summary>
    /// The text as characters: copied into a buffer the label keeps and reuses, so text that changes often (a
    /// countdown) costs no new string; nothing changes when they are the characters already shown.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
        {
            return;
        }

        if (_chars.Length < text.Length)
        {
            _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        }

        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
        _version++;
    }

    private ReadOnlySpan<char> Chars => _text is { } text ? text : _chars.AsSpan(0, _charCount);

    /// <summary>The font; the default font (<see cref="Fonts.Default"/>) when none is set.</summary>
    public IFont Font
    {
        get => _font ?? Fonts.Default;
        set => Set(ref _font, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, MathF.Max(0f, value));
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Picks the largest whole font size between the min and max sizes at which the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => _minSize;
        set => Set(ref _minSize, value);
    }

    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, value);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>Colour of the outline drawn around every glyph (it takes the label's opacity too).</summary>
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Thickness of the outline in pixels; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = MathF.Max(0f, value);
    }

    /// <summary>Whether the text is drawn with an outline.</summary>
    public bool HasOutline => _outlineWidth > 0f && OutlineColor.A > 0f;

    /// <summary>The size the text is drawn at (the best-fit size when best fit is on).</summary>
    public float DisplayedFontSize
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Size);
            return _layout.FontSize;
        }
    }

    /// <summary>Characters of the current text no font has.</summary>
    public int MissingGlyphCount
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Size);
            return _layout.MissingGlyphCount;
        }
    }

    /// <summary>The current layout (lines and glyphs) for the node's rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Size);
            return _layout;
        }
    }

    public float MinWidth => 0f;

    /// <summary>The width of the text without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidthVersion != _version)
            {
                _preferredWidth = _measure.MeasurePreferredWidth(Chars, _richText, Settings(Vector2.Zero));
                _preferredWidthVersion = _version;
            }

            return _preferredWidth;
        }
    }

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>The height of the text wrapped at the node's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = RectTransform.Rect.Width;
            if (_preferredHeightVersion != _version || _preferredHeightWidth != width)
            {
                _preferredHeight = _measure.MeasurePreferredHeight(Chars, _richText, Settings(new Vector2(width, 0f)));
                _preferredHeightVersion = _version;
                _preferredHeightWidth = width;
            }

            return _preferredHeight;
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public override void SetNativeSize() =>
        RectTransform.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);

    protected internal override void Populate(UiMeshBuilder builder, Rect rect, Color color)
    {
        EnsureLayout(rect.Size);
        var atlas = Font.Atlas;
        if (atlas is null)
        {
            return;
        }

        // The outline is the text drawn in the outline colour at eight offsets around it, under the text itself.
        if (HasOutline)
        {
            var outline = OutlineColor with { A = OutlineColor.A * color.A };
            var w = OutlineWidth;
            var d = w * 0.7071f;
            ReadOnlySpan<Vector2> offsets = [new(-w, 0f), new(w, 0f), new(0f, -w), new(0f, w), new(-d, -d), new(d, -d), new(-d, d), new(d, d)];
            foreach (var offset in offsets)
            {
                Glyphs(builder, rect, atlas, color, offset, outline);
            }
        }

        Glyphs(builder, rect, atlas, color, Vector2.Zero, null);
    }

    private void Glyphs(UiMeshBuilder builder, Rect rect, GlyphAtlas atlas, Color color, Vector2 offset, Color? only)
    {
        var texture = atlas.Texture;
        var invW = 1f / texture.Width;
        var invH = 1f / texture.Height;
        foreach (ref readonly var g in System.Runtime.InteropServices.CollectionsMarshal.AsSpan((List<PlacedGlyph>)_layout.Glyphs))
        {
            if (!g.HasBitmap || g.Bitmap.WidthEm <= 0f)
            {
                continue;
            }

            var b = g.Bitmap;
            var penX = rect.XMin + g.X + offset.X;
            var penY = rect.YMax - g.Baseline + offset.Y;
            var x0 = penX + b.LeftEm * g.Size;
            var yTop = penY + b.TopEm * g.Size;
            var x1 = x0 + b.WidthEm * g.Size;
            var yBottom = yTop - b.HeightEm * g.Size;
            var slantTop = g.Italic ? (yTop - penY) * ItalicSlant : 0f;
            var slantBottom = g.Italic ? (yBottom - penY) * ItalicSlant : 0f;
            var uvTl = new Vector2(b.AtlasPixels.XMin * invW, b.AtlasPixels.YMin * invH);
            var uvBr = new Vector2(b.AtlasPixels.XMax * invW, b.AtlasPixels.YMax * invH);
            // Tagged runs keep their colour; fades and group opacity still apply to them.
            var c = only ?? (g.HasTagColor ? g.Color with { A = g.Color.A * color.A } : color);
            var passes = g.Bold ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                var dx = pass * BoldOffsetEm * g.Size;
                builder.Quad(texture,
                    new Vector2(x0 + slantBottom + dx, yBottom), new Vector2(x0 + slantTop + dx, yTop),
                    new Vector2(x1 + slantTop + dx, yTop), new Vector2(x1 + slantBottom + dx, yBottom),
                    new Vector2(uvTl.X, uvBr.Y), uvTl, new Vector2(uvBr.X, uvTl.Y), uvBr, c);
            }
        }
    }

    private void EnsureLayout(Vector2 size)
    {
        var atlas = Font.Atlas;
        if (_laidOutVersion == _version && _laidOutSize == size && _laidOutAtlas == atlas)
        {
            return;
        }

        _layout.Layout(Chars, _richText, Settings(size));
        _laidOutVersion = _version;
        _laidOutSize = size;
        _laidOutAtlas = atlas;
    }

    private TextSettings Settings(Vector2 size) => new(Font, _fontSize, Color, size, _alignment, _horizontalOverflow,
        _verticalOverflow, _lineSpacing, _fontStyle, _bestFit, _minSize, _maxSize);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _version++;
    }
}
