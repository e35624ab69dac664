using System.Text.Json.Nodes;
using Pellwick.Services;
using Warhost.Seasons;
using Warhost.TestSupport;

namespace Warhost.Tests.Seasons;

/// <summary>The season from the game server ("get_current_season") as the connected composed game takes it.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class SeasonServerTests
{
    private static readonly DateTime Season6Start = new(2026, 5, 25, 0, 0, 0, DateTimeKind.Utc);

    // The reply of season 6 or 7 of the shipped calendar, with the server's adjustment of side A's shares.
    private static string Reply(int number, double mod)
    {
        var start = Season6Start.AddDays(28 * (number - 6));
        var info = LocalSeasonCalendar.CurrentSeason(start.AddHours(1))!;
        return new JsonObject
        {
            ["seasonID"] = info.seasonID,
            ["seasonNum"] = info.seasonNum,
            ["startSeasonTime"] = new DateTimeOffset(info.startSeasonTime).ToUnixTimeSeconds(),
            ["endSeasonTime"] = new DateTimeOffset(info.endSeasonTime).ToUnixTimeSeconds(),
            ["ATeamData"] = new JsonObject { ["nameID1"] = 8220, ["nameID2"] = 8225, ["troopID"] = 2, ["troopAddValue"] = 0.15 },
            ["BTeamData"] = new JsonObject { ["nameID1"] = 8221, ["nameID2"] = 8226, ["troopID"] = 3, ["troopAddValue"] = 0.1 },
            ["teamWinMod"] = new JsonObject { ["FiveDayWinCount"] = mod, ["TenDayWinCount"] = mod, ["FifteenDayWinCount"] = mod },
            ["seasonConfigID"] = info.seasonConfigID,
            ["currentSeasonData"] = info.currentSeasonData.ToString(),
        }.ToJsonString();
    }

    [Fact]
    public void The_servers_season_replaces_the_shipped_one_and_is_asked_for_again_once_just_after_its_end()
    {
        var server = new InMemoryGameServer();
        var number = 6;
        server.SeasonReply = () => Reply(number, -10);
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });
        var manager = ServicesManager.Get<SeasonManager>()!;
        game.RunUntil(() => manager.FromServer, 300);
        var page = Assert.IsType<SeasonPanelView>(game.Menu!.StartPanel.StartMainPanel.SeasonPanelView);
        game.RunUntil(() => page._seasonInfo == manager.GetSeasonInfo(), 30);

        // The content's day-15 share of 44 with the server's -10: the prize of this season will be judged by 34.
        var info = page._seasonInfo!;
        Assert.Equal(("season_6", 34.0), (info.seasonID, info.currentSeasonData.ATeamData!.FifteenDayWinCount));
        var p = game.App.Startup.playerData.seasonSaveData.Value;
        Assert.Equal(34.0, p.finalAScore);
        Assert.InRange(p.currentAScore, 34.0, 43.0);
        Assert.Equal(info.endSeasonTime.AddSeconds(1), manager.NextInfoUpdate);
        int Calls() => server.RpcCalls.Count(c => c.Id == SeasonManager.RpcId);
        var calls = Calls();

        // Past the end the server answers with season 7: one request, and the page changes season.
        number = 7;
        game.Frames(200);
        game.Advance(info.endSeasonTime.AddSeconds(2) - game.Clock.GetUtcNow().UtcDateTime);
        game.Focus(false);
        game.Frames(1);
        game.Focus(true);
        game.RunUntil(() => page._seasonInfo?.seasonID == "season_7", 300);
        game.Frames(30);
        Assert.Equal(calls + 1, Calls());
        Assert.Equal("season_7", game.App.Startup.playerData.seasonSaveData.Value.seasonID);
    }
}
