using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>Everything needed to add a moving capsule body to a <see cref="PhysicsWorld"/>.</summary>
public struct DynamicBodyDesc
{
    public DynamicBodyDesc()
    {
    }

    public Vector3 Position { get; set; }

    public Vector3 LinearVelocity { get; set; }

    public UprightCapsule Capsule { get; set; } = new(0.5f, 1.5f, 0.5f);

    /// <summary>Mass in kilograms; positive, or infinity for a body that contacts never move.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>Fraction of the velocity lost per second (applied as v *= 1 - damping x dt, never below 0).</summary>
    public float LinearDamping { get; set; } = 0.01f;

    /// <summary>Scale of the world's gravity for this body; 0 keeps it out of gravity.</summary>
    public float GravityFactor { get; set; } = 1f;

    public PhysicsMaterial Material { get; set; } = PhysicsMaterial.Default;

    public CollisionFilter Filter { get; set; } = CollisionFilter.Default;

    /// <summary>The owner's value carried by the body, such as its entity id.</summary>
    public ulong UserValue { get; set; }
}
