using System.Numerics;

namespace Warhost.Engine.Maths;

/// <summary>Transform matrices in the System.Numerics row-vector convention (p' = p * M).</summary>
public static class TransformMath
{
    /// <summary>Scale, then rotate, then translate.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
