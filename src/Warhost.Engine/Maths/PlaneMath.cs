using System.Numerics;

namespace Warhost.Engine.Maths;

/// <summary>
/// Helpers for <see cref="Plane"/>: points p with dot(Normal, p) + D = 0; the normal side is positive.
/// </summary>
public static class PlaneMath
{
    /// <summary>Below this |dot(direction, normal)| a ray counts as parallel to a plane.</summary>
    public const float ParallelTolerance = 1e-6f;

    /// <summary>The plane with the given normal (normalised) through <paramref name="point"/>.</summary>
    public static Plane FromNormalAndPoint(Vector3 normal, Vector3 point)
    {
        var n = VectorMath.NormalizeSafe(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>Signed distance of the point from the plane, positive on the normal's side.</summary>
    public static float SignedDistance(in Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    /// <summary>
    /// Crossing of a ray with the plane. <paramref name="enter"/> is the signed distance along the ray
    /// (negative when the plane lies behind the origin, 0 when the ray is parallel); the result is true
    /// only for a crossing in front of the origin.
    /// </summary>
    public static bool Raycast(in Plane plane, in Ray ray, out float enter)
    {
        var along = Vector3.Dot(ray.Direction, plane.Normal);
        if (MathF.Abs(along) < ParallelTolerance)
        {
            enter = 0f;
            return false;
        }

        enter = -SignedDistance(plane, ray.Origin) / along;
        return enter > 0f;
    }
}
