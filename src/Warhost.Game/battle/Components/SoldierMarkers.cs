using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>Marks the king soldier; a king cannot be attacked while its team has other soldiers.</summary>
public struct KingComponent
{
    public int type;
}

/// <summary>Marks a wild soldier and names its wild team; removed when the soldier joins a team.</summary>
public struct WaitRecruitSoldier
{
    public Entity team;
}

/// <summary>A soldier's visibility against the battle camera.</summary>
public struct CullingStateComponent
{
    /// <summary>3 x the collision radius.</summary>
    public float Radius;

    public bool Visible;
}

/// <summary>Speed of a simple forward mover.</summary>
public struct MoveForward
{
    public float speed;
}
