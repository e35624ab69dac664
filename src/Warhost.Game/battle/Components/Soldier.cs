using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>A soldier's id and owning team.</summary>
public struct Soldier
{
    /// <summary>The soldier id: slot + (race - 1) x 20.</summary>
    public int type;

    public Entity team;
}
