using Warhost.Engine.Logging;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using EngineFont = Warhost.Engine.Text.Font;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// The desktop side of the UI in one place: builds the font atlas from the game's font chain at start-up
/// (and makes that font the default) and draws a UI system. Needs the window.
/// </summary>
public sealed class RaylibUi : IDisposable
{
    private RaylibUi(EngineFont? font, RaylibUiTextures? textures)
    {
        Font = font;
        Textures = textures ?? new RaylibUiTextures();
        Renderer = new RaylibUiRenderer(Textures);
    }

    public RaylibUiTextures Textures { get; }

    public RaylibUiRenderer Renderer { get; }

    /// <summary>The render textures of the scene images shown (drawn before the UI's quads).</summary>
    public SceneImageTargets SceneImages { get; } = new();

    /// <summary>The font chain with its atlas, or null when the chain could not be loaded (texts then draw nothing).</summary>
    public EngineFont? Font { get; }

    /// <summary>
    /// Loads the font chain from the assets folder, builds and uploads its atlas and sets it as the default font.
    /// With <paramref name="atlasCacheFolder"/> the atlas is read from there when the same fonts built it before.
    /// </summary>
    public static RaylibUi Start(int pixelsPerEm = FontAtlasBuilder.DefaultPixelsPerEm, string? atlasCacheFolder = null) =>
        Start(PrepareFont(pixelsPerEm, atlasCacheFolder));

    /// <summary>
    /// The CPU half of <see cref="Start(int, string?)"/>: the font chain and its atlas, built or read from
    /// <paramref name="atlasCacheFolder"/>. Needs no window, so it can run on another thread while the window opens.
    /// </summary>
    public static PreparedFont PrepareFont(int pixelsPerEm = FontAtlasBuilder.DefaultPixelsPerEm, string? atlasCacheFolder = null)
    {
        var font = EngineFont.LoadDefault();
        if (font is null)
        {
            return new PreparedFont(null, null, null);
        }

        var built = atlasCacheFolder is null
            ? FontAtlasBuilder.Build(font, pixelsPerEm)
            : FontAtlasCache.LoadOrBuild(font, atlasCacheFolder, pixelsPerEm);
        return new PreparedFont(font, built, GrayAlphaMips.Build(built.GrayAlphaPixels, built.Width, built.Height));
    }

    /// <summary>
    /// Uploads a prepared atlas and sets its font as the default font; <paramref name="textures"/>, when given, are
    /// the UI's textures with pages already being decoded.
    /// </summary>
    public static RaylibUi Start(PreparedFont prepared, RaylibUiTextures? textures = null)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        var ui = new RaylibUi(prepared.Font, textures);
        if (prepared is not { Font: { } font, Atlas: { } built, Mips: { } mips })
        {
            Log.Error("Ui", "No font chain: texts will not be drawn.");
            return ui;
        }

        ui.Textures.Upload(built.Atlas.Texture, mips);
        font.Atlas = built.Atlas;
        Fonts.Default = font;
        return ui;
    }

    /// <summary>Builds the UI's draw list, draws the scenes of the scene images it shows, then draws the list.</summary>
    public void Draw(UiSystem ui) => Draw(ui.BuildDrawList());

    /// <summary>Draws the scenes of the scene images a built draw list shows, then the list.</summary>
    public void Draw(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.SceneImages.Count > 0 || SceneImages.Count > 0)
        {
            SceneImages.Render(list, Textures);
        }

        Renderer.Draw(list);
    }

    public void Dispose()
    {
        SceneImages.Dispose();
        Renderer.Dispose();
        Textures.Dispose();
    }
}

/// <summary>A font chain with its atlas and the atlas's mip chain in memory, not yet uploaded; all null when the chain could not be loaded.</summary>
public sealed record PreparedFont(EngineFont? Font, FontAtlasBuilder.Result? Atlas, GrayAlphaMips? Mips);
