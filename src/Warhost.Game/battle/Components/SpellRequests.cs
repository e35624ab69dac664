using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>Which soldier kind a shrine spell turns a team into.</summary>
[FormerName("ShendianType")]
public enum ShrineType
{
    Archer = 0,
    Infantry = 1,
    RandomOne = 2,
}

/// <summary>A running soldier-shrine spell.</summary>
[FormerName("UseSHIBINGSHENGDIAN")]
public struct UseSoldierShrine
{
    public bool value;
    public ShrineType ShrineType;

    /// <summary>Seconds left.</summary>
    public float timer;
    public Entity targetTeam;
}

/// <summary>A running war horn.</summary>
[FormerName("UseZHANDOUHAOJIAO")]
public struct UseWarHorn
{
    public float Interval;
    public float timer2;
    public int getCount;
    public int soldierQuality;
}

/// <summary>A running speed potion.</summary>
[FormerName("UseJISUYAOJI")]
public struct UseSpeedPotion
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
