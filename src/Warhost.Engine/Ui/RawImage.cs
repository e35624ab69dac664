namespace Warhost.Engine.Ui;

/// <summary>Draws a whole texture (a render texture, a downloaded picture) or a region of it.</summary>
public sealed class RawImage : Graphic
{
    public UiTexture? Texture { get; set; }

    /// <summary>The texture region shown, in normalised coordinates, min at the bottom-left.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public override void SetNativeSize()
    {
        if (Texture is not null)
        {
            RectTransform.SizeDelta = new System.Numerics.Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
        }
    }

    protected internal override void Populate(UiMeshBuilder builder, Rect rect, Color color)
    {
        var texture = Texture ?? UiTexture.White;
        // Texture rows run top-down, UI space bottom-up.
        builder.Rect(texture, rect,
            new System.Numerics.Vector2(UvRect.XMin, 1f - UvRect.YMin),
            new System.Numerics.Vector2(UvRect.XMax, 1f - UvRect.YMax), color);
    }
}
