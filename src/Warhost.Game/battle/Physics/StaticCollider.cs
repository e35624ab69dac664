using Warhost.Engine.Physics;

namespace Warhost.Battle.Physics;

/// <summary>A fixed collider of the map: its shape and the layers it is in and meets.</summary>
public struct StaticCollider
{
    public StaticShape Shape;
    public CollisionFilter Filter;
}
