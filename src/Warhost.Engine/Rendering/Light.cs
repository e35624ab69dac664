using System.Numerics;

namespace Warhost.Engine.Rendering;

/// <summary>How a light reaches the scene.</summary>
public enum LightKind
{
    /// <summary>Parallel light from far away (the sun).</summary>
    Directional,

    /// <summary>Light from a point that fades out at its range.</summary>
    Point,
}

/// <summary>A scene light; it lights only objects whose layer its <see cref="CullingMask"/> holds.</summary>
public sealed class Light
{
    public Light(string name, LightKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public LightKind Kind { get; }

    public bool Enabled { get; set; } = true;

    public Color4 Color { get; set; } = Color4.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels (directional lights), in world space.</summary>
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    /// <summary>Where the light is (point lights).</summary>
    public Vector3 Position { get; set; }

    /// <summary>Distance at which a point light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;

    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>True when the light is on and reaches objects of <paramref name="layer"/>.</summary>
    public bool Lights(int layer) => Enabled && Intensity > 0f && CullingMask.Contains(layer);
}
