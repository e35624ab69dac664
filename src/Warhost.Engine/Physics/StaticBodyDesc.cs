namespace Warhost.Engine.Physics;

/// <summary>Everything needed to add a fixed collider to a <see cref="PhysicsWorld"/>.</summary>
public struct StaticBodyDesc
{
    public StaticBodyDesc(StaticShape shape)
    {
        Shape = shape;
    }

    public StaticShape Shape { get; set; }

    public CollisionFilter Filter { get; set; } = CollisionFilter.Default;

    public PhysicsMaterial Material { get; set; } = PhysicsMaterial.Default;

    /// <summary>The owner's value carried by the body, such as its entity id.</summary>
    public ulong UserValue { get; set; }
}
