using System.Numerics;

namespace Warhost.Engine.Maths;

/// <summary>
/// The one conversion from the simulation's left-handed, y-up space to the drawing backend's right-handed,
/// y-up space (the one Raylib uses): z is negated, x and y stay. Use it only where values cross into drawing.
/// Each conversion is its own inverse, so applying it twice gives the input back.
/// </summary>
public static class Handedness
{
    /// <summary>A point or direction mirrored across the xy-plane.</summary>
    public static Vector3 ToRightHanded(Vector3 value) => new(value.X, value.Y, -value.Z);

    /// <summary>
    /// A rotation seen in the mirrored space: for every v, ToRightHanded(Rotate(q, v)) equals
    /// Rotate(ToRightHanded(q), ToRightHanded(v)).
    /// </summary>
    public static Quaternion ToRightHanded(Quaternion value) => new(-value.X, -value.Y, value.Z, value.W);

    /// <summary>
    /// A transform matrix (System.Numerics row-vector convention: p' = p * M) seen in the mirrored space,
    /// that is S * M * S with S the z-mirror.
    /// </summary>
    public static Matrix4x4 ToRightHanded(Matrix4x4 value)
    {
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        return mirror * value * mirror;
    }
}
