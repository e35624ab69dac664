using System.Numerics;
using Warhost.Engine.Maths;

namespace Warhost.Engine.Physics;

/// <summary>State of one moving capsule body.</summary>
internal struct DynamicBodyData
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Bottom;
    public float Top;
    public float Radius;
    public float Mass;
    public float InverseMass;
    public float Damping;
    public float GravityFactor;
    public PhysicsMaterial Material;
    public CollisionFilter Filter;
    public ulong UserValue;
    public int HandleSlot;
    public int HandleGeneration;
    public bool Removed;

    public readonly bool IsSimulated => !Removed && VectorMath.IsFinite(Position) && VectorMath.IsFinite(Velocity);
}

/// <summary>State of one fixed collider, with its turn and bounds worked out once.</summary>
internal struct StaticBodyData
{
    public StaticShape Shape;
    public float Cos;
    public float Sin;
    public Aabb Bounds;
    public PhysicsMaterial Material;
    public CollisionFilter Filter;
    public ulong UserValue;
    public int HandleSlot;
    public int HandleGeneration;
    public bool Removed;

    public static StaticBodyData Create(in StaticBodyDesc desc, BodyHandle handle)
    {
        var shape = desc.Shape;
        var yaw = shape.YawDegrees * Degrees.ToRadians;
        var data = new StaticBodyData
        {
            Shape = shape,
            Cos = MathF.Cos(yaw),
            Sin = MathF.Sin(yaw),
            Material = desc.Material,
            Filter = desc.Filter,
            UserValue = desc.UserValue,
            HandleSlot = handle.Slot,
            HandleGeneration = handle.Generation,
        };
        data.Bounds = shape.Kind switch
        {
            StaticShapeKind.Box => Aabb.FromCenterExtents(shape.Center, new Vector3(
                MathF.Abs(data.Cos) * shape.HalfExtents.X + MathF.Abs(data.Sin) * shape.HalfExtents.Z,
                shape.HalfExtents.Y,
                MathF.Abs(data.Sin) * shape.HalfExtents.X + MathF.Abs(data.Cos) * shape.HalfExtents.Z)),
            StaticShapeKind.Cylinder => Aabb.FromCenterExtents(shape.Center, shape.HalfExtents),
            StaticShapeKind.Capsule => new Aabb(Vector3.Min(shape.Center, shape.PointB), Vector3.Max(shape.Center, shape.PointB)).Expanded(shape.Radius),
            _ => new Aabb(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity, shape.Center.Y, float.PositiveInfinity)),
        };
        return data;
    }

    /// <summary>Centre reported for the body: the box or cylinder centre, the capsule midpoint, a ground plane's point.</summary>
    public readonly Vector3 Position => Shape.Kind == StaticShapeKind.Capsule ? (Shape.Center + Shape.PointB) * 0.5f : Shape.Center;
}

/// <summary>A contact between two moving bodies for one sub-step; the normal points from A to B.</summary>
internal struct PairContact : IKeptContact
{
    public int A;
    public int B;
    public Vector3 Normal;
    public float Separation;
    public float NormalImpulse;
    public Vector3 FrictionImpulse;
    public float Friction;
    public float Restitution;

    // Worked out once per sub-step: the normal speed the contact aims for and 1 / (inverse mass sum).
    public float TargetSpeed;
    public float EffectiveMass;

    readonly int IKeptContact.First => A;
    readonly int IKeptContact.Second => B;
    readonly float IKeptContact.Pressure => NormalImpulse;
}

/// <summary>A contact between a moving body and a fixed collider; the normal points toward the body.</summary>
internal struct StaticContact : IKeptContact
{
    public int Body;
    public int Static;
    public Vector3 Normal;
    public float Separation;
    public float NormalImpulse;
    public Vector3 FrictionImpulse;
    public float Friction;
    public float Restitution;
    public float TargetSpeed;

    readonly int IKeptContact.First => Body;
    readonly int IKeptContact.Second => Static;
    readonly float IKeptContact.Pressure => NormalImpulse;
}

/// <summary>What the contact cache sorts and finds a kept contact by: its two sides, and whether it held pressure.</summary>
internal interface IKeptContact
{
    int First { get; }
    int Second { get; }
    float Pressure { get; }
}

/// <summary>Where a handle points: which array, which index, and the generation that keeps old handles out.</summary>
internal struct HandleEntry
{
    public int Generation;
    public int Index;
    public bool IsStatic;
    public bool Alive;
}
