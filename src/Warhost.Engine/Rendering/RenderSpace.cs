using System.Numerics;
using Warhost.Engine.Maths;

namespace Warhost.Engine.Rendering;

/// <summary>
/// The maths where the simulation's left-handed, y-up space meets the right-handed GL space of the backend.
/// Everything the game hands the renderer (meshes, transforms, bones, lights, the camera pose) stays
/// left-handed; the one conversion is <see cref="MirrorZ"/> folded into the view matrix, which negates the
/// camera-space z. Mirroring scene and camera together leaves the picture as it was, so faces wound clockwise
/// seen from outside (the front faces of this space) stay clockwise on screen: the backend culls GL's
/// counter-clockwise "front" faces instead of the back ones. Matrices follow System.Numerics (p' = p * M).
/// </summary>
public static class RenderSpace
{
    /// <summary>Negates z: the left-handed to right-handed conversion (its own inverse).</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static readonly Vector3 Forward = VectorMath.Forward;
    public static readonly Vector3 Up = VectorMath.Up;
    public static readonly Vector3 Right = VectorMath.Right;

    private const float DegreesToRadians = Degrees.ToRadians;

    /// <summary>A point or direction in the right-handed drawing space.</summary>
    public static Vector3 ToRightHanded(Vector3 value) => Handedness.ToRightHanded(value);

    /// <summary>Scale, then rotate, then translate.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) => TransformMath.Trs(position, rotation, scale);

    /// <summary>Rotation from Euler angles in degrees, applied about z, then x, then y (roll, pitch, yaw).</summary>
    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees) => QuaternionMath.Euler(xDegrees, yDegrees, zDegrees);

    /// <summary>Rotation of <paramref name="degrees"/> about the y axis (a positive turn takes +z toward +x).</summary>
    public static Quaternion Yaw(float degrees) => QuaternionMath.AngleAxis(degrees, VectorMath.Up);

    /// <summary>
    /// GL perspective projection for a right-handed camera space looking down -z, depth mapped to -1..1.
    /// <paramref name="fieldOfView"/> is vertical, in degrees.
    /// </summary>
    public static Matrix4x4 GlPerspective(float fieldOfView, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfView * 0.5f * DegreesToRadians);
        var depth = near - far;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, -1f,
            0f, 0f, 2f * far * near / depth, 0f);
    }

    /// <summary>GL orthographic projection for a right-handed camera space looking down -z, depth mapped to -1..1.</summary>
    public static Matrix4x4 GlOrthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var depth = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, -2f / depth, 0f,
            0f, 0f, -(far + near) / depth, 1f);
    }
}
