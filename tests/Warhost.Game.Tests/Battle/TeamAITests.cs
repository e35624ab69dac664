/*
 * Checks how AI teams choose what to do, steer towards it, and change their difficulty during a
 * battle. TeamAISystem.Decide picks a state and a target position from power, neighbours and
 * random draws; JudgeStateFinish ends a state; AIMoveInput turns the state into movement input;
 * GamingChangeAILevelSystem shifts the AI row and its arguments by rank and progress. TeamAIState
 * carries the state, timers and arguments between these calls. Random draws come in as a function,
 * so the tests script them and know each outcome.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class TeamAITests
{
    /// <summary>
    /// Bare handles that belong to no entity world; the decision code only compares them.
    /// </summary>
    private static readonly Entity Me = new(1, 1);
    private static readonly Entity Enemy = new(2, 1);
    private static readonly Entity Wild = new(3, 1);

    private static readonly MapInfo Map = new()
    {
        MapInitSize = Aabb.FromCenterExtents(Vector3.Zero, new Vector3(50f, 8f, 50f)),
        MapSizePoison = Aabb.FromCenterExtents(Vector3.Zero, new Vector3(50f, 8f, 50f)),
    };

    /// <summary>
    /// A draw succeeds when it is below its chance. The chances differ so that one draw can tell
    /// branches apart: 0.4 fails lose_attackP (0.3) but is below fleeP (0.5).
    /// </summary>
    private static readonly AIArg Args = new()
    {
        win_attackP = 0.5f, lose_attackP = 0.3f, fleeP = 0.5f, recruitP = 0.5f, moveP = 0.2f, Interval = 3f,
        flee_distance = 4f, move_distance = 5f, move_breakP = 0.4f,
    };

    /// <summary>
    /// Each row gives a name, the enemy's power against our 100, whether a wild group is near, the
    /// draws in order and the expected state. In the second row 0.9 misses win_attackP (0.5), then
    /// 0.1 is below recruitP (0.5). Against an equal enemy a single draw covers both attack and
    /// flight, so 0.6 misses both. With no wild group near, the recruit draw is skipped and 0.1
    /// goes to moveP (0.2).
    /// </summary>
    public static TheoryData<string, long, bool, float[], TeamAIStateType> Decisions => new()
    {
        { "weaker enemy, attack drawn", 50, true, [0.1f], TeamAIStateType.win_attack },
        { "weaker enemy, attack missed: recruit", 50, true, [0.9f, 0.1f], TeamAIStateType.moveto_recruit },
        { "equal enemy counts as not weaker: attack below lose_attackP", 100, true, [0.2f], TeamAIStateType.lose_attack },
        { "equal enemy, lose_attackP <= u < fleeP: run", 100, true, [0.4f, 0f, 0f], TeamAIStateType.runawayto_target },
        { "equal enemy, no run, no group near: wander", 100, false, [0.6f, 0.1f], TeamAIStateType.moveto_target },
        { "nothing drawn: stand", 100, true, [0.6f, 0.9f, 0.9f], TeamAIStateType.none },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void A_due_team_decides_by_its_scripted_draws(string name, long enemyPower, bool wildNear, float[] draws, TeamAIStateType expected)
    {
        var ai = new TeamAIState { state = TeamAIStateType.none, iArg = Args };
        var script = new Queue<float>(draws);
        // Dequeue throws on an empty queue, so a draw too many fails here and a draw too few fails
        // the Empty check below.
        Decide(enemyPower, wildNear, ref ai, () => script.Dequeue());

        Assert.True(expected == ai.state, name);
        Assert.Empty(script);
        var target = ai.targetPos;
        switch (expected)
        {
            case TeamAIStateType.win_attack or TeamAIStateType.lose_attack:
                // An attack aims at the enemy's position.
                Assert.Equal(new Vector3(5f, 0f, 0f), target);
                break;
            case TeamAIStateType.runawayto_target:
                // The enemy is at +5 on X, so the team runs the other way by flee_distance, 4
                // units from its place at the origin.
                Assert.Equal(new Vector3(-4f, 0f, 0f), target);
                break;
            case TeamAIStateType.moveto_recruit:
                Assert.Equal(new Vector3(0f, 0f, 6f), target);
                break;
            case TeamAIStateType.moveto_target:
                // Only the length, move_distance, is checked, because the direction of a wander is
                // free.
                Assert.Equal(5f, target.Length(), 3);
                break;
        }
    }

    [Fact]
    public void A_state_lasts_its_interval_and_then_survives_a_failed_break_draw()
    {
        var ai = new TeamAIState { state = TeamAIStateType.moveto_target, targetPos = new Vector3(30f, 0f, 0f), iArg = Args };
        // The script is empty on purpose: any draw during the 90 frames would throw.
        var script = new Queue<float>();
        for (var frame = 0; frame < 90; frame++)
        {
            Decide(100, true, ref ai, () => script.Dequeue());
        }

        // 90 frames of 1/30 s add up to just under 3 s in floats: the interval has not passed, so nothing was drawn.
        Assert.Equal(TeamAIStateType.moveto_target, ai.state);
        // The 91st frame passes the 3 s interval. A draw of 0.5 is not below move_breakP (0.4), so
        // the state is kept, the timer restarts at 0 and no further draw is made.
        script.Enqueue(0.5f);
        Decide(100, true, ref ai, () => script.Dequeue());
        Assert.Equal(TeamAIStateType.moveto_target, ai.state);
        Assert.Equal(0f, ai.IntervalTimer);
        Assert.Empty(script);
    }

    [Fact]
    public void A_walk_to_a_wild_group_turns_into_holding_it_for_one_interval()
    {
        var ai = new TeamAIState { state = TeamAIStateType.moveto_recruit, targetPos = new Vector3(1.5f, 0f, 0f), iArg = Args };
        var translation = new Translation();
        // At 1.5 units the walk counts as arrived, but the call returns false because the state
        // changes to recruit instead of ending.
        Assert.False(TeamAISystem.JudgeStateFinish(ref ai, default, translation, 0.1f));
        Assert.Equal(TeamAIStateType.recruit, ai.state);
        // The hold time is the full Interval of 3 s. The 0.1 s of the arriving call is not taken
        // off, so 2.9 s leaves it running and another 0.1 s ends it.
        Assert.Equal(3f, ai.time);
        Assert.False(TeamAISystem.JudgeStateFinish(ref ai, default, translation, 2.9f));
        Assert.True(TeamAISystem.JudgeStateFinish(ref ai, default, translation, 0.1f));
    }

    [Fact]
    public void An_attacker_keeps_its_input_while_an_enemy_is_near_and_stops_inside_the_stop_distance()
    {
        var property = new TeamProperty { type = TeamType.AI };
        var ai = new TeamAIState { state = TeamAIStateType.win_attack, targetPos = new Vector3(10f, 0f, 0f) };
        var move = new PlayerMove();
        var state = new TeamState { AlertRange = 6f };

        AIMoveInput.MakeMoveInput(new Translation(), property, ref ai, ref move, state, false, Map, 0.5f);
        Assert.Equal(Vector3.UnitX, move.input);
        Assert.True(ai.ControlArg1);

        state.IsAnyEnemyInAlertArea = true;
        // A marker that points away from the target, so a recomputed input would be noticed.
        move.input = Vector3.UnitZ;
        AIMoveInput.MakeMoveInput(new Translation { Value = new Vector3(4f, 0f, 0f) }, property, ref ai, ref move, state, false, Map, 0.5f);
        // 6 units from the target with an enemy in the alert area, the old input stays.
        Assert.Equal(Vector3.UnitZ, move.input);

        AIMoveInput.MakeMoveInput(new Translation { Value = new Vector3(7.5f, 0f, 0f) }, property, ref ai, ref move, state, false, Map, 0.5f);
        // At 2.5 units from the target the team stops, even though an enemy is still near, and
        // ControlArg1 is cleared.
        Assert.Equal(Vector3.Zero, move.input);
        Assert.False(ai.ControlArg1);

        // The player's own team is not steered unless the soak test plays it.
        move.input = Vector3.UnitZ;
        AIMoveInput.MakeMoveInput(new Translation(), new TeamProperty { type = TeamType.Player }, ref ai, ref move, state, false, Map, 0.5f);
        // The input is set to zero, not left as it was.
        Assert.Equal(Vector3.Zero, move.input);
    }

    [Theory]
    // Leader (1/3): step up with 1/4; last: step down with 1/4; middle-low: down with 1/8; middle-high: no draw.
    [InlineData(0.33f, 0.2f, 1)]
    [InlineData(0.33f, 0.3f, 0)]
    [InlineData(1f, 0.2f, -1)]
    [InlineData(0.6f, 0.1f, -1)]
    [InlineData(0.6f, 0.2f, 0)]
    [InlineData(0.4f, 0f, 0)]
    public void Rank_difficulty_steps_the_row_within_its_level(float mysort, float u, int step)
    {
        using var host = TestHost.Create(1f / 30f);
        HeadlessBattle.LoadData();
        var table = AIArgConfig.It;
        // Finds a row whose neighbours on both sides have the same level, so a step up or down is
        // not held back by a change of level. The search starts at 2 and ends one before the last
        // row, so both neighbours exist.
        var start = Enumerable.Range(2, table.Length() - 2).First(k => table.GetData(k - 1)!.level == table.GetData(k)!.level && table.GetData(k + 1)!.level == table.GetData(k)!.level);
        var property = new TeamProperty { aiIndex = start };
        var ai = new TeamAIState();
        var drawn = false;
        GamingChangeAILevelSystem.Change(ref property, ref ai, mysort, 0f, () => { drawn = true; return u; });

        Assert.Equal(start + step, property.aiIndex);
        // Only a rank between 0.34 and 0.5 decides without a draw; elsewhere the draw is made even
        // when it then fails.
        Assert.Equal(mysort is > 0.34f and < 0.5f ? false : true, drawn);
    }

    // Flee distance by battle progress: the row's own before 80 %, 9 x progress from 80 %, 1 from 90 % on.
    [Theory]
    [InlineData(0.79f, 4f)]
    [InlineData(0.8f, 7.2f)]
    [InlineData(0.89f, 8.01f)]
    [InlineData(0.9f, 1f)]
    public void The_late_battle_boldness_starts_at_eighty_and_the_final_attack_at_ninety_percent(float progress, float fleeDistance)
    {
        using var host = TestHost.Create(1f / 30f);
        HeadlessBattle.LoadData();
        var property = new TeamProperty { aiIndex = 1 };
        var ai = new TeamAIState { iArg = Args };
        // A rank of 0.4 leaves the row alone, so only the progress can change the arguments. Below
        // 80 % the 4 from Args stays.
        GamingChangeAILevelSystem.Change(ref property, ref ai, 0.4f, progress, () => 0f);
        Assert.Equal(fleeDistance, ai.iArg.flee_distance, 4);
    }

    [Fact]
    public void From_ninety_percent_of_the_battle_every_team_attacks_and_re_decides_every_three_tenths()
    {
        var property = new TeamProperty { aiIndex = 1 };
        var ai = new TeamAIState { iArg = Args };
        GamingChangeAILevelSystem.Change(ref property, ref ai, 0.4f, 0.95f, () => 0f);
        // With both attack chances at 1, a draw below 1 succeeds whether the enemy is weaker or
        // not, and a fleeP of 0 leaves no room for flight.
        Assert.Equal(1f, ai.iArg.win_attackP);
        Assert.Equal(1f, ai.iArg.lose_attackP);
        Assert.Equal(0f, ai.iArg.fleeP);
        Assert.Equal(0.3f, ai.iArg.Interval);
    }

    /// <summary>
    /// Runs one decision for one frame of 1/30 s. Our team stands at the origin with power 100, the
    /// enemy 5 units away on X and the optional wild group 6 units away on Z. The caller's ai is
    /// changed in place, so repeated calls add up time; the movement input is thrown away.
    /// </summary>
    private static void Decide(long enemyPower, bool wildNear, ref TeamAIState ai, Func<float> draw)
    {
        // Our team must come first, because teams[0] is passed below as the deciding team's own
        // data.
        TeamMap[] teams =
        [
            new() { entity = Me, teamData = new TeamData { Power = 100 }, teamProperty = new TeamProperty { type = TeamType.AI } },
            new() { entity = Enemy, translation = new Vector3(5f, 0f, 0f), teamData = new TeamData { Power = enemyPower }, teamProperty = new TeamProperty { type = TeamType.AI } },
        ];
        TeamMap[] wild = wildNear ? [new() { entity = Wild, translation = new Vector3(0f, 0f, 6f), teamProperty = new TeamProperty { type = TeamType.Wild } }] : [];
        var context = new TeamAISystem.Context(teams, wild, 1f / 30f, Map, false, 50f, 20f, 0.5f);
        var move = new PlayerMove();
        TeamAISystem.Decide(context, Me, teams[0].teamData, teams[0].teamProperty, default, new Translation(), ref ai, ref move, draw);
    }
}
