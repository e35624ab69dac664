namespace Warhost.Engine.Physics;

/// <summary>
/// A lasting reference to a body of a <see cref="PhysicsWorld"/>; it goes stale when the body is removed.
/// The default value refers to no body.
/// </summary>
public readonly record struct BodyHandle(int Slot, int Generation)
{
    public static BodyHandle None => default;

    public bool IsNone => Generation == 0;
}
