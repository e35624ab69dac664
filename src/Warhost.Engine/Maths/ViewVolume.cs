using System.Numerics;

namespace Warhost.Engine.Maths;

/// <summary>Tests against the six inward-facing planes of a camera's view volume.</summary>
public static class ViewVolume
{
    public const int PlaneCount = 6;

    /// <summary>
    /// False only when the sphere lies entirely outside one of the planes; a sphere inside or crossing the
    /// volume counts as visible. A negative radius demands the centre lie that far inside every plane.
    /// </summary>
    public static bool SphereVisible(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            if (PlaneMath.SignedDistance(planes[i], center) < -radius)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the point lies inside or on every plane.</summary>
    public static bool PointInside(ReadOnlySpan<Plane> planes, Vector3 point) => SphereVisible(planes, point, 0f);
}
