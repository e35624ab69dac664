namespace Warhost.Engine.Rendering;

/// <summary>
/// The engine's quality switches that the game sets from its view level: the quality level itself and the tallest
/// height the 3D scene is rendered at. A taller window gets the scene drawn at that height and stretched over it;
/// a window no taller than the cap is drawn at its own size.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The lowest render scale; below it the scene is a blur.</summary>
    public const float MinRenderScale = 0.25f;

    /// <summary>The quality level, 0 the lowest.</summary>
    public int Level { get; set; } = 2;

    /// <summary>The tallest scene height in pixels; 0 or less draws at the window's own size.</summary>
    public int MaxRenderHeight { get; set; }

    /// <summary>The fraction of a window of <paramref name="windowHeight"/> pixels the scene is drawn at.</summary>
    public float RenderScaleFor(int windowHeight) =>
        MaxRenderHeight <= 0 || windowHeight <= MaxRenderHeight ? 1f : Math.Max(MinRenderScale, MaxRenderHeight / (float)windowHeight);
}
