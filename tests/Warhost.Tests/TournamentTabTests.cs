using System.Globalization;
using System.Text.Json.Nodes;
using Pellwick;
using Pellwick.Services;
using Warhost.Backend.Social;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Storage;
using Warhost.Game.Tests.Player;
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
        var server = RunningTournament(new JsonObject { ["title"] = "Cup", ["condition"] = 2 }, Rank(1, 50), Rank(2, 25));
        var dataDir = DataDirWithDevice();
        try
        {
            using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = dataDir });
            var manager = ServicesManager.Get<KrelManager>()!;
            game.RunUntil(() => manager.GetCurrentKrelJoined() == "T_0");
            Assert.True(manager.IsTournamentActive());
            Assert.Equal("0", server.RpcCalls.Single(c => c.Id == "join_krel").Payload);
            Assert.Equal("True troopsKilled", game.Analytics.Game("krel_stats").Single().Values("is_krel_active", "krel_condition"));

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
            Shop.BattleResultRules.It!.Services.ReportKrelScore(report);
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
            var granted = game.Analytics.Game("krel_rewards").Single();
            Assert.Equal("troopsKilled 2 True Gem 25", granted.Values("krel_condition", "final_rank", "is_krel_active", "reward_name", "reward_quantity"));
            Assert.DoesNotContain("total_energy", granted.Names);

            // Listed after the play window: the final place is reported once for the tournament, not at later listings.
            popup.Close();
            foreach (var later in new[] { TimeSpan.FromHours(3), TimeSpan.FromSeconds(61) })
            {
                clock.SetTime(clock.GetCurrentTime().Add(later));
                listings = page.Rules.ListingCount;
                menu.OpenPanel(Type.main);
                game.Frames(2);
                menu.OpenPanel(Type.ranklist);
                game.RunUntil(() => !menu.IsSliding);
                game.Tap(menu.rankListPanel.toggles[1].RectTransform);
                game.RunUntil(() => page.Rules.ListingCount > listings && page.Rules.Rows.Count == 1);
                game.Frames(2);
            }

            Assert.True(manager.IsTimeForAwardCalculation());
            var end = game.Analytics.Game("krel_end").Single();
            Assert.Equal("troopsKilled 1 False", end.Values("krel_condition", "final_rank", "is_krel_active"));
            Assert.DoesNotContain("total_energy", end.Names);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_announcement_opens_once_leads_to_the_tournament_page_whose_info_shows_the_rewards_and_whose_banner_follows_the_record()
    {
        var chest = new JsonObject { ["currencyType"] = (int)ShopConfig.CurrencyType.ChestBox, ["PN"] = 3, ["count"] = 1, ["typeID"] = 0 };
        var server = RunningTournament(new JsonObject { ["condition"] = 0, ["bannerBG"] = "banner_3_bg", ["bannerFG"] = "no_such_banner" },
            new JsonObject { ["rank"] = 2, ["reward"] = chest }, Rank(1, 50));
        var dataDir = DataDirWithDevice();
        try
        {
            using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = dataDir });
            var manager = ServicesManager.Get<KrelManager>()!;
            game.RunUntil(() => manager.GetCurrentKrelJoined() is not null);

            // Not at level 1; past it, the announcement gives the goal and the play time left in whole hours.
            var menu = game.Menu!.StartPanel;
            game.Frames(5);
            Assert.Null(menu.OpenedKrelPopup);
            game.App.Startup.playerData.GetPlayerLevel().Value = 2;
            game.RunUntil(() => menu.OpenedKrelPopup is not null);
            var announcement = menu.OpenedKrelPopup!;
            Assert.Equal(Text(943) + "\n" + Text(950), announcement.descriptionT.Text);
            Assert.StartsWith(Text(947) + " 2:4", announcement.timerT.Text, StringComparison.Ordinal);

            // Its button opens the tournament page, whose banner takes the record's known picture and keeps the built-in one for an unknown key.
            game.Tap(announcement.GoBtn.RectTransform);
            game.RunUntil(() => announcement.RectTransform.IsDestroyed && !menu.IsSliding);
            Assert.Equal(((int)Type.ranklist, 1), (menu.CurrentIndex, menu.rankListPanel.ActivePage));
            var page = menu.rankListPanel.krelPanel;
            game.RunUntil(() => page.bannerBG.Sprite?.Name == "banner_3_bg");
            Assert.Equal("icon_trophy", page.bannerFG.Sprite?.Name);

            // The info button: the rules with the goal, and each place's reward in place order, a chest by its quality's name.
            game.Tap(page.infoBtn.RectTransform);
            game.Frame();
            var info = Assert.Single(game.Menu.PopupPanelOverlayRoot.Children.Select(c => c.GetComponent<KRELRewardInfoPopCtrl>()).OfType<KRELRewardInfoPopCtrl>());
            Assert.Equal(Text(KRELRewardInfoPopCtrl.RulesText), info.rulesT.Text);
            Assert.EndsWith(Text(950), info.goalT.Text, StringComparison.Ordinal);
            Assert.Equal(["x50", Text(355)], info.countTexts.Select(t => t.Text));

            // Once per installation: the next start does not announce again.
            game.Restart();
            game.WaitForMainMenu();
            game.App.Startup.playerData.GetPlayerLevel().Value = 2;
            game.RunUntil(() => ServicesManager.Get<KrelManager>()?.GetCurrentKrelJoined() is not null);
            game.Frames(10);
            Assert.Null(game.Menu!.StartPanel.OpenedKrelPopup);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>A server whose tournament "T" began an hour ago, plays for 2:45:30 more, and pays by this reward table.</summary>
    private static InMemoryGameServer RunningTournament(JsonObject config, params JsonNode[] rewards)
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
            ["config"] = config,
        }.ToJsonString(), publicRead: true);
        server.PutSystem(nameof(VLMSaves.KrelRewardsData), "Singleton", new JsonObject { ["rewardData"] = new JsonArray(rewards) }.ToJsonString());
        return server;
    }

    /// <summary>A data folder whose device id is this test's, so the server knows the player across restarts.</summary>
    private static string DataDirWithDevice()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-composed-tournament-").FullName;
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), DeviceId);
        return dataDir;
    }

    private static string Text(int id) => LanguageConfig.It.Get(id);

    private static JsonObject Drop(int gems) => new() { ["currencyType"] = (int)ShopConfig.CurrencyType.Gem, ["PN"] = 0, ["count"] = gems, ["typeID"] = 0 };

    private static string Gems(int gems) => Drop(gems).ToJsonString();

    private static JsonObject Rank(int rank, int gems) => new() { ["rank"] = rank, ["reward"] = Drop(gems) };
}
