namespace Warhost.Engine.Rendering;

/// <summary>The scene-wide look: sky colour, ambient light from above and below, the lights, the fog.</summary>
public sealed class RenderEnvironment
{
    /// <summary>Most lights a single draw takes; further matching lights are left out.</summary>
    public const int MaxLightsPerDraw = 4;

    /// <summary>The colour behind everything.</summary>
    public Color4 SkyColor { get; set; } = Color4.FromHex(0x9FC4E0);

    /// <summary>Ambient light on surfaces facing up.</summary>
    public Color4 AmbientSky { get; set; } = Color4.FromHex(0x8E9CB4);

    /// <summary>Ambient light on surfaces facing down.</summary>
    public Color4 AmbientGround { get; set; } = Color4.FromHex(0x5A4E3E);

    /// <summary>A soft rim on every lit model so silhouettes stand out against the ground.</summary>
    public Color4 SceneRimColor { get; set; } = new(1f, 0.95f, 0.85f, 1f);

    public float SceneRimStrength { get; set; } = 0.35f;

    public List<Light> Lights { get; } = [];

    public FogSettings Fog { get; } = new();

    /// <summary>
    /// Fills <paramref name="chosen"/> with the lights that reach <paramref name="layer"/>, in list order, at most
    /// <see cref="MaxLightsPerDraw"/>; returns how many.
    /// </summary>
    public int LightsFor(int layer, Span<Light?> chosen)
    {
        var count = 0;
        foreach (var light in Lights)
        {
            if (count == chosen.Length || count == MaxLightsPerDraw)
            {
                break;
            }

            if (light.Lights(layer))
            {
                chosen[count++] = light;
            }
        }

        return count;
    }
}
