using System.Numerics;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>A team's live state; changed only through <see cref="TeamStateChange"/> events.</summary>
public struct TeamState
{
    public bool IsFighting;

    /// <summary>The team it attacks or moves to.</summary>
    public Entity targetTeam;

    /// <summary>An enemy team is inside the alert range.</summary>
    public bool IsAnyEnemyInAlertArea;

    /// <summary>The killer team of this team's latest dead soldier.</summary>
    public Entity KillMeTeam;

    /// <summary>The team's position, kept equal to its translation by the team movement.</summary>
    public Vector3 position;

    /// <summary>Team activity number set by the team systems.</summary>
    public int state;

    /// <summary>Facing; (0, 0, -1) at creation.</summary>
    public Vector3 Direction;

    /// <summary>The team is dead; dead teams get no new soldiers.</summary>
    public bool DieSign;

    public bool IsMove;

    public bool IsRecruit;

    /// <summary>The wild team being recruited.</summary>
    public Entity RecruitTeam;

    /// <summary>Alert radius.</summary>
    public float AlertRange;

    public bool Synthesising;

    /// <summary>A temple spell has turned the team into infantry only.</summary>
    public bool All_Infantry_Team;

    /// <summary>A temple spell has turned the team into archers only.</summary>
    public bool All_Archer_Team;

    public bool RecruitAddOneSoldier;
}
