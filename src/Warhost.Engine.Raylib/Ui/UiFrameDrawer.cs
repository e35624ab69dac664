using Warhost.Engine.Input;
using Warhost.Engine.Timing;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// Puts a <see cref="UiSystem"/> in the desktop window: builds the font atlas when the window opens, steps the
/// UI (and a tween runner, when given) after each frame's updates, and draws it above the scene.
/// </summary>
public sealed class UiFrameDrawer : IFrameDrawer
{
    /// <summary>Draw order: after the 3D scene and the effects.</summary>
    public const int DefaultOrder = 1000;

    private readonly TweenRunner? _tweens;
    private PreparedFont? _font;
    private RaylibUiTextures? _textures;
    private UiDrawList? _built;

    /// <param name="pointers">The pointers to feed; null makes the drawer's own.</param>
    public UiFrameDrawer(UiSystem ui, TweenRunner? tweens = null, PointerInput? pointers = null)
    {
        Ui = ui;
        _tweens = tweens;
        Pointers = pointers ?? new PointerInput();
    }

    public UiSystem Ui { get; }

    /// <summary>The pointers the UI saw this frame (gesture recognisers can read them too).</summary>
    public PointerInput Pointers { get; }

    /// <summary>Where <see cref="Pointers"/> come from: raylib's mouse and touches, or a scripted device in tests.</summary>
    public RaylibPointerFeed PointerFeed { get; set; } = new();

    /// <summary>The backend, once the window is open.</summary>
    public RaylibUi? Backend { get; private set; }

    public int Order => DefaultOrder;

    /// <summary>Steps the UI after the game's updates of every frame of <paramref name="host"/>.</summary>
    public void Attach(EngineHost host) => host.AfterUpdate += Step;

    public void Detach(EngineHost host) => host.AfterUpdate -= Step;

    /// <summary>Where the font atlas is kept between starts (read back when the fonts are the same); null builds it every time.</summary>
    public string? AtlasCacheFolder { get; init; }

    /// <summary>The sprite atlases whose pages the first frames show: decoded while the window opens.</summary>
    public IReadOnlyList<string> EarlyAtlases { get; init; } = [];

    /// <summary>Reads the fonts and their atlas, and decodes the early atlases' pages, while the window opens.</summary>
    public void Prepare()
    {
        if (_textures is null && EarlyAtlases.Count > 0)
        {
            _textures = new RaylibUiTextures();
            _textures.Predecode(EarlyAtlases.Select(SpriteAtlas.Load).OfType<SpriteAtlas>().Select(static a => a.Texture));
        }

        _font ??= FontAhead?.GetAwaiter().GetResult() ?? RaylibUi.PrepareFont(atlasCacheFolder: AtlasCacheFolder);
    }

    /// <summary>The font prepared by a caller that started it before the drawer could be made; null prepares it here.</summary>
    public Task<PreparedFont>? FontAhead { get; init; }

    public void Load()
    {
        Prepare();
        Backend = RaylibUi.Start(_font!, _textures);
        _font = null;
        _textures = null;
    }

    /// <summary>Builds this frame's draw list ahead of the drawing: a list that opens with an opaque full-screen quad covers the screen.</summary>
    public bool PaintsWholeScreen(EngineHost host)
    {
        if (Backend is null)
        {
            return false;
        }

        _built = Ui.BuildDrawList();
        return _built.FirstQuadCoversScreen(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    public void Draw(EngineHost host)
    {
        if (Backend is null)
        {
            return;
        }

        Backend.Draw(_built ?? Ui.BuildDrawList());
        _built = null;
    }

    public void Unload()
    {
        Backend?.Dispose();
        Backend = null;
    }

    private void Step(FrameClock clock)
    {
        if (Backend is null)
        {
            return;
        }

        PointerFeed.Feed(Pointers);
        Ui.Update(Pointers, clock.UnscaledDeltaTime);
        Ui.StepFrame(clock.DeltaTime);
        _tweens?.Update(clock.DeltaTime, clock.UnscaledDeltaTime);
    }
}
