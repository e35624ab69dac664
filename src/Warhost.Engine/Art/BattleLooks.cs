using Warhost.Engine.Rendering;

namespace Warhost.Engine.Art;

/// <summary>
/// The three colour-grade looks of a battle, as post-process volumes: the base grade, the red danger look that
/// blends in as the player's army suffers, and the warm victory look. Each call makes new volumes.
/// </summary>
public static class BattleLooks
{
    public const float DangerPriority = 1f;
    public const float WinPriority = 2f;

    public static (PostProcessVolume Base, PostProcessVolume Danger, PostProcessVolume Win) CreateVolumes()
    {
        var baseVolume = new PostProcessVolume(new PostProcessProfile("Base")
        {
            Overrides = PostProcessOverrides.All,
            Exposure = 0f,
            Contrast = 1.08f,
            Saturation = 1.05f,
            ColorFilter = new Color4(1f, 0.99f, 0.96f, 1f),
            VignetteIntensity = 0.3f,
            VignetteColor = new Color4(0.05f, 0.07f, 0.12f, 1f),
        });
        var danger = new PostProcessVolume(new PostProcessProfile("Danger")
        {
            Overrides = PostProcessOverrides.Saturation | PostProcessOverrides.ColorFilter | PostProcessOverrides.Vignette,
            Saturation = 0.55f,
            ColorFilter = new Color4(1f, 0.78f, 0.76f, 1f),
            VignetteIntensity = 0.75f,
            VignetteColor = new Color4(0.35f, 0f, 0f, 1f),
        }, priority: DangerPriority) { Weight = 0f };
        var win = new PostProcessVolume(new PostProcessProfile("Win")
        {
            Overrides = PostProcessOverrides.Exposure | PostProcessOverrides.Saturation | PostProcessOverrides.ColorFilter,
            Exposure = 0.3f,
            Saturation = 1.25f,
            ColorFilter = new Color4(1.05f, 0.97f, 0.82f, 1f),
        }, priority: WinPriority) { Weight = 0f };
        return (baseVolume, danger, win);
    }
}
