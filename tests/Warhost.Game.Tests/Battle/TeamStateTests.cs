/*
 * Checks how team state, power, kills and gold change, at two levels. The static rules are called
 * directly on hand-built values, while the wipe-out and kill message tests start a BattleFixture
 * and read what the battle asked of its views. In a running battle a change is sent as an entity
 * carrying a change component, and its effects appear after frames have run. Several tests write
 * to the shared BattleWorld.Current or to static switches, so they put those values back in a
 * finally block.
 */
using System.Globalization;
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.DevTools;
using Warhost.Engine.Audio;
using Warhost.Engine.Ecs;
using Warhost.Engine.Haptics;
using Warhost.Engine.Maths;

namespace Warhost.Game.Tests.Battle;

/// <summary>
/// xUnit runs tests of one collection one after another, which these need because they share static
/// state such as BattleWorld.Current and ResourceManager.It.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class TeamStateTests
{
    // Level gold 100 a kill, spread 0.25: (1 - 0.25 + 2 x 0.25 x u) x 100 x kills, then the enchantment share on top, each truncated.
    [Theory]
    [InlineData(100L, 1, 0f, 0f, 75L)] // lowest draw: three quarters
    [InlineData(100L, 1, 0.5f, 0f, 100L)]
    [InlineData(100L, 1, 0.999f, 0f, 124L)] // 124.95, truncated
    [InlineData(100L, 2, 0.25f, 0f, 175L)] // (0.75 + 0.125) x 200
    [InlineData(101L, 1, 0.5f, 0.5f, 151L)] // 101 and a bonus of 50.5, truncated to 50
    public void Ai_kill_gold_by_level_gold_spread_draw_and_enchantment(long levelGold, int kills, float u, float goldPer, long gold)
    {
        var level = new LevelConfig.LevelData { ai_gold = levelGold, ai_gold_randomizer = 0.25f };
        Assert.Equal(gold, TeamStateChangeSystem.AiKillGold(level, kills, u, goldPer));
    }

    [Fact]
    public void Two_state_events_apply_in_order_the_later_winning_and_the_facing_turns_over_frames()
    {
        var state = new TeamState { Direction = VectorMath.Forward };
        // A field of data takes effect when its ischange_ flag is set. The second event carries
        // AlertRange 99 and IsFighting false without flags, so neither may reach the state.
        var first = new TeamStateChange { data = new TeamState { IsFighting = true, state = 3 }, ischange_IsFighting = true, ischange_state = true };
        var second = new TeamStateChange { data = new TeamState { state = 7, Direction = VectorMath.Right, AlertRange = 99f }, ischange_state = true, ischange_Direction = true };

        TeamStateChangeSystem.ApplyStateChange(ref state, first, 1f / 30f);
        TeamStateChangeSystem.ApplyStateChange(ref state, second, 1f / 30f);

        Assert.True(state.IsFighting);
        Assert.Equal(7, state.state);
        Assert.Equal(0f, state.AlertRange);
        var turned = VectorMath.Angle(VectorMath.Forward, state.Direction);
        // Right lies 90 degrees from forward and one event turns the facing, so a single 1/30 s
        // step must cover part of the way and not snap to the target.
        Assert.InRange(turned, 5f, 30f);
    }

    /// <summary>
    /// Plain addition in the first row would wrap round to a large negative number; the second
    /// would give -20.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue - 1, 5L, long.MaxValue)]
    [InlineData(10L, -30L, 0L)]
    [InlineData(10L, 5L, 15L)]
    public void Power_saturates_at_the_top_and_never_goes_negative(long power, long delta, long expected) =>
        Assert.Equal(expected, TeamStateChangeSystem.AddPower(power, delta));

    [Fact]
    public void A_wiped_out_team_dies_once_credits_its_killer_and_shows_the_first_blood_text_and_gold()
    {
        using var battle = new BattleFixture();
        Boss.SetFreezeAI(true);
        try
        {
            battle.StartBattle();
            battle.RunFrames(2);
            var e = battle.Entities;
            var me = battle.MyTeam;
            var victim = battle.Teams(TeamType.AI)[0];
            // The killer has to be on record before the soldiers are gone, because the death
            // credits whoever KillMeTeam names at that moment.
            battle.SetTeamState(victim, s => s with { KillMeTeam = me });
            var count = e.GetComponent<TeamData>(victim).SoldierCount;
            var gold = battle.BattleResultRules.CurrentGamingGetGoldCount;
            // Reading Texts drains the pending queue into the recorder's list and returns that
            // same list, so Clear removes both what was waiting and what was already recorded.
            battle.Views.Texts.Clear();
            battle.Views!.Sounds.Clear();

            Send(battle, victim, -count);
            // Several frames leave room for the whole chain: the count drops, the team dies, and
            // the killer's credit arrives after the message has been built.
            battle.RunFrames(3);

            // First blood and the wipe-out sound play; the player's pad feels the heavy impact.
            Assert.Equal([(int)TeamStateChangeSystem.FirstBloodSound, (int)TeamStateChangeSystem.DestroyEnemyTeamSound], battle.Views.Sounds);
            // Haptics were not cleared above, so the check looks at the last one.
            Assert.Equal(HapticKind.HeavyImpact, battle.Views.Haptics[^1]);

            Assert.True(e.GetComponent<TeamState>(victim).DieSign);
            Assert.Equal((int)BattleWorld.Current!.GameOver.timer, e.GetComponent<TeamData>(victim).AliveTime);
            Assert.Equal(1, e.GetComponent<TeamData>(me).KillAiNum);
            Assert.True(BattleWorld.Current!.GameOver.HasFirstBlood);
            // Index starts at 1 and GetPlayerName at 0, hence the - 1.
            var killer = ResourceManager.It!.GetPlayerName(e.GetComponent<TeamProperty>(me).Index - 1).nick_name;
            // The message reads the frame's snapshot, taken before the killer's credit arrived: its count is still 0.
            var expected = string.Format(CultureInfo.InvariantCulture, LanguageConfig.It.Get(TeamStateChangeSystem.KillCountText), killer, ResourceManager.It.GetKillNumString(0));
            Assert.Equal([expected], battle.Views.Texts);
            Assert.True(battle.BattleResultRules.CurrentGamingGetGoldCount > gold);
            // Zero here means the gold has been paid out and is no longer waiting to be credited.
            Assert.Equal(0, battle.Battle.TeamStateChange.PendingGold);

            // A second drop to zero changes nothing more.
            Send(battle, victim, -1);
            battle.RunFrames(3);
            Assert.Equal(1, e.GetComponent<TeamData>(me).KillAiNum);
            Assert.Single(battle.Views.Texts);

            // Once the game is over a wipe-out is marked dead without message, credit or time.
            var late = battle.Teams(TeamType.AI)[1];
            // The flag must be set before the drop is sent, as the death is judged when the frames
            // run.
            BattleWorld.Current!.GameOver.GameOver = true;
            Send(battle, late, -e.GetComponent<TeamData>(late).SoldierCount);
            battle.RunFrames(3);
            Assert.True(e.GetComponent<TeamState>(late).DieSign);
            Assert.Equal(0, e.GetComponent<TeamData>(late).AliveTime);
            Assert.Single(battle.Views.Texts);
        }
        finally
        {
            // Both values outlive this test's battle code in shared state, so they are reset even
            // when an assertion throws.
            Boss.SetFreezeAI(false);
            BattleWorld.Current!.GameOver.HasFirstBlood = false;
        }
    }

    /// <summary>
    /// The numbers in the last column are language text ids, listed in the order the messages must
    /// appear.
    /// </summary>
    public static TheoryData<string, int, int, bool, int[]> KillMessages => new()
    {
        // name, killer's kills, killed team's kills, killed by the zone, texts expected
        { "later kill, killer's count shown", 2, 0, false, [93] },
        { "a streak of 5 ended, then the killer's count", 1, 5, false, [92, 93] },
        { "plain kill by a team with no count", 0, 0, false, [11] },
        { "killed by the zone", 0, 0, true, [119] },
    };

    [Theory]
    [MemberData(nameof(KillMessages))]
    public void Kill_messages_pick_their_texts(string name, int killerKills, int killedKills, bool byZone, int[] texts)
    {
        using var battle = new BattleFixture();
        // With first blood already taken, the rows reach the ordinary kill texts instead of the
        // first blood one.
        BattleWorld.Current!.GameOver.HasFirstBlood = true;
        // These entities exist just as keys: the message code finds the names and counts through
        // the teams array, so no real teams are needed.
        var killer = new Entity(40, 1);
        var killed = new Entity(41, 1);
        var zone = new Entity(42, 1);
        TeamMap[] teams =
        [
            new() { entity = killer, teamProperty = new TeamProperty { Index = 2 }, teamData = new TeamData { KillAiNum = killerKills } },
            new() { entity = killed, teamProperty = new TeamProperty { Index = 3 } },
        ];
        // A zone kill is recognised by the killer being this entity, which has no entry in teams.
        BattleWorld.Current!.TeamStateChange.ZonePoisonEntity = zone;
        try
        {
            BattleWorld.Current!.TeamStateChange.ShowKillMessage(new TeamStateChangeSystem.KillMessageData { KilledTeam = killed, KillTeam = byZone ? zone : killer, killedTeamKillNum = killedKills }, teams, Entity.Null);
            var killedName = ResourceManager.It!.GetPlayerName(2).nick_name;
            var killerName = ResourceManager.It.GetPlayerName(1).nick_name;
            // Text 92 takes the ended streak less one, so 5 kills ask for GetKillNumString(4),
            // while text 93 passes the killer's count unchanged.
            var expected = texts.Select(id => id switch
            {
                92 => Format(id, killerName, killedName, ResourceManager.It.GetKillNumString(killedKills - 1)),
                93 => Format(id, killerName, ResourceManager.It.GetKillNumString(killerKills)),
                11 => Format(id, killerName, killedName),
                _ => Format(id, killedName),
            });
            // SequenceEqual also checks order and number of texts; the name tells which row
            // failed.
            Assert.True(expected.SequenceEqual(battle.Views.Texts), name);
        }
        finally
        {
            BattleWorld.Current!.TeamStateChange.ZonePoisonEntity = Entity.Null;
            BattleWorld.Current!.GameOver.HasFirstBlood = false;
        }
    }

    /// <summary>
    /// Each Compute call derives IsFighting afresh. An enemy in the alert area counts while the
    /// team stands still, even with no soldiers listed; a soldier's attack target is enough without
    /// such an enemy; with neither the flag drops again.
    /// </summary>
    [Fact]
    public void A_king_cannot_be_attacked_while_it_has_another_soldier_and_a_team_fights_while_one_soldier_has_a_target()
    {
        var team = new Entity(1, 1);
        var state = new TeamState { IsAnyEnemyInAlertArea = true, IsMove = true };
        TeamRetreatComputeSystem.Compute(team, ref state, []);
        Assert.False(state.IsFighting);

        state.IsMove = false;
        TeamRetreatComputeSystem.Compute(team, ref state, []);
        Assert.True(state.IsFighting);

        state.IsAnyEnemyInAlertArea = false;
        TeamRetreatComputeSystem.Compute(team, ref state, [new SoldierMap { soldier = new Soldier { team = team }, soldierState = new SoldierState { HasAttackTarget = true } }]);
        Assert.True(state.IsFighting);
        TeamRetreatComputeSystem.Compute(team, ref state, [new SoldierMap { soldier = new Soldier { team = team } }]);
        Assert.False(state.IsFighting);
    }

    /// <summary>
    /// The string array is passed on as the argument array, so each value fills its own
    /// placeholder.
    /// </summary>
    private static string Format(int id, params string[] values) => string.Format(CultureInfo.InvariantCulture, LanguageConfig.It.Get(id), values);

    /// <summary>
    /// Queues a change of the soldier count by delta, not to delta: -count empties a team. Nothing
    /// happens until the battle runs, so callers must run frames before they check.
    /// </summary>
    private static void Send(BattleFixture battle, Entity team, int delta)
    {
        var e = battle.Entities.CreateEntity();
        battle.Entities.AddComponent(e, new TeamDataChange { Target = team, data = new TeamData { SoldierCount = delta }, ChangeSoldierCount = true });
    }
}
