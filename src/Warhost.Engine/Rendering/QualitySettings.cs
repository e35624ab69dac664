namespace Warhost.Engine.Rendering;

/// <summary>
/// The engine's quality switches that the game sets from its view level: the quality level itself and the scale
/// the 3D scene is rendered at before it is stretched over the window (1 draws at the window's own size).
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The lowest render scale; below it the scene is a blur.</summary>
    public const float MinRenderScale = 0.25f;

    private float _renderScale = 1f;

    /// <summary>The quality level, 0 the lowest.</summary>
    public int Level { get; set; } = 2;

    /// <summary>Fraction of the window's size the 3D scene is drawn at, between <see cref="MinRenderScale"/> and 1.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }
}
