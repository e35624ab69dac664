/*
 * Runs the ranking tab against an in-memory server that holds season records and reward
 * notifications, and compares the page, the saved profile and the server's state. Run sets up what
 * a connected test needs: a data directory with a known device id, a one-word filter and a game
 * that has reached the server. OpenSeasonPage and Popups then drive the reward test, which uses
 * two runs on one server and one directory to show that payment survives a restart. Dispose of Run
 * undoes the static state, so a Run must end before the next begins.
 */
using System.Text.Json.Nodes;
using Pellwick;
using Warhost.Backend.Social;
using Warhost.Engine.Storage;
using Warhost.Seasons;
using Warhost.Services;
using Warhost.TestSupport;
using Warhost.Ui;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Tests;

/// <summary>
/// The composed game's ranking tab: the season leaderboard fed by battle reports, with the player's own row, and the
/// season rewards the server sends, each paid once.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class RankingTabTests
{
    /// <summary>
    /// Stored in the data directory and passed to server.UserIdOf, which lets a test address the
    /// player's account before the game has started.
    /// </summary>
    private const string DeviceId = "composed-device-ranking";
    // The season the shipped calendar runs at the composed game's start, which the offline season service takes.
    private static readonly string Season = LocalSeasonCalendar.CurrentSeason(ComposedGame.Start.UtcDateTime)!.seasonID;

    [Fact]
    public void A_season_report_lands_on_the_board_the_page_lists_with_the_players_row_and_censored_names()
    {
        var server = new InMemoryGameServer { SeasonId = Season };
        // Three cases for the name: one in the metadata, empty metadata that falls back on the
        // account's name, and a name on the filter's list.
        server.PutRecord(Season, "first-player", 90, """{"username":"Ace"}""");
        server.PutRecord(Season, "second-player", 80, "{}");
        server.PutRecord(Season, "rude-player", 5, """{"username":"badword"}""");
        using var run = new Run(server);
        var game = run.Game;
        var page = Page(game);
        game.RunUntil(() => page.Rules.Rows.Count == 3);

        // Not on the board yet: the own row is "∞" with the saved score.
        Assert.Equal(SeasonLeaderboard.NotListed, page.Rules.MeRank);
        // The own row exists even without a record on the board, with the infinity sign in place
        // of a rank.
        Assert.Equal("∞", page.myItem.rankT.Text);
        Assert.Equal("0", page.myItem.ScoreT.Text);
        // The metadata's name, else the account's; every shown name goes through the word filter.
        Assert.Equal(["Ace", "second-player", "badword"], page.Rules.Rows.Select(r => r.Name));
        // Keeps the cells in use and sorts them by Index, so the check does not depend on the
        // order in which the list stores its items.
        var cells = page.LoopListContent.Items.OfType<RankingRowItem>().Where(c => c.RectTransform.ActiveSelf).OrderBy(c => c.Index).ToArray();
        // The filter works on the shown text alone: the row in Rules keeps "badword" while its
        // cell shows "*".
        Assert.Equal(["Ace", "second-player", "*"], cells.Take(3).Select(c => c.nameT.Text));

        // A battle's gain goes through the result screen's services; the server's total is kept and the list reloaded.
        Shop.BattleResultRules.It!.Services.ReportSeasonLeaderboardScore(40);
        // A score of 40 falls between 80 and 5, so the player enters at rank 3 once the list has
        // been loaded again.
        game.RunUntil(() => page.Rules.MeRank == 3);
        var sent = JsonNode.Parse(server.RpcCalls.Last(c => c.Id == SeasonLeaderboard.ReportRpcId).Payload)!;
        // The report must name the player's own account and carry the gain as a number, not as
        // text.
        Assert.Equal((server.UserIdOf(DeviceId), 40L), (sent["ownerID"]!.GetValue<string>(), sent["score"]!.GetValue<long>()));
        Assert.Equal(40, game.App.Startup.playerData.seasonSaveData.Value.leaderboardScore);
        Assert.Equal(("3", "40"), (page.myItem.rankT.Text, page.myItem.ScoreT.Text));
        Assert.Equal("Rank_index3", page.myItem.RankImg.Sprite?.Name);
        Assert.EndsWith(" VI", page.Rules.SeasonTitle, StringComparison.Ordinal); // season 6 of the calendar, in Roman numerals
    }

    [Fact]
    public void The_tab_starts_on_the_season_page_opens_on_friends_outside_a_tournament_and_adds_up_its_badges()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Menu!.StartPanel;
        var tab = menu.rankListPanel;
        Assert.Equal(0, tab.ActivePage);
        Assert.True(tab.rankLeaderboaedsPanel.Root.ActiveSelf);

        // The page index was 0 while the tab was closed; opening the tab with no tournament on is
        // what moves it to 2.
        game.Tap(menu.mainMenuItems[Type.ranklist].toggle.RectTransform);
        game.Frames(2);
        Assert.Equal(2, tab.ActivePage);
        Assert.True(tab.rankFriendsPage.ActiveSelf);
        Assert.False(tab.rankLeaderboaedsPanel.Root.ActiveSelf);

        // A level's total score counts the levels below it.
        var levels = Config.Tables.LevelConfig.It;
        Assert.Equal(40, SeasonLeaderboard.LevelToScore(1, 40));
        // Level 3 adds the up_score of levels 1 and 2 to the 40, while level 1 above has nothing
        // below it and stays at 40.
        Assert.Equal(40 + levels.GetData(1).up_score + levels.GetData(2).up_score, SeasonLeaderboard.LevelToScore(3, 40));

        // The season page's info button opens its rules.
        game.RunUntil(() => !menu.IsSliding);
        game.Tap(tab.toggles[0].RectTransform);
        game.Frames(2);
        game.Tap(tab.rankLeaderboaedsPanel.infoBtn.RectTransform);
        game.Frame();
        // GetComponent gives null for other children; OfType drops those, and Single then demands
        // exactly one rules pop-up.
        var rules = Assert.Single(game.Menu.PopupPanelOverlayRoot.Children.Select(static c => c.GetComponent<LBRewardInfoPopCtrl>()).OfType<LBRewardInfoPopCtrl>());
        Assert.Equal(Warhost.Config.LanguageConfig.It.Get(LBRewardInfoPopCtrl.RulesText), rules.rulesT.Text);

        var before = menu.mainMenuItems[Type.ranklist].redPoint.count;
        tab.toggles[2].redpoint!.SetCount(2);
        // Two more on the friends toggle must show as two more on the menu's tab, with no frame
        // run in between.
        Assert.Equal(before + 2, menu.mainMenuItems[Type.ranklist].redPoint.count);
    }

    [Fact]
    public void Season_rewards_are_paid_last_first_once_each_before_they_are_deleted_even_when_a_delete_fails()
    {
        var server = new InMemoryGameServer { SeasonId = Season };
        var dataDir = DataDirWithDevice();
        var own = server.UserIdOf(DeviceId);
        var first = server.StoreNotification(own, NotificationCodes.LeaderboardReward, Reward(1, 50));
        var second = server.StoreNotification(own, NotificationCodes.LeaderboardReward, Reward(2, 30));
        // Carries another sender's id and must not be paid: the gems rise by 50 + 30 = 80, not by
        // 1,079.
        server.StoreNotification(own, NotificationCodes.LeaderboardReward, Reward(1, 999), senderId: "someone-else");
        // Fails only the deletion of notifications, so fetching, paying and saving go on as usual.
        server.FailOnly = static (method, path) => method == HttpMethod.Delete && path.StartsWith("/v2/notification", StringComparison.Ordinal);
        try
        {
            // This run has to end before the second opens the same data directory.
            using (var run = new Run(server, dataDir))
            {
                var game = run.Game;
                var profile = game.App.Startup.playerData;
                var gems = profile.GemCount.Value;
                OpenSeasonPage(game);
                game.RunUntil(() => Popups(game).Length == 2);

                // The later one first; both paid and saved although the server kept both.
                Assert.Equal([30, 50], Popups(game).Select(p => p.prizeNumber));
                Assert.Equal([2, 1], Popups(game).Select(p => int.Parse(p.rankTxt.Text, System.Globalization.CultureInfo.InvariantCulture)));
                Assert.Equal(gems + 80, profile.GemCount.Value);
                // Two paid rewards and the foreign one are still there, which sets up the repeated
                // fetch of the next run.
                Assert.Equal(3, server.NotificationIdsOf(own).Count);
            }

            // The next run fetches them again: they are deleted now, and not paid a second time.
            server.FailOnly = null;
            // The same server and directory as before: the notifications come in again, and the
            // saved profile has to know that they were paid.
            using (var run = new Run(server, dataDir, restart: true))
            {
                var game = run.Game;
                var gems = game.App.Startup.playerData.GemCount.Value;
                OpenSeasonPage(game);
                // Waits only for the player's two rewards; the one from the other sender is not
                // part of the condition.
                game.RunUntil(() => !server.NotificationIdsOf(own).Contains(first) && !server.NotificationIdsOf(own).Contains(second));
                // Leaves ten frames in which a second payment or a late pop-up would show itself.
                game.Frames(10);
                Assert.Equal(gems, game.App.Startup.playerData.GemCount.Value);
                Assert.Empty(Popups(game));
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Builds the notification content as a JSON string, with the rank beside a nested drop whose
    /// currency is gems.
    /// </summary>
    private static string Reward(int rank, int gems) =>
        new JsonObject { ["rank"] = rank, ["dropData"] = new JsonObject { ["currencyType"] = (int)Config.Tables.ShopConfig.CurrencyType.Gem, ["PN"] = 0, ["count"] = gems, ["typeID"] = 0 } }.ToJsonString();

    /// <summary>
    /// Leaves out destroyed pop-ups and keeps the overlay's order, on which the check of the
    /// payment order relies.
    /// </summary>
    private static LBRewardEarningPopCtrl[] Popups(ComposedGame game) =>
        game.Menu!.PopupPanelOverlayRoot.Children.Select(static c => c.GetComponent<LBRewardEarningPopCtrl>()).OfType<LBRewardEarningPopCtrl>()
            .Where(static p => !p.RectTransform.IsDestroyed).ToArray();

    private static RankLeaderboardsPanel Page(ComposedGame game) => game.Menu!.StartPanel.rankListPanel.rankLeaderboaedsPanel;

    /// <summary>
    /// The tab opens on the friends page, so the season page takes a second tap on toggle 0, made
    /// after the menu has stopped sliding.
    /// </summary>
    private static void OpenSeasonPage(ComposedGame game)
    {
        var menu = game.Menu!.StartPanel;
        game.Tap(menu.mainMenuItems[Type.ranklist].toggle.RectTransform);
        game.RunUntil(() => !menu.IsSliding);
        game.Tap(menu.rankListPanel.toggles[0].RectTransform);
        game.Frames(2);
    }

    /// <summary>
    /// The id file has to exist before the game starts, or the game would not run under the account
    /// the test prepared.
    /// </summary>
    private static string DataDirWithDevice()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-composed-ranking-").FullName;
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), DeviceId);
        return dataDir;
    }

    // The composed game with a season running and a word list of one word; both put back afterwards.
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Set only when Run made the directory itself. A directory passed in belongs to the caller
        /// and stays, so a later run can use it again.
        /// </summary>
        private readonly string? _ownDir;

        public Run(InMemoryGameServer server, string? dataDir = null, bool restart = false)
        {
            _ = restart;
            if (dataDir is null)
            {
                _ownDir = dataDir = DataDirWithDevice();
            }

            // Set before the game starts, so that names are filtered by this list from the first
            // page on.
            CensorWordsTools.It = new CensorWordsTools(["badword"]);
            Game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = dataDir });
            // Returns only once connected, so a test can use the server's account and board
            // straight away.
            Game.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);
        }

        public ComposedGame Game { get; }

        public void Dispose()
        {
            // The game goes first, while the season and the filter it uses are still set, and the
            // directory goes last, when nothing in this run needs it.
            Game.Dispose();
            SeasonInfo.Current = null;
            CensorWordsTools.It = null!;
            if (_ownDir is not null)
            {
                Directory.Delete(_ownDir, recursive: true);
            }
        }
    }
}
