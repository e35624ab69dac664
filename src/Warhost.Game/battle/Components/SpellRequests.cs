using Warhost.Engine.Ecs;

namespace Warhost.Battle;

/// <summary>Which soldier kind a shrine spell turns a team into.</summary>
public enum ShendianType
{
    Archer = 0,
    Infantry = 1,
    RandomOne = 2,
}

/// <summary>A running soldier-shrine spell.</summary>
public struct UseSHIBINGSHENGDIAN
{
    public bool value;
    public ShendianType ShendianType;

    /// <summary>Seconds left.</summary>
    public float timer;
    public Entity targetTeam;
}

/// <summary>A running war horn.</summary>
public struct UseZHANDOUHAOJIAO
{
    public float Interval;
    public float timer2;
    public int getCount;
    public int soldierQuality;
}

/// <summary>A running speed potion.</summary>
public struct UseJISUYAOJI
{
    public float timer;
    public float changeData;
    public Entity team;
}

/// <summary>A request to upgrade one soldier of a team.</summary>
public struct SynthesisTeamComponent
{
    public Entity TargetTeam;
    public int timer;
}
