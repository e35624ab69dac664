using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>A summoned object.</summary>
public struct SummonComponent
{
    public SummonConfig.SummonData data;
    public Entity releaser;
    public Entity releaserTeam;
    public Entity target;
    public float timer;
}

/// <summary>Who a mushroom area acts on.</summary>
public enum TargetSelect
{
    SelfTeam = 0,
    OtherTeam = 1,
    All = 2,
}

/// <summary>A summon area that applies debuffs periodically.</summary>
public struct MushComponent
{
    /// <summary>Seconds between ticks.</summary>
    [FormerName("hurtIntval")]
    public float hurtInterval;
    public float Radius;
    public float suck_blood;
    public float updateTimer;
    public TargetSelect targetSelect;

    /// <summary>Four buff ids.</summary>
    public Int4 buffIDs;
}
