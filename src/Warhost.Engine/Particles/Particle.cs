using System.Numerics;

namespace Warhost.Engine.Particles;

/// <summary>One live particle, in its system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;

    /// <summary>Radians.</summary>
    public float Rotation;

    /// <summary>Radians per second.</summary>
    public float AngularVelocity;
    public Vector4 StartColor;
    public Vector4 Color;

    /// <summary>Seconds left to live; set it to cut a life short or lengthen it.</summary>
    public float RemainingLifetime
    {
        readonly get => Lifetime - Age;
        set => Lifetime = Age + MathF.Max(0f, value);
    }

    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
