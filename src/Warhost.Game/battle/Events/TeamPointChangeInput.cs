using Warhost.Engine.Ecs;

namespace Warhost.Battle.Events;

/// <summary>A one-frame event asking for a team's formation points to be recomputed.</summary>
public struct TeamPointChangeInput
{
    /// <summary>The team.</summary>
    public Entity entity;
}
