using System.Numerics;

namespace Warhost.Engine.Rendering.Animation;

/// <summary>One bone: its parent (-1 for a root) and its rest pose relative to the parent.</summary>
public readonly record struct Bone(string Name, int Parent, Vector3 LocalPosition, Quaternion LocalRotation);

/// <summary>A bone hierarchy with parents listed before children, and its rest (bind) pose in model space.</summary>
public sealed class Skeleton
{
    public Skeleton(Bone[] bones)
    {
        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i].Parent >= i)
            {
                throw new ArgumentException($"Bone {bones[i].Name} must come after its parent.", nameof(bones));
            }
        }

        Bones = bones;
        BindModel = new Matrix4x4[bones.Length];
        InverseBind = new Matrix4x4[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var local = Matrix4x4.CreateFromQuaternion(bones[i].LocalRotation) * Matrix4x4.CreateTranslation(bones[i].LocalPosition);
            BindModel[i] = bones[i].Parent < 0 ? local : local * BindModel[bones[i].Parent];
            Matrix4x4.Invert(BindModel[i], out InverseBind[i]);
        }
    }

    public Bone[] Bones { get; }

    public int Count => Bones.Length;

    /// <summary>Each bone's rest transform in model space.</summary>
    public Matrix4x4[] BindModel { get; }

    public Matrix4x4[] InverseBind { get; }

    public int IndexOf(string name) => Array.FindIndex(Bones, b => b.Name == name);

    /// <summary>
    /// The skinning matrices of a pose (bone local rotations and position offsets from the rest pose):
    /// model-space vertex at rest times the matrix gives the posed vertex.
    /// </summary>
    public void Skin(ReadOnlySpan<Quaternion> localRotations, ReadOnlySpan<Vector3> localOffsets, Span<Matrix4x4> world, Span<Matrix4x4> skin)
    {
        for (var i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            var local = Matrix4x4.CreateFromQuaternion(localRotations[i]) * Matrix4x4.CreateTranslation(b.LocalPosition + localOffsets[i]);
            world[i] = b.Parent < 0 ? local : local * world[b.Parent];
            skin[i] = InverseBind[i] * world[i];
        }
    }
}
