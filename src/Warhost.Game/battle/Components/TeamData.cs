using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;

namespace Warhost.Battle.Components;

/// <summary>A team's counters; changed only through <see cref="TeamDataChange"/> events.</summary>
public struct TeamData
{
    public const int RebirthTimeMinArg = 11;
    public const int RebirthTimeMaxArg = 12;

    public long Power;

    /// <summary>Soldiers in the team, king included.</summary>
    public int SoldierCount;

    /// <summary>Soldiers per slot (element = soldier id mod 20).</summary>
    public int4x4 SoldierTypeCount;

    /// <summary>Soldiers per formation line.</summary>
    public int4x4 SoldierLineIndexCount;

    /// <summary>Recruit hold timer: how long an enemy has held this wild team.</summary>
    public float stateTimer;

    /// <summary>Hold time needed to recruit this wild team.</summary>
    public float stateTime;

    /// <summary>Time the team has been dead.</summary>
    public float RebirthTimer;

    public float RebirthTime;

    public int KillSoldierNum;

    /// <summary>Enemy teams wiped out.</summary>
    public int KillAiNum;

    /// <summary>The battle clock in whole seconds when the team died; 0 while it lives.</summary>
    public int AliveTime;

    public float RecruitTimeChangeValue;

    /// <summary>Factor on the alert range.</summary>
    public float RecruitRangePer;

    /// <summary>Factor on spell cooldowns.</summary>
    public float SpellCoolTime_Per;

    /// <summary>Chance that a recruited soldier gains one quality step.</summary>
    public float RecruitCritPer;

    /// <summary>Chance that an enemy soldier this team kills joins it.</summary>
    public float ForceRecruitPer;

    /// <summary>Modifier of play-zone damage.</summary>
    public float PoisonAffinity;

    /// <summary>The initial record: zero but a rebirth time drawn between the two tuning bounds and factors of 1.</summary>
    public static TeamData CreateBase()
    {
        var min = ArgsConfig.It.GetData(RebirthTimeMinArg)?.BasicP ?? 0f;
        var max = ArgsConfig.It.GetData(RebirthTimeMaxArg)?.BasicP ?? 0f;
        return new TeamData
        {
            RebirthTime = EngineHost.Current.Random.Range(min, max),
            RecruitRangePer = 1f,
            SpellCoolTime_Per = 1f,
        };
    }
}
