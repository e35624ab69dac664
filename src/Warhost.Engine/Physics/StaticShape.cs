using System.Numerics;

namespace Warhost.Engine.Physics;

/// <summary>Kinds of fixed collider.</summary>
public enum StaticShapeKind
{
    /// <summary>A box turned only about the vertical axis.</summary>
    Box,

    /// <summary>An upright cylinder.</summary>
    Cylinder,

    /// <summary>A capsule between two points, in any direction.</summary>
    Capsule,

    /// <summary>Everything below a horizontal height is solid.</summary>
    GroundPlane,
}

/// <summary>The geometry of a fixed collider; make one with the factory methods.</summary>
public readonly record struct StaticShape
{
    private StaticShape(StaticShapeKind kind, Vector3 center, Vector3 halfExtents, Vector3 pointB, float radius, float yawDegrees)
    {
        Kind = kind;
        Center = center;
        HalfExtents = halfExtents;
        PointB = pointB;
        Radius = radius;
        YawDegrees = yawDegrees;
    }

    public StaticShapeKind Kind { get; }

    /// <summary>Centre of a box or cylinder, first end of a capsule, a point of the ground plane.</summary>
    public Vector3 Center { get; }

    /// <summary>Half-sizes of a box; for a cylinder, y holds the half-height.</summary>
    public Vector3 HalfExtents { get; }

    /// <summary>Second end of a capsule.</summary>
    public Vector3 PointB { get; }

    /// <summary>Radius of a cylinder or capsule.</summary>
    public float Radius { get; }

    /// <summary>Turn of a box about the vertical axis, in degrees (positive takes +z toward +x).</summary>
    public float YawDegrees { get; }

    /// <summary>A box of the given half-sizes, turned by <paramref name="yawDegrees"/> about the vertical axis.</summary>
    public static StaticShape Box(Vector3 center, Vector3 halfExtents, float yawDegrees = 0f)
    {
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f) || !float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "a box needs positive, finite half-sizes");
        }

        RequireFinite(center, nameof(center));
        if (!float.IsFinite(yawDegrees))
        {
            throw new ArgumentOutOfRangeException(nameof(yawDegrees), yawDegrees, "the turn must be finite");
        }

        return new StaticShape(StaticShapeKind.Box, center, halfExtents, default, 0f, yawDegrees);
    }

    /// <summary>An upright cylinder.</summary>
    public static StaticShape Cylinder(Vector3 center, float radius, float halfHeight)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(halfHeight, nameof(halfHeight));
        RequireFinite(center, nameof(center));
        return new StaticShape(StaticShapeKind.Cylinder, center, new Vector3(radius, halfHeight, radius), default, radius, 0f);
    }

    /// <summary>A capsule around the segment from <paramref name="pointA"/> to <paramref name="pointB"/>.</summary>
    public static StaticShape Capsule(Vector3 pointA, Vector3 pointB, float radius)
    {
        RequirePositive(radius, nameof(radius));
        RequireFinite(pointA, nameof(pointA));
        RequireFinite(pointB, nameof(pointB));
        return new StaticShape(StaticShapeKind.Capsule, pointA, default, pointB, radius, 0f);
    }

    /// <summary>Solid ground below the height <paramref name="height"/>.</summary>
    public static StaticShape GroundPlane(float height)
    {
        if (!float.IsFinite(height))
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, "the ground height must be finite");
        }

        return new StaticShape(StaticShapeKind.GroundPlane, new Vector3(0f, height, 0f), default, default, 0f, 0f);
    }

    private static void RequirePositive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be positive and finite");
        }
    }

    private static void RequireFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be finite");
        }
    }
}
