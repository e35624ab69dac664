/*
 * Covers how a season reply is parsed and when SeasonManager asks for the next one. Reply builds
 * the server's JSON, and the tests either pass it to Parse or hand it to a manager through a load
 * delegate that returns a finished task. The manager's clock is a delegate too, so one test steps
 * time and runs frames to count the calls, and another swaps the answer for broken text between
 * two loads. Managers are destroyed in a finally block, even when an assertion fails.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Pellwick.Startup;
using VLMSaves;
using Warhost.Seasons;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Seasons;

[Collection(EngineHostCollection.Name)]
public sealed class SeasonManagerTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// With no levels given, the chapters hold 10, 10 and 5 levels. The default end lies a few days
    /// before Now, so a test that needs a running season must pass its own end.
    /// </summary>
    private static string Reply(string id = "season_6", long end = 1_780_000_000, double fiveMod = 5, double tenMod = 5, double fifteenMod = -10, params int[] levels)
    {
        var content = new SeasonData
        {
            ATeamData = new SeasonData.TeamData { FiveDayWinCount = 40, TenDayWinCount = 48, FifteenDayWinCount = 55 },
            chapterDatas = [.. (levels.Length == 0 ? [10, 10, 5] : levels).Select(n => new SeasonData.SeasonChapterData
            {
                levelDatas = [.. Enumerable.Range(0, n).Select(_ => new SeasonData.LevelAwardData())],
            })],
        };
        // The season content goes in as a string holding JSON, not as a nested object, so a reader
        // has to parse twice. The win adjustment sits outside that string.
        return new JsonObject
        {
            ["seasonID"] = id,
            ["seasonNum"] = 6,
            ["startSeasonTime"] = end - (28 * 86_400),
            ["endSeasonTime"] = end,
            ["ATeamData"] = new JsonObject { ["nameID1"] = 8220, ["nameID2"] = 8225, ["flagImgName"] = "f", ["flagSymbolsImgName"] = "s", ["troopID"] = 2, ["troopAddValue"] = 0.15 },
            ["BTeamData"] = new JsonObject { ["troopID"] = 3, ["troopAddValue"] = 0.1 },
            ["teamWinMod"] = new JsonObject { ["FiveDayWinCount"] = fiveMod, ["TenDayWinCount"] = tenMod, ["FifteenDayWinCount"] = fifteenMod },
            ["seasonConfigID"] = "season_emberfall",
            ["currentSeasonData"] = content.ToString(),
        }.ToJsonString();
    }

    [Fact]
    public void A_reply_gives_the_season_with_its_levels_summed_and_the_adjustment_added_to_side_A()
    {
        var info = SeasonManager.Parse(Reply());
        // The maximum level is the sum over the chapters: 10 + 10 + 5 = 25.
        Assert.Equal(("season_6", 6, "season_emberfall", 25), (info.seasonID, info.seasonNum, info.seasonConfigID, info.maxLevel));
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(1_780_000_000), info.endSeasonTime);
        // Each adjustment is added to its own win count, and a negative one lowers it: 40 + 5 =
        // 45, 48 + 5 = 53, 55 - 10 = 45.
        Assert.Equal((45.0, 53.0, 45.0), (info.currentSeasonData.ATeamData!.FiveDayWinCount, info.currentSeasonData.ATeamData.TenDayWinCount, info.currentSeasonData.ATeamData.FifteenDayWinCount));
        Assert.Equal((2, 0.15f, "f"), (info.ATeamData.troopID, info.ATeamData.troopAddValue, info.ATeamData.flagImgName));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"seasonID":"s","currentSeasonData":"{}"}""")] // no teamWinMod
    [InlineData("""{"seasonID":"s","teamWinMod":{},"currentSeasonData":"{\"chapterDatas\":[]}"}""")] // content without ATeamData
    [InlineData("""{"seasonID":"s","teamWinMod":{},"currentSeasonData":"[1]"}""")]
    public void An_unreadable_reply_is_refused(string payload)
    {
        // The payloads fail at different depths (outer text, missing adjustment, missing side A,
        // content that is an array), so the exception type is left open.
        Assert.ThrowsAny<Exception>(() => SeasonManager.Parse(payload));
    }

    [Fact]
    public void A_load_plans_the_next_just_after_the_end_and_a_season_that_keeps_coming_back_ended_is_asked_for_once_a_floor()
    {
        using var host = TestHost.Create();
        MonoBehaviorEvents.EnsureOn(host.Scenes.CreateObject("Events"));
        var now = Now;
        var calls = 0;
        var end = new DateTimeOffset(now.AddHours(1)).ToUnixTimeSeconds();
        // The end and the clock are captured variables. The end stays fixed at one hour after the
        // start while the test moves the clock.
        var manager = new SeasonManager(() => true, () => { calls++; return Task.FromResult(Reply(end: end)); }, () => now);
        var published = new List<SeasonInfo>();
        manager.OnSeasonConfigUpdated += published.Add;
        var callbacks = 0;
        try
        {
            manager.LoadCurrentConfig(() => callbacks++);
            // The load's task is already finished, so the result, the callback and the event are
            // expected by the time the call returns.
            Assert.Equal((1, 1, 1), (calls, callbacks, published.Count));
            Assert.Equal(DateTime.UnixEpoch.AddSeconds(end + 1), manager.NextInfoUpdate);

            // Frames before the end ask nothing; the first after it asks once.
            host.RunFrames(1);
            Assert.Equal(1, calls);
            // Two seconds after the end is one second past the planned update at end + 1.
            now = now.AddHours(1).AddSeconds(2);
            host.RunFrames(1);
            Assert.Equal(2, calls);

            // The server still answers with the season that has ended: the frames after wait for the floor.
            for (var i = 0; i < 100; i++)
            {
                // A hundred steps of 33 ms make 3.3 s, so the reload floor has to be longer than
                // that for the count to stay at 2.
                now = now.AddMilliseconds(33);
                host.RunFrames(1);
            }

            Assert.Equal(2, calls);
            now = now.Add(SeasonManager.ReloadFloor);
            host.RunFrames(1);
            Assert.Equal(3, calls);
        }
        finally
        {
            manager.OnDestroy();
        }
    }

    [Fact]
    public void A_failed_load_keeps_the_season_shown_and_its_plan_and_still_calls_back()
    {
        var answer = Reply();
        var manager = new SeasonManager(() => true, () => Task.FromResult(answer), () => Now);
        try
        {
            manager.LoadCurrentConfig(null);
            var shown = manager.GetSeasonInfo();
            var plan = manager.NextInfoUpdate;
            // The load delegate reads this variable when called, so the second load gets text that
            // does not parse.
            answer = "{broken";
            var called = false;
            manager.LoadCurrentConfig(() => called = true);
            Assert.True(called);
            // Compared by reference: the failed load must leave the very same object in place, not
            // an equal copy.
            Assert.Same(shown, manager.GetSeasonInfo());
            Assert.Equal(plan, manager.NextInfoUpdate);
        }
        finally
        {
            manager.OnDestroy();
        }
    }
}
