using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Events;

/// <summary>A one-frame event carrying new <see cref="TeamState"/> values for a team, chosen by flags.</summary>
public struct TeamStateChange
{
    public Entity Target;

    /// <summary>The new values.</summary>
    public TeamState data;
    public bool ischange_IsFighting;
    public bool ischange_targetTeam;
    public bool ischange_position;
    public bool ischange_state;
    public bool ischange_Direction;
    public bool ischange_DieSign;
    public bool ischange_KillMeTeam;
    public bool ischange_IsMove;
    public bool ischange_IsRecruit;
    public bool ischange_RecruitTeam;
    public bool ischange_All_Infantry_Team;
    public bool ischange_All_Archer_Team;
    public bool ischange_RecruitAddOneSoldier;
}
