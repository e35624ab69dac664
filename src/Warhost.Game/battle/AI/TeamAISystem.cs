using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Config;
using Warhost.DevTools;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// The decision state machine of every computer-driven team: from time to time and by chance it attacks the
/// nearest enemy, runs from it, walks to a wild group to recruit it, wanders or stands; each frame it also turns
/// the state into steering input. The AI's item use is a separate system (TeamAIUseItemSystem) reading the same AI state.
/// </summary>
public sealed class TeamAISystem : SystemBase
{
    /// <summary>Reach of the enemy search in the first tutorial battles.</summary>
    public const float TutorialSearchReach = 100f;

    /// <summary>Tutorial steps below this one use the short search reach.</summary>
    public const int TutorialSearchUntilStep = 15;

    public const float NoEnemyDistance = 10000f;

    /// <summary>A state heading for a point ends this close to it.</summary>
    public const float ArriveDistance = 0.5f;

    /// <summary>A team walking to a wild group starts holding it this close.</summary>
    public const float RecruitStartDistance = 2f;

    /// <summary>Sideways jitter of a run-away leg per unit draw.</summary>
    public const float FleeJitter = 0.2f;

    private EntityQuery _teams = null!;

    /// <summary>Unit draws of the decisions; the shared generator unless a test scripts them.</summary>
    public Func<float> Draw { get; set; } = static () => Utility.random.NextFloat();

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SoldierTargetPointSystem>();

    protected override void OnCreate()
    {
        _teams = Query()
            .WithAll(ComponentType.Of<TeamData>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamState>(), ComponentType.Of<Translation>(),
                ComponentType.Of<TeamAIState>(), ComponentType.Of<PlayerMove>())
            .Build();
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu || Boss.FreezeAI)
        {
            return;
        }

        var context = new Context(
            World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan(), World.GetSystem<CopyDataSystem>().wildTeamMaps.AsReadOnlySpan(), DeltaTime, MapSystem.GetMapINFO(),
            AutoPlayController.AutoPlay, SearchReach(), ResourceManager.It?.WildCheckDistance ?? 0f, ResourceManager.Arg(AIMoveInput.AttackStopArg, 1f),
            BattleMode.CurrentType == BattleMode.GameType.Guide);
        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var data = chunk.GetReadOnlySpan<TeamData>();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            var translations = chunk.GetReadOnlySpan<Translation>();
            var ai = chunk.GetSpan<TeamAIState>();
            var moves = chunk.GetSpan<PlayerMove>();
            for (var i = 0; i < entities.Length; i++)
            {
                Decide(context, entities[i], data[i], properties[i], states[i], translations[i], ref ai[i], ref moves[i], Draw);
            }
        }
    }

    /// <summary>What a decision reads besides the team itself.</summary>
    public readonly ref struct Context(
        ReadOnlySpan<TeamMap> teamMaps, ReadOnlySpan<TeamMap> wildTeamMaps, float dt, MapInfo map, bool autoPlay, float attackCheckDistance,
        float wildCheckDistance, float attackStopFactor, bool standAndFight = false)
    {
        public readonly ReadOnlySpan<TeamMap> TeamMaps = teamMaps;
        public readonly ReadOnlySpan<TeamMap> WildTeamMaps = wildTeamMaps;
        public readonly float Dt = dt;
        public readonly MapInfo Map = map;
        public readonly bool AutoPlay = autoPlay;
        public readonly float AttackCheckDistance = attackCheckDistance;
        public readonly float WildCheckDistance = wildCheckDistance;
        public readonly float AttackStopFactor = attackStopFactor;

        /// <summary>
        /// The tutorial battle's armies never run: a new player chasing a fleeing king learns nothing, so a weaker
        /// lesson enemy attacks instead.
        /// </summary>
        public readonly bool StandAndFight = standAndFight;
    }

    /// <summary>One frame of one team's AI: steering, then, when due, a new decision.</summary>
    public static void Decide(
        in Context c, Entity team, in TeamData data, in TeamProperty property, in TeamState state, in Translation translation,
        ref TeamAIState ai, ref PlayerMove move, Func<float> draw)
    {
        if ((property.type == TeamType.Player && !c.AutoPlay) || state.DieSign)
        {
            return;
        }

        AIMoveInput.MakeMoveInput(translation, property, ref ai, ref move, state, c.AutoPlay, c.Map, c.AttackStopFactor);
        var finished = JudgeStateFinish(ref ai, state, translation, c.Dt);
        ai.IntervalTimer += c.Dt;
        if (!finished && ai.IntervalTimer < ai.iArg.Interval)
        {
            return;
        }

        ai.IntervalTimer = 0f;
        if (!finished && draw() > GetCurrentBreakP(ai))
        {
            return;
        }

        var anchor = translation.Value;
        if (FindEnemy(c, team, anchor, out var enemy))
        {
            if (enemy.teamData.Power < data.Power)
            {
                if (draw() < ai.iArg.win_attackP)
                {
                    Switch(ref ai, TeamAIStateType.win_attack, enemy.translation);
                    return;
                }
            }
            else
            {
                var u2 = draw();
                if (u2 < ai.iArg.lose_attackP || c.StandAndFight)
                {
                    Switch(ref ai, TeamAIStateType.lose_attack, enemy.translation);
                    return;
                }

                if (u2 < ai.iArg.fleeP)
                {
                    Switch(ref ai, TeamAIStateType.runawayto_target, FleePoint(c.Map, anchor, enemy.translation, ai.iArg.flee_distance, draw));
                    return;
                }
            }
        }

        if (JudgeWildTeam(c, anchor, ref ai, draw))
        {
            return;
        }

        if (draw() < ai.iArg.moveP)
        {
            var p = MapRules.GetMapRandomPoint(c.Map);
            var target = anchor + Unit(p - anchor) * ai.iArg.move_distance;
            if (!MapRules.PointInMap(target, c.Map))
            {
                target = PullToward(anchor, MapRules.GetMapRandomPoint(c.Map), ai.iArg.move_distance);
            }

            Switch(ref ai, TeamAIStateType.moveto_target, target);
            return;
        }

        ai.state = TeamAIStateType.none;
    }

    /// <summary>Whether the current state is over; turns a finished walk to a wild group into holding it.</summary>
    public static bool JudgeStateFinish(ref TeamAIState ai, in TeamState state, in Translation translation, float dt)
    {
        var dist = Vector3.Distance(translation.Value, ai.targetPos);
        switch (ai.state)
        {
            case TeamAIStateType.none:
                return true;
            case TeamAIStateType.win_attack:
            case TeamAIStateType.lose_attack:
                return !state.IsFighting && dist < ArriveDistance;
            case TeamAIStateType.moveto_target:
            case TeamAIStateType.runawayto_target:
                return dist < ArriveDistance;
            case TeamAIStateType.moveto_recruit:
                if (dist < RecruitStartDistance)
                {
                    ai.state = TeamAIStateType.recruit;
                    ai.timer = 0f;
                    ai.time = ai.iArg.Interval;
                }

                return false;
            case TeamAIStateType.recruit:
                ai.timer += dt;
                return ai.timer >= ai.time;
            default:
                return false;
        }
    }

    /// <summary>The chance to abandon the current state when its interval has passed.</summary>
    public static float GetCurrentBreakP(in TeamAIState ai) => ai.state switch
    {
        TeamAIStateType.win_attack => ai.iArg.win_attack_breakP,
        TeamAIStateType.lose_attack => ai.iArg.lose_attack_breakP,
        TeamAIStateType.moveto_target => ai.iArg.move_breakP,
        TeamAIStateType.moveto_recruit => ai.iArg.recruit_breakP,
        TeamAIStateType.runawayto_target => ai.iArg.flee_breakP,
        _ => 1f,
    };

    private static bool JudgeWildTeam(in Context c, Vector3 anchor, ref TeamAIState ai, Func<float> draw)
    {
        var best = c.WildCheckDistance;
        var found = -1;
        for (var i = 0; i < c.WildTeamMaps.Length; i++)
        {
            ref readonly var w = ref c.WildTeamMaps[i];
            if (w.teamState.DieSign || !MapRules.PointInMap(w.translation, c.Map))
            {
                continue;
            }

            var d = Vector3.Distance(w.translation, anchor);
            if (d < best)
            {
                best = d;
                found = i;
            }
        }

        if (found < 0)
        {
            return false;
        }

        var group = c.WildTeamMaps[found].translation;
        if (draw() < ai.iArg.recruitP && MapRules.PointInMap(group, c.Map))
        {
            Switch(ref ai, TeamAIStateType.moveto_recruit, group);
            return true;
        }

        return false;
    }

    private static bool FindEnemy(in Context c, Entity team, Vector3 anchor, out TeamMap enemy)
    {
        var best = NoEnemyDistance;
        var found = -1;
        for (var i = 0; i < c.TeamMaps.Length; i++)
        {
            ref readonly var t = ref c.TeamMaps[i];
            if (t.teamState.DieSign || t.entity == team || t.teamProperty.type == TeamType.Wild)
            {
                continue;
            }

            var d = Vector3.Distance(t.translation, anchor);
            if (d < c.AttackCheckDistance && d < best)
            {
                best = d;
                found = i;
            }
        }

        enemy = found >= 0 ? c.TeamMaps[found] : default;
        return found >= 0;
    }

    private static Vector3 FleePoint(in MapInfo map, Vector3 anchor, Vector3 enemy, float fleeDistance, Func<float> draw)
    {
        var d = Unit(enemy - anchor);
        var u3 = draw();
        var u4 = draw();
        var jittered = Unit(new Vector3(d.X + FleeJitter * u3, d.Y, d.Z + FleeJitter * u4));
        var p = anchor - jittered * fleeDistance;
        return MapRules.PointInMap(p, map) ? p : PullToward(anchor, MapRules.GetMapRandomPoint(map), fleeDistance);
    }

    /// <summary>A point moved, when farther than <paramref name="reach"/> from the anchor, onto the line toward it at that reach.</summary>
    private static Vector3 PullToward(Vector3 anchor, Vector3 point, float reach) =>
        Vector3.Distance(anchor, point) > reach ? anchor + Unit(point - anchor) * reach : point;

    private static void Switch(ref TeamAIState ai, TeamAIStateType state, Vector3 target)
    {
        ai.state = state;
        ai.targetPos = target;
    }

    private static Vector3 Unit(Vector3 v) => v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(v);

    private static float SearchReach()
    {
        var step = GuideControl.It?.CurrentGuideStep ?? int.MaxValue;
        return step < TutorialSearchUntilStep ? TutorialSearchReach : ResourceManager.It?.AttackCheckDistance ?? 0f;
    }
}
