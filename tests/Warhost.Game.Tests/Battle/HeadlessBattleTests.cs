/*
 * Runs complete battles without a display and checks their results, their printed lines and their
 * repeatability. Two tests use the HeadlessBattle runner; the last steps a fixture frame by frame,
 * so that it can choose the number of worker threads. Repeatability is tested by comparing text
 * from two runs with equal seed and level.
 */
using System.Globalization;
using System.Text.Json;
using Warhost.Battle;
using Warhost.Battle.Components;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class HeadlessBattleTests
{
    [Fact]
    public void A_battle_runs_to_its_time_or_the_players_end_and_ranks_the_armies_that_fought_by_power()
    {
        var result = HeadlessBattle.Run(seed: 5, level: 10);

        // The upper bound leaves a tenth of a second over the 180-second limit for the frame that
        // crosses it.
        Assert.InRange(result.Seconds, 1f, 180.1f);
        if (result.Seconds < 180f)
        {
            // Early only by the player's wipe-out (a loss) or as the last army standing (a win).
            var othersStanding = result.Teams.Any(t => t.Type != TeamType.Player && t.Soldiers > 0);
            // An early end with another army still standing means that the player was wiped out;
            // with none standing the player has won.
            Assert.Equal(!othersStanding, result.Win);
        }

        var aiTeams = Warhost.Config.Tables.LevelConfig.It.GetData(10).AI.Length;
        Assert.Equal(aiTeams + 1, result.Teams.Count);
        // Ranks must run from 1 without gaps or ties, in the order of the list: the player's army
        // plus one per AI entry of the level.
        Assert.Equal(Enumerable.Range(1, aiTeams + 1), result.Teams.Select(t => t.Rank));
        Assert.Single(result.Teams, t => t is { Type: TeamType.Player, Team: 1 });
        Assert.Equal(result.Teams[0].Type == TeamType.Player, result.Win);
        Assert.True(result.Teams.Sum(t => t.Kills) > 0, "armies fought and soldiers died");
        var powers = result.Teams.Select(t => t.Power).ToList();
        // Sorting a list already in descending order changes nothing, so equality proves the
        // order.
        Assert.Equal(powers.OrderDescending(), powers);

        var lines = result.Lines(json: true).ToList();
        Assert.Equal(result.Teams.Count + 1, lines.Count);
        using var first = JsonDocument.Parse(lines[0]);
        // Compares names and their order, so renaming, adding or moving a field in the output
        // fails here.
        Assert.Equal(["rank", "team", "type", "race", "power", "soldiers", "kills", "aliveTime"], first.RootElement.EnumerateObject().Select(p => p.Name));
        using var summary = JsonDocument.Parse(lines[^1]);
        Assert.Equal(["result", "seconds", "frames", "spells", "projectiles", "summons", "chests"], summary.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(result.Win ? "win" : "lose", summary.RootElement.GetProperty("result").GetString());
    }

    [Fact]
    public void The_same_seed_gives_the_same_battle()
    {
        var first = HeadlessBattle.Run(seed: 11, level: 30, gameTime: 20).Lines(json: false).ToList();
        var second = HeadlessBattle.Run(seed: 11, level: 30, gameTime: 20).Lines(json: false).ToList();
        Assert.Equal(first, second);

        // A whole battle, with its zone phases, overtime and end.
        var whole = HeadlessBattle.Run(seed: 11, level: 30);
        Assert.Equal(whole.Lines(json: false), HeadlessBattle.Run(seed: 11, level: 30).Lines(json: false));
    }

    [Fact]
    public void A_whole_battle_plays_the_same_with_jobs_on_worker_threads()
    {
        Assert.Equal(WholeBattle(workers: 0), WholeBattle(workers: 4));
    }

    /// <summary>A battle run to its end panel; per team its rank, counters and power, and the battle's length.</summary>
    private static List<string> WholeBattle(int workers)
    {
        // Seed and level are fixed, so the worker count is the only difference between the
        // compared runs.
        using var battle = new BattleFixture(level: 20, seed: 3, workers: workers);
        battle.StartBattle();
        var frames = 0;
        while (!battle.BattleResultRules.IsShown)
        {
            // Stops a battle that never ends after 9000 frames, where the loop would otherwise
            // hang the test run.
            Assert.True(frames++ < 300 * 30, "the battle ends");
            battle.RunFrames(1);
        }

        return
        [
            $"frames {frames}",
            .. battle.BattleResultRules.Rows.Select(r => string.Create(CultureInfo.InvariantCulture,
                $"{r.teamID} soldiers {r.data.SoldierCount} kills {r.data.KillSoldierNum} ai {r.data.KillAiNum} power {r.data.Power} alive {r.data.AliveTime}")),
        ];
    }
}
