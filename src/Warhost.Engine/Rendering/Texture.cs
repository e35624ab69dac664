namespace Warhost.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>Something a material can sample: pixels made on the CPU, or a render texture a camera draws into.</summary>
public abstract class Texture : RenderResource
{
    protected Texture(string name, int width, int height)
        : base(name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        }

        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>True repeats the texture outside 0..1; false clamps to its edge.</summary>
    public bool Repeat { get; set; }
}

/// <summary>A texture whose RGBA8 pixels are made on the CPU (procedural art).</summary>
public sealed class TextureData : Texture
{
    public TextureData(string name, int width, int height)
        : base(name, width, height)
    {
        Pixels = new uint[width * height];
    }

    /// <summary>Pixels row by row from the top, each packed as <see cref="Color4.ToRgba32"/>.</summary>
    public uint[] Pixels { get; }

    public void SetPixel(int x, int y, Color4 colour) => Pixels[y * Width + x] = colour.ToRgba32();

    public Color4 GetPixel(int x, int y) => Color4.FromRgba32(Pixels[y * Width + x]);
}

/// <summary>A texture a camera draws into (its <see cref="Camera.TargetTexture"/>), sampled later by materials.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height, bool hasDepth = true)
        : base(name, width, height)
    {
        HasDepth = hasDepth;
    }

    public bool HasDepth { get; }

    /// <summary>
    /// Called once with the pixels of the next drawing into this texture (rows from the top), then cleared. The
    /// backend reads them back from the graphics card only when asked, as that stalls the frame.
    /// </summary>
    public Action<TextureData>? ReadBack { get; set; }
}
