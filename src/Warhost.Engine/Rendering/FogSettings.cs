using System.Numerics;

namespace Warhost.Engine.Rendering;

/// <summary>
/// Ground fog that covers everything outside a circular void: clear inside <see cref="VoidRadius"/> of
/// <see cref="VoidCenter"/> (the play zone), thickening over <see cref="EdgeWidth"/> to <see cref="Density"/>.
/// </summary>
public sealed class FogSettings
{
    public bool Enabled { get; set; }

    public Color4 Color { get; set; } = Color4.FromHex(0x8C9BB0);

    /// <summary>How much of the fog colour covers the picture far outside the void (0 to 1).</summary>
    public float Density { get; set; } = 0.75f;

    /// <summary>Centre of the clear circle; only x and z count.</summary>
    public Vector3 VoidCenter { get; set; }

    public float VoidRadius { get; set; } = 50f;

    /// <summary>Distance over which the fog rises from nothing to full density past the void's edge.</summary>
    public float EdgeWidth { get; set; } = 6f;

    /// <summary>The fog share at a world point (0 clear to <see cref="Density"/>); the shaders compute the same.</summary>
    public float AmountAt(Vector3 world)
    {
        if (!Enabled)
        {
            return 0f;
        }

        var offset = new Vector2(world.X - VoidCenter.X, world.Z - VoidCenter.Z);
        var t = Math.Clamp((offset.Length() - VoidRadius) / MathF.Max(EdgeWidth, 1e-4f), 0f, 1f);
        return t * t * (3f - 2f * t) * Math.Clamp(Density, 0f, 1f);
    }
}
