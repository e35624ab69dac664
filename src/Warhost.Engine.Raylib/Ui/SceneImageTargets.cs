using Raylib_cs;
using Warhost.Engine.Logging;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Engine.Ui;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// The render textures behind the UI's scene images: each image shown this frame gets its scene drawn into a
/// texture of its size (made on first use, remade when the size changes) before the UI's quads are drawn. A texture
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

            var target = Ensure(image, textures);
            target.LastFrame = _frame;
            try
            {
                source.BeforeRender(image.TextureWidth, image.TextureHeight);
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

    private Target Ensure(SceneImage image, RaylibUiTextures textures)
    {
        if (_targets.TryGetValue(image, out var target))
        {
            if (target.BoundTo == image.Texture)
            {
                return target;
            }

            textures.Forget(target.BoundTo);
            RL.UnloadRenderTexture(target.Texture);
            _targets.Remove(image);
        }

        var texture = RL.LoadRenderTexture(image.TextureWidth, image.TextureHeight);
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
