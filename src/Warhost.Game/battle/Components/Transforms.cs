using System.Numerics;

namespace Warhost.Battle.Components;

/// <summary>An entity's world position.</summary>
public struct Translation
{
    public Vector3 Value;
}

/// <summary>An entity's world rotation.</summary>
public struct Rotation
{
    public Quaternion Value;
}

/// <summary>An entity's scale per axis.</summary>
public struct NonUniformScale
{
    public Vector3 Value;
}

/// <summary>An entity's world matrix, from its translation, rotation and scale.</summary>
public struct LocalToWorld
{
    public Matrix4x4 Value;
}
