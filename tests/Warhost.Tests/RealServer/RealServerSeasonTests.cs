using Nakama;
using Pellwick;
using Pellwick.Services;
using Warhost.Seasons;

namespace Warhost.Tests.RealServer;

/// <summary>"get_current_season" on the real server: the shipped calendar by the server's clock, records an operator changes, and payloads it refuses.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class RealServerSeasonTests
{
    [RealServerFact]
    public void The_server_gives_the_season_of_the_shipped_calendar_by_its_clock_and_takes_the_operators_adjustment()
    {
        using var game = RealServerGame.StartConnected();
        var manager = ServicesManager.Get<SeasonManager>()!;
        game.RunUntil(() => manager.FromServer, 300);

        // The same season the game works out offline from its own copy of the calendar, by the real date.
        var shown = manager.GetSeasonInfo()!;
        var expected = LocalSeasonCalendar.CurrentSeason(DateTime.UtcNow)!;
        Assert.Equal((expected.seasonID, expected.seasonNum, expected.seasonConfigID, expected.maxLevel), (shown.seasonID, shown.seasonNum, shown.seasonConfigID, shown.maxLevel));
        Assert.Equal((expected.startSeasonTime, expected.endSeasonTime), (shown.startSeasonTime, shown.endSeasonTime));
        Assert.Equal(expected.ATeamData, shown.ATeamData);
        Assert.Equal(expected.BTeamData, shown.BTeamData);
        Assert.Equal(expected.currentSeasonData.ATeamData!.FifteenDayWinCount, shown.currentSeasonData.ATeamData!.FifteenDayWinCount);

        // An operator's adjustment of this season's contest reaches the next answer; a malformed one is ignored.
        var fifteen = expected.currentSeasonData.ATeamData.FifteenDayWinCount;
        var controller = NakamaController.Instance!;
        RealGameServer.PutServerRecordAsync("SeasonTeamWinMod", shown.seasonID, """{"FiveDayWinCount":1,"TenDayWinCount":2,"FifteenDayWinCount":-7.5}""").GetAwaiter().GetResult();
        var adjusted = SeasonManager.Parse(game.Await(controller.RpcAsync(SeasonManager.RpcId, null)).Payload);
        Assert.Equal(fifteen - 7.5, adjusted.currentSeasonData.ATeamData!.FifteenDayWinCount);
        RealGameServer.PutServerRecordAsync("SeasonTeamWinMod", shown.seasonID, """{"FiveDayWinCount":"lots"}""").GetAwaiter().GetResult();
        var plain = SeasonManager.Parse(game.Await(controller.RpcAsync(SeasonManager.RpcId, null)).Payload);
        Assert.Equal(fifteen, plain.currentSeasonData.ATeamData!.FifteenDayWinCount);

        // The function takes no payload.
        var refused = Assert.IsType<ApiResponseException>(Catch(game, controller.RpcAsync(SeasonManager.RpcId, "{}")));
        Assert.Equal(400, refused.StatusCode);
    }

    private static Exception? Catch(ComposedGame game, Task call)
    {
        game.RunUntil(() => call.IsCompleted);
        return call.Exception?.GetBaseException();
    }
}
