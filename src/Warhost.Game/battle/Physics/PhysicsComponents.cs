using System.Numerics;
using Warhost.Engine.Physics;

namespace Warhost.Battle.Physics;

/// <summary>A moving body's collider: an upright capsule, its collision filter and its surface.</summary>
public struct PhysicsCollider
{
    public UprightCapsule Capsule;
    public CollisionFilter Filter;
    public PhysicsMaterial Material;
}

/// <summary>A moving body's inverse mass (0 for a body contacts never move).</summary>
public struct PhysicsMass
{
    public float InverseMass;
}

/// <summary>A moving body's velocity, set by the steering before the step and read back after it.</summary>
public struct PhysicsVelocity
{
    public Vector3 Linear;
}

/// <summary>A moving body's linear damping: the fraction of velocity lost per second.</summary>
public struct PhysicsDamping
{
    public float Linear;
}

/// <summary>A moving body's scale of the world's gravity; 0 keeps it out of gravity.</summary>
public struct PhysicsGravityFactor
{
    public float Value;
}
