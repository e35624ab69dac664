namespace Warhost.Engine.Rendering;

/// <summary>Which values a post-process profile sets; the others leave the blend untouched.</summary>
[Flags]
public enum PostProcessOverrides
{
    None = 0,
    Exposure = 1,
    Contrast = 2,
    Saturation = 4,
    ColorFilter = 8,
    Vignette = 16,
    All = Exposure | Contrast | Saturation | ColorFilter | Vignette,
}

/// <summary>The colour grading a camera applies, after any blend of volumes.</summary>
public readonly record struct PostProcessSettings(
    float Exposure,
    float Contrast,
    float Saturation,
    Color4 ColorFilter,
    float VignetteIntensity,
    Color4 VignetteColor)
{
    /// <summary>Leaves the picture as it is.</summary>
    public static readonly PostProcessSettings Neutral = new(0f, 1f, 1f, Color4.White, 0f, Color4.Black);

    /// <summary>The grading of one colour away from the vignette (the shaders do the same per pixel).</summary>
    public Color4 Grade(Color4 c)
    {
        var exposure = MathF.Pow(2f, Exposure);
        float r = c.R * exposure, g = c.G * exposure, b = c.B * exposure;
        r = (r - 0.5f) * Contrast + 0.5f;
        g = (g - 0.5f) * Contrast + 0.5f;
        b = (b - 0.5f) * Contrast + 0.5f;
        var luma = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        r = luma + (r - luma) * Saturation;
        g = luma + (g - luma) * Saturation;
        b = luma + (b - luma) * Saturation;
        return new Color4(Math.Clamp(r * ColorFilter.R, 0f, 1f), Math.Clamp(g * ColorFilter.G, 0f, 1f), Math.Clamp(b * ColorFilter.B, 0f, 1f), c.A);
    }
}

/// <summary>A named look (a base grade, a danger look, a victory look) that volumes blend in by weight.</summary>
public sealed class PostProcessProfile
{
    public PostProcessProfile(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public PostProcessOverrides Overrides { get; set; }

    /// <summary>Exposure in stops: +1 doubles the brightness.</summary>
    public float Exposure { get; set; }

    public float Contrast { get; set; } = 1f;

    public float Saturation { get; set; } = 1f;

    public Color4 ColorFilter { get; set; } = Color4.White;

    /// <summary>How strongly the corners darken toward <see cref="VignetteColor"/> (0 to 1).</summary>
    public float VignetteIntensity { get; set; }

    public Color4 VignetteColor { get; set; } = Color4.Black;
}
