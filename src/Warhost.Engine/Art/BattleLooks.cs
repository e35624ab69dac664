using System.Numerics;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Art;

/// <summary>
/// The three colour-grade looks of a battle, as post-process volumes: the base grade, the red danger look that
/// blends in as the player's army suffers, and the warm victory look; and the battlefield's ambient light, sun,
/// fill and the warm back light that lifts soldiers off the ground.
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
            // The danger shows at the border of the picture; the middle keeps its colours so the armies stay readable.
            Overrides = PostProcessOverrides.Saturation | PostProcessOverrides.ColorFilter | PostProcessOverrides.Vignette,
            Saturation = 0.92f,
            ColorFilter = new Color4(1f, 0.95f, 0.94f, 1f),
            VignetteIntensity = 0.85f,
            VignetteColor = new Color4(0.5f, 0.02f, 0.02f, 1f),
        }, priority: DangerPriority)
        { Weight = 0f };
        var win = new PostProcessVolume(new PostProcessProfile("Win")
        {
            Overrides = PostProcessOverrides.Exposure | PostProcessOverrides.Saturation | PostProcessOverrides.ColorFilter,
            Exposure = 0.3f,
            Saturation = 1.25f,
            ColorFilter = new Color4(1.05f, 0.97f, 0.82f, 1f),
        }, priority: WinPriority)
        { Weight = 0f };
        return (baseVolume, danger, win);
    }

    /// <summary>Sets the ambient and rim light and adds the sun, the fill and the soldiers' back light; returns the back light.</summary>
    public static Light AddBattleLights(RenderEnvironment env, int soldierLayer)
    {
        env.AmbientSky = new Color4(0.36f, 0.4f, 0.48f, 1f);
        env.AmbientGround = new Color4(0.24f, 0.21f, 0.18f, 1f);
        env.SceneRimColor = new Color4(1f, 0.96f, 0.88f, 1f);
        env.SceneRimStrength = 0.3f;
        env.Lights.Add(new Light("Sun", LightKind.Directional)
        {
            Color = new Color4(1f, 0.93f, 0.8f, 1f),
            Intensity = 0.8f,
            Direction = Vector3.Normalize(new Vector3(0.45f, -1f, 0.55f)),
        });
        env.Lights.Add(new Light("Fill", LightKind.Directional)
        {
            Color = new Color4(0.55f, 0.66f, 0.9f, 1f),
            Intensity = 0.22f,
            Direction = Vector3.Normalize(new Vector3(-0.6f, -0.5f, -0.4f)),
        });

        // A warm back light that only reaches the soldiers' layer, to lift them off the ground.
        var kick = new Light("SoldierKick", LightKind.Directional)
        {
            Color = new Color4(1f, 0.85f, 0.6f, 1f),
            Intensity = 0.25f,
            Direction = Vector3.Normalize(new Vector3(-0.3f, -0.4f, 1f)),
            CullingMask = LayerMask.Of(soldierLayer),
        };
        env.Lights.Add(kick);
        return kick;
    }
}
