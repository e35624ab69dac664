using System.Numerics;
using Warhost;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// At two fixed moments of a battle (10 s before each configured time) a special wild appearance: a
/// team-released skill at a random point of the play zone, announced by a battlefield text.
/// </summary>
[FormerName("SperWildTeamSystem")]
public sealed class SpecialWildTeamSystem : SystemBase
{
    public const int FirstTimeArg = 47;
    public const int SecondTimeArg = 48;
    public const int FirstWeightsRow = 1;
    public const int SecondWeightsRow = 2;

    /// <summary>Position i of a weight row picks this skill row plus i.</summary>
    public const int FirstSpecialSkill = 67;

    public const int AnnouncementText = 571;

    /// <summary>Each appearance comes this many seconds before its configured time.</summary>
    public const float Lead = 10f;

    private static readonly Vector4 Yellow = new(1f, 0.92f, 0.016f, 1f);

    public float lastTimer;
    public float timer;

    /// <summary>The skill instance of the latest special appearance; null when none.</summary>
    public Entity skillE;

    protected override bool AlwaysUpdate => true;

    public void Reset() => skillE = Entity.Null;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<RecruitTeamSystem>();

    protected override void OnUpdate()
    {
        if (VLMStartup.Instance is not { startUpDone: true })
        {
            return;
        }

        lastTimer = timer;
        timer = World.GetSystem<GameOverSystem>().timer;
        if (Passes(ResourceManager.Arg(FirstTimeArg, float.MaxValue)))
        {
            CreateHigherSoldier(ArrayArgsConfig.It.GetData(FirstWeightsRow).values);
        }

        if (Passes(ResourceManager.Arg(SecondTimeArg, float.MaxValue)))
        {
            CreateHigherSoldier(ArrayArgsConfig.It.GetData(SecondWeightsRow).values);
        }

        if (!skillE.IsNull && !EntityManager.Exists(skillE))
        {
            skillE = Entity.Null;
        }
    }

    /// <summary>One special appearance: a skill picked by weight, played out at a random zone point.</summary>
    public void CreateHigherSoldier(float[]? weights)
    {
        if (weights is null || weights.Length == 0)
        {
            return;
        }

        var i = PickWeighted(weights, Utility.random.NextFloat());
        var row = SkillDataConfig.It.GetData(FirstSpecialSkill + i);
        BattleViewQueues.Current?.Hud.AddBattlefieldText(LanguageConfig.It.Get(AnnouncementText), Yellow);
        var p = MapRules.GetMapRandomPoint(MapSystem.GetMapINFO());
        var e = EntityManager.CreateEntity();
        EntityManager.AddComponent(e, new SkillComponent { IsTeamRelease = true, targetPos = p, skilldata = row, atk_speed = 1f });
        skillE = e;
    }

    /// <summary>The index whose running weight first passes <paramref name="u"/> times the total; the last when none.</summary>
    public static int PickWeighted(float[] weights, float u)
    {
        var total = 0f;
        foreach (var w in weights)
        {
            total += w;
        }

        var goal = u * total;
        var sum = 0f;
        for (var i = 0; i < weights.Length; i++)
        {
            sum += weights[i];
            if (sum > goal)
            {
                return i;
            }
        }

        return weights.Length - 1;
    }

    /// <summary>The clock passed the moment 10 s before <paramref name="time"/> between the two updates.</summary>
    public static bool IsDue(float lastTimer, float timer, float time) => lastTimer < time - Lead && time - Lead < timer;

    private bool Passes(float time) => IsDue(lastTimer, timer, time);
}
