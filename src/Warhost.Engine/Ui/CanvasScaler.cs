using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>How a <see cref="CanvasScaler"/> picks its scale.</summary>
public enum UiScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Scale the reference resolution to the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>How the screen is matched to the reference resolution when their aspect ratios differ.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1) by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas is never smaller than the reference resolution.</summary>
    Expand,

    /// <summary>The canvas is never larger than the reference resolution.</summary>
    Shrink,
}

/// <summary>Scales a root canvas to the screen. Disabled, the canvas uses a scale of 1.</summary>
public sealed class CanvasScaler : UiComponent
{
    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.ScaleWithScreenSize;

    /// <summary>The scale in <see cref="UiScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The resolution the UI is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; between them the scale is blended logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale for a screen of this size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (ScaleMode == UiScaleMode.ConstantPixelSize)
        {
            return ScaleFactor;
        }

        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return 1f;
        }

        var ratioX = screenSize.X / ReferenceResolution.X;
        var ratioY = screenSize.Y / ReferenceResolution.Y;
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(ratioX, ratioY);
            case ScreenMatchMode.Shrink:
                return MathF.Max(ratioX, ratioY);
            default:
                // Blending the logarithms keeps the result symmetric: 2x wider and 2x shorter cancel out at 0.5.
                var logWidth = MathF.Log2(ratioX);
                var logHeight = MathF.Log2(ratioY);
                var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }
    }
}
