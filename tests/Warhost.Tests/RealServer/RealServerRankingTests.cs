/*
 * Runs the composed game against the live server twice: once for a season report and once for a
 * tournament battle. Each test first puts in place what the game will read, the static
 * SeasonInfo.Current or the server's tournament record, and only then starts the game. It reports
 * through the game's own services, polls until the score comes back, and sends raw RPCs to prove
 * what the server rejects. Both pieces of state outlive a test, so each is put back in a finally
 * block.
 */
using System.Text.Json.Nodes;
using Nakama;
using Pellwick;
using Pellwick.Services;
using Warhost.Seasons;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Tests.RealServer;

/// <summary>
/// The season leaderboard and the tournament on the real server: reports sent by the composed game's result services
/// reach the boards the ranking tab then lists, and reports the game never sends are refused.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class RealServerRankingTests
{
    [RealServerFact]
    public void A_season_report_reaches_the_leaderboard_that_the_ranking_tab_shows()
    {
        var season = CurrentSeasonId();
        // Set before the game starts, with the id the server itself counts on; a report under
        // another season would not show up on the board being polled.
        SeasonInfo.Current = new SeasonInfo { seasonID = season, seasonNum = 3, endSeasonTime = DateTime.UnixEpoch.AddYears(60) };
        try
        {
            using var game = RealServerGame.StartConnected();
            var page = game.Menu!.StartPanel.rankListPanel.rankLeaderboaedsPanel;
            Shop.BattleResultRules.It!.Services.ReportSeasonLeaderboardScore(30);
            // Both halves must hold: a rank beyond ListLimit keeps the wait going even when the
            // score is already 30.
            game.RunUntilServer(() => page.Rules.MeRank <= SeasonLeaderboard.ListLimit && page.Rules.MyRow?.Score == 30);
            Assert.Equal(30, game.App.Startup.playerData.seasonSaveData.Value.leaderboardScore);

            var menu = game.Menu.StartPanel;
            game.Tap(menu.mainMenuItems[Type.ranklist].toggle.RectTransform);
            game.RunUntil(() => !menu.IsSliding);
            game.Tap(menu.rankListPanel.toggles[0].RectTransform);
            game.Frames(3);
            Assert.Equal("30", page.myItem.ScoreT.Text);
            Assert.Equal(page.Rules.MeRank.ToString(System.Globalization.CultureInfo.InvariantCulture), page.myItem.rankT.Text);

            // Reports the game never sends: for another account, or more than a battle gives.
            var own = NakamaController.Session!.UserId;
            // Besides the foreign owner and the 101 points, a score of zero and a payload that
            // does not parse must be turned down too.
            string[] refused =
            [
                Report("00000000-0000-0000-0000-000000000001", 10),
                Report(own, 101),
                Report(own, 0),
                "not json",
            ];
            foreach (var payload in refused)
            {
                // IsType also fails on null, which is what Failure returns when the server accepts
                // the payload.
                var error = Assert.IsType<ApiResponseException>(Failure(game, NakamaController.Instance!.RpcAsync(SeasonLeaderboard.ReportRpcId, payload)));
                Assert.True(error.StatusCode is 400 or 403, payload + ": " + error.StatusCode);
            }
        }
        finally
        {
            // The game is disposed at the end of the try block, so the static is cleared only once
            // nothing is running on it.
            SeasonInfo.Current = null;
        }
    }

    [RealServerFact]
    public void The_tournament_places_the_player_takes_a_battle_report_and_lists_it_on_the_board()
    {
        var id = "krel_" + Guid.NewGuid().ToString("N")[..10];
        Publish(id, endActive: DateTimeOffset.UtcNow.AddYears(1).ToUnixTimeSeconds());
        try
        {
            using var game = RealServerGame.StartConnected();
            var manager = ServicesManager.Get<KrelManager>()!;
            // The suffix matches the currentTournamentIndex of 0 that Publish writes:
            // krel_1a2b3c4d5e is joined as krel_1a2b3c4d5e_0.
            game.RunUntilServer(() => manager.GetCurrentKrelJoined() == id + "_0");

            var menu = game.Menu!.StartPanel;
            var page = menu.rankListPanel.krelPanel;
            game.Tap(menu.mainMenuItems[Type.ranklist].toggle.RectTransform);
            // No page toggle is tapped here: with a tournament running, the tab has to open on
            // page 1 by itself.
            game.RunUntil(() => menu.rankListPanel.ActivePage == 1);
            Shop.BattleResultRules.It!.Services.ReportKrelScore(new KrelScoreReport { didWin = true, troops_1_Killed = 2 });
            // The pattern accepts exactly one row, which works because the fresh id gives a board
            // nobody else has joined.
            game.RunUntilServer(() => page.Rules.Rows is [{ Score: 1, IsMe: true }]);

            // A report beyond one battle is refused and leaves the score.
            var tooMany = new KrelScoreReport { didWin = true, spellsCast = 61 }.ToString();
            var error = Assert.IsType<ApiResponseException>(Failure(game, NakamaController.Instance!.RpcAsync(KrelBoard.ReportRpcId, tooMany)));
            Assert.Equal(400, error.StatusCode);
        }
        finally
        {
            // The record goes back to one long over, so other runs join nothing.
            Publish(id, endActive: DateTimeOffset.UtcNow.AddDays(-2).ToUnixTimeSeconds());
        }
    }

    /// <summary>
    /// Each call writes to the same collection and key, so the closing call replaces the running
    /// tournament. The end time falls a day (86400 s) after endActive: closing with endActive two
    /// days back puts endTime one day back, so both are past.
    /// </summary>
    private static void Publish(string id, long endActive)
    {
        var start = DateTimeOffset.UtcNow.AddYears(-1).ToUnixTimeSeconds();
        var record = new JsonObject
        {
            ["tournamentID"] = id,
            ["currentTournamentIndex"] = 0,
            ["startTime"] = start,
            ["endActive"] = endActive,
            ["endTime"] = endActive + 86400,
            ["nextTime"] = 0,
            ["config"] = new JsonObject { ["title"] = "Cup", ["condition"] = 0, ["playerLimit"] = 50, ["maxScores"] = 1000 },
        };
        RealGameServer.PutServerRecordAsync(KrelManager.CURRENT_KREL_INFO_COLLECTION, KrelManager.CURRENT_KREL_INFO_KEY, record.ToJsonString()).GetAwaiter().GetResult();
    }

    // The season the server counts reports on: its season function's, else the operator's record set here.
    private static string CurrentSeasonId()
    {
        // The RPC needs a session, and this runs before the game has one, so a throwaway account
        // asks.
        var player = ServerPlayer.SignIn("real-ranking-" + Guid.NewGuid().ToString("N"), create: true);
        try
        {
            var reply = ServerPlayer.Wait(() => player.Client.RpcAsync(player.Session, "get_current_season"));
            return JsonNode.Parse(reply.Payload)!["seasonID"]!.GetValue<string>();
        }
        catch (ApiResponseException e) when (e.StatusCode == 404)
        {
            // Only a 404 leads here; another status escapes and fails the test.
            var id = "season_rt_" + Guid.NewGuid().ToString("N")[..8];
            RealGameServer.PutServerRecordAsync("SeasonLeaderboard", "Current", new JsonObject { ["seasonID"] = id }.ToJsonString()).GetAwaiter().GetResult();
            return id;
        }
    }

    private static string Report(string owner, long score) =>
        new JsonObject { ["ownerID"] = owner, ["score"] = score, ["rank"] = 1, ["metaData"] = "{}" }.ToJsonString();

    /// <summary>
    /// Returns the error instead of rethrowing it as Await would, unwrapped from the task's
    /// AggregateException; null means the task did not fault.
    /// </summary>
    private static Exception? Failure(ComposedGame game, Task task)
    {
        game.RunUntil(() => task.IsCompleted);
        return task.Exception?.InnerException;
    }
}
