using System.Numerics;

namespace Warhost.Config;

/// <summary>Frustum planes of a view-projection matrix and the sphere test against them.</summary>
public static class CameraFrustum
{
    /// <summary>
    /// Writes the six planes (left, right, bottom, top, near, far) of a row-vector view-projection matrix with clip
    /// depth 0 to 1 as (normal, distance), normals pointing inwards and of unit length.
    /// </summary>
    public static void ExtractPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        if (planes.Length < ManagedUtility.PlaneCount)
        {
            throw new ArgumentException("room for six planes is needed", nameof(planes));
        }

        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);

        planes[0] = Normalise(c4 + c1);
        planes[1] = Normalise(c4 - c1);
        planes[2] = Normalise(c4 + c2);
        planes[3] = Normalise(c4 - c2);
        planes[4] = Normalise(c3);
        planes[5] = Normalise(c4 - c3);
    }

    /// <summary>True unless the sphere lies wholly outside one of the planes.</summary>
    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        for (var i = 0; i < ManagedUtility.PlaneCount; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector4 Normalise(Vector4 plane)
    {
        var length = MathF.Sqrt(plane.X * plane.X + plane.Y * plane.Y + plane.Z * plane.Z);
        return length > 0f ? plane / length : plane;
    }
}
