using System.Numerics;

namespace Warhost.Engine.Maths;

/// <summary>
/// Rotations in the engine's left-handed, y-up space. The quaternion algebra is the usual one
/// (a * b applies b first, then a);
/// only the meaning of the axes is left-handed, so a positive turn about y takes +z toward +x.
/// </summary>
public static class QuaternionMath
{
    // Below this squared sine the forward and up directions are taken as parallel.
    private const float ParallelTolerance = 1e-12f;

    /// <summary>
    /// Rotation from Euler angles in degrees, applied about z first, then x, then y
    /// (the engine's Z-X-Y order: roll, then pitch, then yaw).
    /// </summary>
    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        var aboutX = Quaternion.CreateFromAxisAngle(VectorMath.Right, xDegrees * Degrees.ToRadians);
        var aboutY = Quaternion.CreateFromAxisAngle(VectorMath.Up, yDegrees * Degrees.ToRadians);
        var aboutZ = Quaternion.CreateFromAxisAngle(VectorMath.Forward, zDegrees * Degrees.ToRadians);
        return aboutY * aboutX * aboutZ;
    }

    /// <summary>Rotation from Euler angles in degrees (x, y, z), in the engine's Z-X-Y order.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), that <see cref="Euler(float, float, float)"/> turns back
    /// into the same rotation. At straight up or down (x = 90 or 270) z is reported as 0.
    /// </summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Entries of the rotation matrix (column vectors) that the Z-X-Y order exposes.
        var m12 = 2f * (y * z - w * x);
        var sinPitch = Math.Clamp(-m12, -1f, 1f);
        var pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            var m02 = 2f * (x * z + w * y);
            var m22 = 1f - 2f * (x * x + y * y);
            var m10 = 2f * (x * y + w * z);
            var m11 = 1f - 2f * (x * x + z * z);
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        else
        {
            var m20 = 2f * (x * z - w * y);
            var m00 = 1f - 2f * (y * y + z * z);
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }

        return new Vector3(WrapDegrees(pitch * Degrees.PerRadian), WrapDegrees(yaw * Degrees.PerRadian), WrapDegrees(roll * Degrees.PerRadian));
    }

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (need not be unit; zero gives the identity).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var unit = VectorMath.NormalizeSafe(axis);
        return unit == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(unit, degrees * Degrees.ToRadians);
    }

    /// <summary>
    /// Rotation whose forward (+z) points along <paramref name="forward"/> and whose up lies in the plane of
    /// forward and <paramref name="up"/>. Gives the identity when forward has no length or is parallel to up.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = VectorMath.NormalizeSafe(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        var side = Vector3.Cross(up, f);
        var sideLengthSquared = side.LengthSquared();
        if (sideLengthSquared <= ParallelTolerance * MathF.Max(up.LengthSquared(), 1f) || !float.IsFinite(sideLengthSquared))
        {
            return Quaternion.Identity;
        }

        var r = side / MathF.Sqrt(sideLengthSquared);
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Rotation looking along <paramref name="forward"/> with world up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, VectorMath.Up);

    /// <summary>Spherical interpolation along the shorter arc; <paramref name="t"/> is not clamped.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, t);

    /// <summary>Normalised linear interpolation along the shorter arc; <paramref name="t"/> is not clamped.</summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float t)
    {
        if (Quaternion.Dot(from, to) < 0f)
        {
            to = Quaternion.Negate(to);
        }

        return Quaternion.Normalize(Quaternion.Lerp(from, to, t));
    }

    /// <summary>The vector turned by the rotation.</summary>
    public static Vector3 Rotate(Quaternion rotation, Vector3 vector) => Vector3.Transform(vector, rotation);

    /// <summary>The rotation's forward (+z) direction.</summary>
    public static Vector3 Forward(Quaternion rotation) => Vector3.Transform(VectorMath.Forward, rotation);

    /// <summary>The rotation's up (+y) direction.</summary>
    public static Vector3 Up(Quaternion rotation) => Vector3.Transform(VectorMath.Up, rotation);

    /// <summary>The rotation's right (+x) direction.</summary>
    public static Vector3 Right(Quaternion rotation) => Vector3.Transform(VectorMath.Right, rotation);

    /// <summary>True when every component is a finite number.</summary>
    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static float WrapDegrees(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        // -0.00001 % 360 + 360 rounds to 360 in single precision.
        return wrapped >= 360f ? 0f : wrapped;
    }

    // Rotation whose columns are the orthonormal axes right, up and forward.
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m10 = r.Y, m20 = r.Z;
        float m01 = u.X, m11 = u.Y, m21 = u.Z;
        float m02 = f.X, m12 = f.Y, m22 = f.Z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return Quaternion.Normalize(q);
    }
}
