using Raylib_cs;
using Warhost.Engine.Logging;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Engine.Ui;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// The render textures behind the UI's scene images: each image shown this frame gets its scene drawn into a
/// texture of its size (made on first use, remade when the size changes) before the UI's quads are drawn. A texture
/// never holds more than <see cref="ScreenSupersample"/> pixels per pixel it covers on the screen: an image asked
/// for at twice its size in UI units would otherwise cost nine times its screen pixels in a window that shows the UI
/// at two thirds, every frame (the picture is the same, stretched over the same rectangle). A texture
/// no image showed for <see cref="IdleFramesBeforeFree"/> frames is freed; all are freed on dispose. The scene
/// renderer (its shaders) is made only when the first image is shown. Needs the window's GL context.
/// </summary>
public sealed class SceneImageTargets : IDisposable
{
    /// <summary>The default of <see cref="IdleFramesBeforeFree"/>.</summary>
    public const int DefaultIdleFrames = 300;

    private readonly Dictionary<SceneImage, Target> _targets = [];
    private readonly List<SceneImage> _stale = [];
    private SceneRenderer? _renderer;
    private long _frame;

    /// <summary>Texture pixels per screen pixel a scene image is drawn at, at most (it smooths the edges).</summary>
    public const float ScreenSupersample = 2f;

    // The scale is rounded up to eighths, so a figure that pops in remakes its texture a few times, not every frame.
    private const float ScaleSteps = 8f;

    private sealed class Target(RenderTexture2D texture, UiTexture boundTo)
    {
        public RenderTexture2D Texture = texture;
        public UiTexture BoundTo = boundTo;
        public long LastFrame;
    }

    /// <summary>Frames a hidden image keeps its texture, so a page flicked away and back does not remake it.</summary>
    public int IdleFramesBeforeFree { get; set; } = DefaultIdleFrames;

    /// <summary>Render textures held now.</summary>
    public int Count => _targets.Count;

    /// <summary>Draws the scene of every image the draw list shows and binds each texture to its image.</summary>
    public void Render(UiDrawList list, RaylibUiTextures textures)
    {
        _frame++;
        foreach (var image in list.SceneImages)
        {
            if (image.Source is not { } source)
            {
                continue;
            }

            var target = Ensure(image, textures, TextureSizeFor(image, list));
            target.LastFrame = _frame;
            try
            {
                source.BeforeRender(target.Texture.Texture.Width, target.Texture.Texture.Height);
                _renderer ??= new SceneRenderer();
                _renderer.DrawToTexture(source.Scene, target.Texture);
            }
            catch (Exception e)
            {
                Log.Error("Ui", $"The scene of image '{image.RectTransform.Name}' could not be drawn", e);
            }
        }

        FreeIdle(textures);
    }

    public void Dispose()
    {
        foreach (var target in _targets.Values)
        {
            RL.UnloadRenderTexture(target.Texture);
        }

        _targets.Clear();
        _renderer?.Dispose();
        _renderer = null;
    }

    /// <summary>
    /// The size of the texture an image is drawn into: the size it asks for, or less, keeping its shape, where the
    /// screen shows it smaller than <see cref="ScreenSupersample"/> texture pixels to a screen pixel.
    /// </summary>
    public static (int Width, int Height) TextureSizeFor(SceneImage image, UiDrawList list)
    {
        var (width, height) = (image.TextureWidth, image.TextureHeight);
        if (DrawnSize(image.Texture, list) is not { } drawn)
        {
            return (width, height);
        }

        var wanted = ScreenSupersample * MathF.Max(drawn.X / width, drawn.Y / height);
        var scale = Math.Clamp(MathF.Ceiling(wanted * ScaleSteps) / ScaleSteps, 1f / ScaleSteps, 1f);
        return (Math.Max(1, (int)MathF.Ceiling(width * scale)), Math.Max(1, (int)MathF.Ceiling(height * scale)));
    }

    // The screen size of the quads that show the texture, or null when none does.
    private static System.Numerics.Vector2? DrawnSize(UiTexture texture, UiDrawList list)
    {
        var vertices = list.Vertices;
        System.Numerics.Vector2? size = null;
        foreach (var command in list.Commands)
        {
            if (command.Texture != texture)
            {
                continue;
            }

            var min = new System.Numerics.Vector2(float.MaxValue);
            var max = new System.Numerics.Vector2(float.MinValue);
            for (var v = command.FirstQuad * 4; v < (command.FirstQuad + command.QuadCount) * 4; v++)
            {
                min = System.Numerics.Vector2.Min(min, vertices[v].Position);
                max = System.Numerics.Vector2.Max(max, vertices[v].Position);
            }

            var extent = max - min;
            size = size is { } seen ? System.Numerics.Vector2.Max(seen, extent) : extent;
        }

        return size;
    }

    private Target Ensure(SceneImage image, RaylibUiTextures textures, (int Width, int Height) size)
    {
        if (_targets.TryGetValue(image, out var target))
        {
            if (target.BoundTo == image.Texture && (target.Texture.Texture.Width, target.Texture.Texture.Height) == size)
            {
                return target;
            }

            textures.Forget(target.BoundTo);
            RL.UnloadRenderTexture(target.Texture);
            _targets.Remove(image);
        }

        var texture = RL.LoadRenderTexture(size.Width, size.Height);
        RL.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture.Texture, TextureWrap.Clamp);
        textures.Bind(image.Texture, texture.Texture);
        target = new Target(texture, image.Texture);
        _targets[image] = target;
        return target;
    }

    private void FreeIdle(RaylibUiTextures textures)
    {
        foreach (var (image, target) in _targets)
        {
            if (_frame - target.LastFrame > IdleFramesBeforeFree || image.IsDestroyed)
            {
                _stale.Add(image);
            }
        }

        foreach (var image in _stale)
        {
            var target = _targets[image];
            textures.Forget(target.BoundTo);
            RL.UnloadRenderTexture(target.Texture);
            _targets.Remove(image);
        }

        _stale.Clear();
    }
}
