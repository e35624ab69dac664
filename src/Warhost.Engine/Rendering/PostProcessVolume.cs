namespace Warhost.Engine.Rendering;

/// <summary>A profile applied with a weight (0 none, 1 full); volumes blend in priority order.</summary>
public sealed class PostProcessVolume
{
    public PostProcessVolume(PostProcessProfile profile, float priority = 0f)
    {
        Profile = profile;
        Priority = priority;
    }

    public PostProcessProfile Profile { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Share of the profile in the blend, clamped to 0..1 when blending.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Higher priorities blend later, over lower ones.</summary>
    public float Priority { get; set; }
}

/// <summary>The scene's post-process volumes and their blend.</summary>
public sealed class PostProcessStack
{
    private readonly List<PostProcessVolume> _volumes = [];

    public IReadOnlyList<PostProcessVolume> Volumes => _volumes;

    public void Add(PostProcessVolume volume)
    {
        if (_volumes.Contains(volume))
        {
            return;
        }

        // Insertion sort keeps equal priorities in the order they were added.
        var at = _volumes.Count;
        while (at > 0 && _volumes[at - 1].Priority > volume.Priority)
        {
            at--;
        }

        _volumes.Insert(at, volume);
    }

    public bool Remove(PostProcessVolume volume) => _volumes.Remove(volume);

    /// <summary>
    /// Starts from the neutral grade and, volume by volume in priority order, moves every value the profile
    /// overrides toward the profile's value by the volume's weight. Disabled and weightless volumes add nothing.
    /// </summary>
    public PostProcessSettings Blend()
    {
        var s = PostProcessSettings.Neutral;
        foreach (var volume in _volumes)
        {
            var w = Math.Clamp(volume.Weight, 0f, 1f);
            if (!volume.Enabled || w <= 0f)
            {
                continue;
            }

            var p = volume.Profile;
            var o = p.Overrides;
            s = new PostProcessSettings(
                o.HasFlag(PostProcessOverrides.Exposure) ? Lerp(s.Exposure, p.Exposure, w) : s.Exposure,
                o.HasFlag(PostProcessOverrides.Contrast) ? Lerp(s.Contrast, p.Contrast, w) : s.Contrast,
                o.HasFlag(PostProcessOverrides.Saturation) ? Lerp(s.Saturation, p.Saturation, w) : s.Saturation,
                o.HasFlag(PostProcessOverrides.ColorFilter) ? Color4.Lerp(s.ColorFilter, p.ColorFilter, w) : s.ColorFilter,
                o.HasFlag(PostProcessOverrides.Vignette) ? Lerp(s.VignetteIntensity, p.VignetteIntensity, w) : s.VignetteIntensity,
                o.HasFlag(PostProcessOverrides.Vignette) ? Color4.Lerp(s.VignetteColor, p.VignetteColor, w) : s.VignetteColor);
        }

        return s;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
