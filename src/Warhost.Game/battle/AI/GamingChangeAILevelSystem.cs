/*
 * Adjusts how computer-controlled teams fight while a battle runs. OnUpdate accumulates frame time
 * and, once a period has passed, takes the player's rank share from the team copies held by
 * CopyDataSystem and the battle's progress from GameOverSystem's timer. It then hands each living
 * non-player team to Change, which may move the team's row index in AIArgConfig and rewrites its
 * working arguments. PlayerRankShare and Change are static and work only from their arguments and
 * the config table, so they can be run without a world.
 */
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Every 10 s moves each AI team's behaviour row one step up or down by the player's power rank (never into rows
/// of another level), and makes all AI teams bolder toward the end of the battle.
/// </summary>
public sealed class GamingChangeAILevelSystem : SystemBase
{
    public const float Period = 10f;
    /// <summary>
    /// Shares compared with PlayerRankShare's result, where lower means a stronger player. With
    /// three living teams a leading player has 1/3, about 0.333, which is just inside this bound.
    /// </summary>
    public const float LeaderShare = 0.34f;
    public const float LastShare = 0.75f;
    public const float MiddleShare = 0.5f;
    public const float StepChance = 0.25f;
    public const float MiddleStepChance = 0.125f;
    /// <summary>
    /// Fractions of the battle's length, not seconds. They are checked only when a period elapses,
    /// so their effect can begin up to one period after the fraction is reached.
    /// </summary>
    public const float LateBattle = 0.8f;
    public const float FinalBattle = 0.9f;

    private EntityQuery _teams = null!;

    public float timer;

    /// <summary>Unit draws of the steps; the shared generator unless a test scripts them.</summary>
    public Func<float> Draw { get; set; } = static () => Utility.random.NextFloat();

    /// <summary>
    /// Arguments written here come after TeamAISystem's turn, so that system can first see them on
    /// its next update.
    /// </summary>
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<TeamAISystem>();

    protected override void OnCreate()
    {
        _teams = Query().WithAll<Team, TeamProperty, TeamState, TeamAIState>().Build();
        RequireForUpdate(_teams);
    }

    public void Reset() => timer = 0f;

    protected override void OnUpdate()
    {
        timer += DeltaTime;
        if (timer < Period)
        {
            return;
        }

        // Starts again from zero instead of subtracting the period, so any overshoot is dropped
        // and one long frame gives a single pass.
        timer = 0f;
        var mysort = PlayerRankShare(World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan());
        var gameTime = ResourceManager.It?.GameTime ?? ResourceManager.DefaultGameTime;
        var gameProgress = World.GetSystem<GameOverSystem>().timer / gameTime;
        foreach (var chunk in _teams.GetChunks())
        {
            var properties = chunk.GetSpan<TeamProperty>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            var ai = chunk.GetSpan<TeamAIState>();
            for (var i = 0; i < properties.Length; i++)
            {
                if (properties[i].type != TeamType.Player && !states[i].DieSign)
                {
                    Change(ref properties[i], ref ai[i], mysort, gameProgress, Draw);
                }
            }
        }
    }

    /// <summary>The player's rank among the living player and AI teams over their count: 1/n leading, 1 last.</summary>
    public static float PlayerRankShare(ReadOnlySpan<TeamMap> teams)
    {
        var alive = 0;
        var ahead = 0;
        var playerPower = 0L;
        // The player's power must be known before anyone is compared with it, hence two passes
        // over the same span.
        foreach (ref readonly var t in teams)
        {
            if (t.teamProperty.type == TeamType.Player)
            {
                playerPower = t.teamData.Power;
            }
        }

        foreach (ref readonly var t in teams)
        {
            if (t.teamState.DieSign)
            {
                continue;
            }

            alive++;
            // A tie does not count as ahead. With five living teams and two stronger than the
            // player, the result is (1 + 2) / 5 = 0.6.
            if (t.teamData.Power > playerPower)
            {
                ahead++;
            }
        }

        // With nobody alive this avoids dividing by zero and reports last place.
        return alive == 0 ? 1f : (1f + ahead) / alive;
    }

    /// <summary>One team's row step and late-battle boldness.</summary>
    public static void Change(ref TeamProperty property, ref TeamAIState ai, float mysort, float gameProgress, Func<float> draw)
    {
        // Order matters: LastShare is tested before MiddleShare, which would otherwise catch its
        // values too. A share between LeaderShare and MiddleShare takes no draw, so scripted draws
        // must allow for that. For example, 0.6 gives a one-in-eight chance of stepping down.
        var step = 0;
        if (mysort <= LeaderShare)
        {
            step = draw() < StepChance ? 1 : 0;
        }
        else if (mysort >= LastShare)
        {
            step = draw() < StepChance ? -1 : 0;
        }
        else if (mysort >= MiddleShare)
        {
            step = draw() < MiddleStepChance ? -1 : 0;
        }

        var table = AIArgConfig.It;
        if (step != 0)
        {
            // Keys run from 1 to the table's length; a step past either end lands back on the
            // current row.
            var key = Math.Max(Math.Min(property.aiIndex + step, table.Length()), 1);
            var next = table.GetData(key);
            var current = table.GetData(property.aiIndex);
            if (next is not null && current is not null && next.level == current.level)
            {
                property.aiIndex = key;
                ai.iArg = next.aiArg;
            }
        }

        // Tested first because this progress also satisfies LateBattle. The fixed set replaces
        // whatever a step just wrote, whichever row the team is on.
        if (gameProgress >= FinalBattle)
        {
            ai.iArg = new AIArg
            {
                win_attackP = 1f, win_attack_breakP = 0f, lose_attackP = 1f, lose_attack_breakP = 0f, fleeP = 0f, flee_breakP = 1f,
                recruitP = 0f, recruit_breakP = 1f, moveP = 0f, move_breakP = 1f, Interval = 0.3f, flee_distance = 1f, move_distance = 1f, ItemReleaseP = 1f,
            };
        }
        else if (gameProgress >= LateBattle && table.GetData(property.aiIndex) is { } row)
        {
            var g = gameProgress;
            // Builds on the table row, not on the team's present arguments, so repeated passes do
            // not pile up. At progress 0.8, win_attackP gains 0.32, Interval loses 0.24 and
            // flee_distance becomes 7.2.
            var a = row.aiArg;
            ai.iArg = a with
            {
                win_attackP = a.win_attackP + 0.4f * g,
                win_attack_breakP = a.win_attack_breakP - 0.2f * g,
                lose_attackP = a.lose_attackP + 0.2f * g,
                lose_attack_breakP = a.lose_attack_breakP + 0.4f * g,
                fleeP = a.fleeP + 0.4f * g,
                flee_breakP = a.flee_breakP - 0.4f * g,
                recruitP = a.recruitP + 0.2f * g,
                recruit_breakP = a.recruit_breakP - 0.2f * g,
                moveP = a.moveP + 0.2f * g,
                move_breakP = a.move_breakP - 0.2f * g,
                Interval = a.Interval - 0.3f * g,
                flee_distance = 9f * g,
                move_distance = 9f * g,
                ItemReleaseP = a.ItemReleaseP + 0.2f * g,
            };
        }
    }
}
