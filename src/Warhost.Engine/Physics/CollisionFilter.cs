namespace Warhost.Engine.Physics;

/// <summary>
/// Which collision layers a body is in (<see cref="BelongsTo"/>) and which it meets (<see cref="CollidesWith"/>),
/// one bit per layer 0 to 31. Two filters meet only when each one's layers are wanted by the other.
/// </summary>
public readonly record struct CollisionFilter(uint BelongsTo, uint CollidesWith)
{
    /// <summary>In every layer, meeting every layer.</summary>
    public static CollisionFilter Default => new(CollisionLayers.All, CollisionLayers.All);

    /// <summary>Meets nothing.</summary>
    public static CollisionFilter Nothing => new(0u, 0u);

    /// <summary>True when the two filters meet, tested both ways.</summary>
    public static bool CanCollide(CollisionFilter a, CollisionFilter b) =>
        (a.BelongsTo & b.CollidesWith) != 0u && (b.BelongsTo & a.CollidesWith) != 0u;

    public override string ToString() => $"BelongsTo 0x{BelongsTo:X8}, CollidesWith 0x{CollidesWith:X8}";
}
