namespace Warhost.Engine.Ui;

/// <summary>
/// Shows a 3D scene in the UI: the picture <see cref="Source"/> draws into a texture of <see cref="TextureWidth"/>
/// by <see cref="TextureHeight"/> pixels, stretched over the node's rectangle. The desktop backend draws the scene
/// before the UI, only in frames where the image is shown; headless nothing is drawn.
/// </summary>
public sealed class SceneImage : Graphic
{
    /// <summary>The largest texture side an image asks for.</summary>
    public const int MaxTextureSide = 2048;

    private UiTexture _texture = new("scene-image", 256, 256);

    public ISceneImageSource? Source { get; set; }

    /// <summary>The texture the backend draws the scene into and the UI shows; a new one after a size change.</summary>
    public UiTexture Texture => _texture;

    public int TextureWidth => _texture.Width;

    public int TextureHeight => _texture.Height;

    /// <summary>Asks for a texture of this size (each side 1 to <see cref="MaxTextureSide"/>); the backend remakes it.</summary>
    public void SetTextureSize(int width, int height)
    {
        width = Math.Clamp(width, 1, MaxTextureSide);
        height = Math.Clamp(height, 1, MaxTextureSide);
        if (width != _texture.Width || height != _texture.Height)
        {
            _texture = new UiTexture("scene-image", width, height);
        }
    }

    public override void SetNativeSize() => RectTransform.SizeDelta = new System.Numerics.Vector2(TextureWidth, TextureHeight);

    protected internal override void Populate(UiMeshBuilder builder, Rect rect, Color color)
    {
        if (Source is null || color.A <= 0f)
        {
            return;
        }

        builder.NoteSceneImage(this);

        // Render textures hold their rows bottom-up, so the texture's first row is the picture's bottom.
        builder.Rect(_texture, rect, new System.Numerics.Vector2(0f, 0f), new System.Numerics.Vector2(1f, 1f), color);
    }
}
