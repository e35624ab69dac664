using System.Globalization;
using System.Text.Json.Nodes;
using Pellwick;
using Pellwick.Services;
using Warhost.Backend.Social;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Storage;
using Warhost.Seasons;
using Warhost.TestSupport;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Tests;

/// <summary>
/// The composed game's tournament: the player placed while it runs, the ranking tab opening on its page with the
/// goal and countdown, the board listed at most once a minute, battles reported, and rewards paid with their place.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class TournamentTabTests
{
    private const string DeviceId = "composed-device-tournament";

    [Fact]
    public void A_running_tournament_places_the_player_lists_its_board_takes_reports_and_pays_rewards_with_their_place()
    {
        var server = new InMemoryGameServer { KrelTournamentId = "T" };
        var start = (int)ComposedGame.Start.ToUnixTimeSeconds();
        server.PutSystem(KrelManager.CURRENT_KREL_INFO_COLLECTION, KrelManager.CURRENT_KREL_INFO_KEY, new JsonObject
        {
            ["tournamentID"] = "T",
            ["startTime"] = start - 3600,
            ["endActive"] = start + (2 * 3600) + (45 * 60) + 30,
            ["endTime"] = start + 86400,
            ["nextTime"] = start + (2 * 86400),
            ["config"] = new JsonObject { ["title"] = "Cup", ["condition"] = 2 },
        }.ToJsonString(), publicRead: true);
        server.PutSystem(nameof(VLMSaves.KrelRewardsData), "Singleton", new JsonObject
        {
            ["rewardData"] = new JsonArray(Rank(1, 50), Rank(2, 25)),
        }.ToJsonString());
        var dataDir = Directory.CreateTempSubdirectory("warhost-composed-tournament-").FullName;
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), DeviceId);
        try
        {
            using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = dataDir });
            var manager = ServicesManager.Get<KrelManager>()!;
            game.RunUntil(() => manager.GetCurrentKrelJoined() == "T_0");
            Assert.True(manager.IsTournamentActive());
            Assert.Equal("0", server.RpcCalls.Single(c => c.Id == "join_krel").Payload);

            // The tab opens on the tournament: goal, countdown in whole hours, and the board with the player on it.
            var menu = game.Menu!.StartPanel;
            var page = menu.rankListPanel.krelPanel;
            game.Tap(menu.mainMenuItems[Type.ranklist].toggle.RectTransform);
            game.RunUntil(() => page.Rules.Rows.Count == 1);
            Assert.Equal(1, menu.rankListPanel.ActivePage);
            Assert.Equal((Text(943), Text(974), Text(977)), (page.krelGoalLabelT.Text, page.krelGoalT.Text, page.timerLabelT.Text));
            Assert.StartsWith("2:4", page.timerT.Text, StringComparison.Ordinal);
            var listings = page.Rules.ListingCount;

            // Shown again within the minute: no second listing; after it, one.
            menu.OpenPanel(Type.main);
            game.Frames(2);
            menu.OpenPanel(Type.ranklist);
            game.Frames(5);
            Assert.Equal(listings, page.Rules.ListingCount);
            var clock = Backend.NetworkTime.It;
            clock.SetTime(clock.GetCurrentTime().AddSeconds(61));
            menu.OpenPanel(Type.main);
            game.Frames(2);
            menu.OpenPanel(Type.ranklist);
            game.RunUntil(() => page.Rules.ListingCount == listings + 1);

            // A won battle's statistics go out with the player's name; the page, shown, lists the new score.
            var report = new KrelScoreReport { didWin = true, troops_2_Killed = 4, winStreak = 1 };
            Shop.EndPanel.It!.Services.ReportKrelScore(report);
            game.RunUntil(() => page.Rules.Rows is [{ Score: 1 }]);
            var sent = JsonNode.Parse(server.KrelReports.Single().Payload)!.AsObject();
            Assert.Equal(["didWin", "troops_1_Recruited", "troops_2_Recruited", "troops_3_Recruited", "troops_4_Recruited", "troops_5_Recruited",
                "spellsCast", "commandersKilled", "troops_1_Killed", "troops_2_Killed", "troops_3_Killed", "troops_4_Killed", "troops_5_Killed",
                "winStreak", "metaData"], sent.Select(p => p.Key));
            Assert.Equal(NakamaController.Account!.User.Username, JsonNode.Parse(sent["metaData"]!.GetValue<string>())!["username"]!.GetValue<string>());

            // A reward arriving while the page is shown is paid at once, with the place its amount earns; a player's "reward" is not.
            var own = server.UserIdOf(DeviceId);
            var gems = game.App.Startup.playerData.GemCount.Value;
            server.SendLive(own, NotificationCodes.TournamentReward, Gems(99), senderId: "someone-else", subject: "T");
            var paid = server.SendLive(own, NotificationCodes.TournamentReward, Gems(25), subject: "T");
            game.RunUntil(() => !server.NotificationIdsOf(own).Contains(paid));
            var popup = Assert.Single(game.Menu.PopupPanelOverlayRoot.Children.Select(c => c.GetComponent<LBRewardEarningPopCtrl>()).OfType<LBRewardEarningPopCtrl>());
            Assert.Equal("2", popup.rankTxt.Text);
            Assert.Equal(gems + 25, game.App.Startup.playerData.GemCount.Value);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static string Text(int id) => LanguageConfig.It.Get(id);

    private static JsonObject Drop(int gems) => new() { ["currencyType"] = (int)ShopConfig.CurrencyType.Gem, ["PN"] = 0, ["count"] = gems, ["typeID"] = 0 };

    private static string Gems(int gems) => Drop(gems).ToJsonString();

    private static JsonObject Rank(int rank, int gems) => new() { ["rank"] = rank, ["reward"] = Drop(gems) };
}
