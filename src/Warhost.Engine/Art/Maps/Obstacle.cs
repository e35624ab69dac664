using System.Numerics;

namespace Warhost.Engine.Art.Maps;

/// <summary>The kinds of map obstacle, each with its own meshes.</summary>
public enum ObstacleKind
{
    Rock,
    PineTree,
    RoundTree,
    Pillar,
    RuinWall,
    Wall,
}

/// <summary>
/// One placed obstacle: what it is, where, turned and scaled how, and the collider that matches it (a circle of
/// <see cref="Radius"/>, or a box of <see cref="BoxSize"/> turned by <see cref="Yaw"/> when its x is above 0).
/// Decorative pieces stand outside the play area and need no collider.
/// </summary>
public readonly record struct Obstacle(
    ObstacleKind Kind,
    int Variant,
    Vector3 Position,
    float Yaw,
    float Scale,
    float Radius,
    Vector3 BoxSize,
    bool Decorative)
{
    public bool HasBoxCollider => BoxSize.X > 0f;
}
