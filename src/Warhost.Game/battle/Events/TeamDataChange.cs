using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Events;

/// <summary>A one-frame event carrying <see cref="TeamData"/> deltas for a team, chosen by flags.</summary>
public struct TeamDataChange
{
    public Entity Target;

    /// <summary>The deltas.</summary>
    public TeamData data;
    public bool ChangeSoldierCount;
    public bool ChangeTeamData;
    public bool ChangePower;
    public bool ChangeKillSoldierNum;
    public bool ChangeKillAiNum;
    public bool ChangeAliveTime;
    public bool ChangeMoveSpeed;
    public float AddMoveSpeed;
}
