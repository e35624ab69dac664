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

        Assert.InRange(result.Seconds, 1f, 180.1f);
        if (result.Seconds < 180f)
        {
            Assert.False(result.Win); // only the player's wipe-out ends a battle early
        }

        var aiTeams = Warhost.Config.Tables.LevelConfig.It.GetData(10).AI.Length;
        Assert.Equal(aiTeams + 1, result.Teams.Count);
        Assert.Equal(Enumerable.Range(1, aiTeams + 1), result.Teams.Select(t => t.Rank));
        Assert.Single(result.Teams, t => t is { Type: TeamType.Player, Team: 1 });
        Assert.Equal(result.Teams[0].Type == TeamType.Player, result.Win);
        Assert.True(result.Teams.Sum(t => t.Kills) > 0, "armies fought and soldiers died");
        var powers = result.Teams.Select(t => t.Power).ToList();
        Assert.Equal(powers.OrderDescending(), powers);

        var lines = result.Lines(json: true).ToList();
        Assert.Equal(result.Teams.Count + 1, lines.Count);
        using var first = JsonDocument.Parse(lines[0]);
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
    }
}
