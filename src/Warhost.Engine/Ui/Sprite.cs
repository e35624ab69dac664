using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>A named region of an atlas texture, with the nine-slice border its frame keeps when stretched.</summary>
public sealed class Sprite
{
    public Sprite(string name, UiTexture texture, Rect pixelRect, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        PixelRect = pixelRect;
        Border = border;
    }

    public string Name { get; }

    public UiTexture Texture { get; }

    /// <summary>The region in texture pixels, from the texture's top-left corner, y down.</summary>
    public Rect PixelRect { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>
    /// The part of the region worth drawing, in pixels from the region's top-left (y down): its visible pixels with a
    /// clear texel around them. Null when that is the whole region. A quad cut to it shows the same picture.
    /// </summary>
    public Rect? VisibleRect { get; init; }

    /// <summary>Every texel of the region (and the padding filtering reaches) is opaque: it can be drawn without blending.</summary>
    public bool IsOpaque { get; init; }

    /// <summary>The native size in pixels (UI units at scale 1).</summary>
    public Vector2 Size => PixelRect.Size;

    /// <summary>Texture coordinates of a point given in normalised sprite coordinates (0,0 bottom-left, y up).</summary>
    public Vector2 Uv(Vector2 normalised) => new(
        (PixelRect.X + PixelRect.Width * normalised.X) / Texture.Width,
        (PixelRect.Y + PixelRect.Height * (1f - normalised.Y)) / Texture.Height);

    /// <summary>
    /// <see cref="VisibleRect"/> in normalised sprite coordinates (0,0 bottom-left, y up); the whole sprite when it has none.
    /// </summary>
    public (Vector2 Min, Vector2 Max) VisibleNormalised()
    {
        if (VisibleRect is not { } v || PixelRect.Width <= 0f || PixelRect.Height <= 0f)
        {
            return (Vector2.Zero, Vector2.One);
        }

        return (new Vector2(v.X / PixelRect.Width, 1f - (v.Y + v.Height) / PixelRect.Height),
            new Vector2((v.X + v.Width) / PixelRect.Width, 1f - v.Y / PixelRect.Height));
    }

    public override string ToString() => Name;
}
