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

    /// <summary>The native size in pixels (UI units at scale 1).</summary>
    public Vector2 Size => PixelRect.Size;

    /// <summary>Texture coordinates of a point given in normalised sprite coordinates (0,0 bottom-left, y up).</summary>
    public Vector2 Uv(Vector2 normalised) => new(
        (PixelRect.X + PixelRect.Width * normalised.X) / Texture.Width,
        (PixelRect.Y + PixelRect.Height * (1f - normalised.Y)) / Texture.Height);

    public override string ToString() => Name;
}
