/*
 * Checks which analytics events the composed game sends, in what order and with which parameters.
 * Most checks read the in-memory recorder on the game, which is cleared just before the action
 * under test so that counts and single matches cover that action alone. The last test switches the
 * recorder off and reads the desktop's log file instead, through Events and Line, across a restart
 * on the next day.
 */
using System.Text.Json;
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Shop;
using ShopType = Warhost.Config.Tables.ShopConfig.ShopType;

namespace Warhost.Tests;

/// <summary>The analytics the composed game sends where it does the thing: start-up, a battle, a purchase with gems, the launches.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class AnalyticsTests
{
    /// <summary>
    /// These groups are joined into the full name lists the tests expect. The lists are compared in
    /// order, so moving a name here changes the order demanded of every event that uses the group.
    /// </summary>
    private static readonly string[] Balances = ["player_level", "gold_balance", "gem_balance", "energy_balance", "total_energy", "offline_gold"];
    private static readonly string[] Identity = ["player_name", "player_color"];
    private static readonly string[] Skills = ["combat_skill_1", "combat_skill_2", "combat_skill_3"];
    private static readonly string[] LiveOps = ["live_op_1", "live_op_2", "live_op_3"];

    private static readonly string[] Totals =
    [
        "total_chests_open", "total_battle_count", "total_wins", "total_hero_upgrades", "total_spell_upgrades", "total_item_upgrades",
        "total_rune_upgrades", "total_gem_spent", "total_gold_spent", "total_gem_earned", "total_gold_earned",
    ];

    /// <summary>
    /// Gives the popup on top, or null when none is open or the top one is not a T.
    /// </summary>
    private static T? Top<T>(UIManager ui)
        where T : PopupPanelBase =>
        ui.PopupPanelOverlayRoot.Children.LastOrDefault(c => !c.IsDestroyed)?.GetComponent<T>();

    /// <summary>
    /// One run in three stages: opening balances and level reports, then the events of starting and
    /// winning a battle, then those sent on leaving the result. Each stage builds on the state the
    /// one before left.
    /// </summary>
    [Fact]
    public void A_run_reports_its_opening_balances_its_levels_from_a_quick_start_up_and_a_won_battle_from_start_to_leaving()
    {
        using var game = ComposedGame.StartToMenu();
        var sent = game.Analytics;
        var opening = Assert.Single(sent.Game("game_open_balances"));
        Assert.Equal([.. Balances, .. Totals, .. LiveOps], opening.Names);
        Assert.Equal("None None None", opening.Values(LiveOps));

        // Start-up was done well within the first 5 s; the level reports start all the same.
        game.Frames((int)(AnalyticsMgr.RetentionDelaySeconds * 30) + 2);
        var player = ResourceManager.Player;
        // Setting the value is enough to send the report; no frame is run between the change and
        // the check.
        player.ProgressOf(1).Level.Value += 1;
        Assert.Equal($"{player.ProgressOf(1).Level.Value} {player.ProgressOf(1).Score.Value}", Assert.Single(sent.App("Level")).Values("level", "score"));
        Assert.DoesNotContain(sent.Records, r => r.Name.EndsWith("_retained", StringComparison.Ordinal)); // day 0 of the install

        // Drops the start-up events, so the single matches below count only what the battle sends.
        sent.Clear();
        ResultRewardsTests.PlayToResult(game, win: true);
        // Only the first two app events are compared, so others may follow, but these two must
        // lead in this order.
        Assert.Equal(["GameStart_Equitment", "GameStart"], sent.Records.Where(r => r.Outlet == AnalyticsOutlet.AppEvent).Select(r => r.Name).Take(2));
        Assert.Equal(["DayTimeHourNow", "OpenAppDaysCount", "OpenAppCount"], Assert.Single(sent.App("GameStart")).Names);
        Assert.Equal([.. Balances, .. Identity, "offline_reward_per_sec"], Assert.Single(sent.Game("player_balance")).Names);
        Assert.Equal([.. Balances, .. Identity, "hero_type", .. Skills, .. LiveOps], Assert.Single(sent.Game("battle_start")).Names);
        var over = Assert.Single(sent.App("GameOver"));
        Assert.Equal(["KillAI", "gameover_time", "gameover_ranking", "Level", "ScreenInfo", "GameOverCount"], over.Names);
        Assert.Equal("1 1 1", over.Values("gameover_time", "gameover_ranking", "GameOverCount")); // a second of battle, won
        Assert.True((int)over["KillAI"]! >= 1); // the victory counts one more

        var ui = game.Menu!;
        // This tap is what completes the battle for analytics: battle_complete is looked for only
        // after it.
        game.Tap(ui.RewardScreens.ResultPanel.BackStartBtn.RectTransform);
        var complete = Assert.Single(sent.Game("battle_complete"));
        Assert.Equal(
            [.. Balances, .. Identity, "hero_type", .. Skills, "battle_duration", "ranking", "battle_experience", "battle_gold_earned",
                "battle_duration_available", "army_size", "battle_outcome", "watched_rv", "ai_killed", .. LiveOps],
            complete.Names);
        Assert.Equal("victory 1 False", complete.Values("battle_outcome", "ranking", "watched_rv"));
        var gold = complete["battle_gold_earned"];
        Assert.Contains($"game_economy earned battle_complete gold {gold} battle_complete", sent.Economy());
        // The running total equals this one payout, so the check also requires that nothing
        // earlier in the run earned gold.
        Assert.Equal(long.Parse((string)gold!, System.Globalization.CultureInfo.InvariantCulture),
            GameConst.Get_TotalName(GameConst.TotalsName.total_gold_earned));
    }

    /// <summary>
    /// Checks one exchange from both sides: the gem loss and the gold gain must be two separate
    /// events, in that order.
    /// </summary>
    [Fact]
    public void Gold_bought_with_gems_in_the_shop_books_the_gems_spent_then_the_gold_earned()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        player.GemCount.Value = 500;
        ui.StartPanel.ToShopPanel(ShopType.Gold);
        game.Frames(30);
        var cell = ui.StartPanel.StartShopPanel.shopItems.First(c => c.Cell.shopItemData.ShopType == ShopType.Gold);
        // Cleared after the shop has opened, so only the purchase is counted.
        game.Analytics.Clear();
        game.Tap(cell.buttons[0]!.RectTransform);
        game.Tap(Top<BuyShopPopupPanel>(ui)!.CommitBtn.RectTransform);

        // Worked out from the balance rather than a fixed price, so the test survives a price
        // change. If 80 gems go, the economy event says 80 and the CostGem event says -80.
        var spent = 500 - player.GemCount.Value;
        var economy = game.Analytics.Economy().ToList();
        Assert.Equal(2, economy.Count);
        Assert.Equal($"game_economy spent gem_exchange_gold_gem_spent gem {spent} gem_exchange_gold_gem_spent", economy[0]);
        Assert.StartsWith("game_economy earned gem_exchange_gold_gold_earned gold ", economy[1], StringComparison.Ordinal);
        Assert.Equal(spent, (int)game.Analytics.Game("game_economy")[0]["total_gem_spent"]!); // the totals sent include the change
        Assert.Equal([$"CostGem contex=gem_exchange_gold_gem_spent Count={-spent} Detail=null"], game.Analytics.GemEvents());
    }

    /// <summary>
    /// The log file spans both runs, so a new player reported again after the restart would show as
    /// a second entry.
    /// </summary>
    [Fact]
    public void The_desktop_writes_analytics_to_the_data_folder_and_reports_a_new_player_once_and_a_return_the_next_day()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { RecordAnalytics = false });
        var file = Path.Combine(game.DataDir, "logs", "analytics.jsonl");
        // Polls the file for up to 750 frames, 25 seconds at 30 frames a second.
        game.RunUntil(() => Events(file).Contains("newPlayer"), maxFrames: 30 * 25);
        var newPlayer = Line(file, "newPlayer");
        Assert.Equal("GameAnalytics", newPlayer.GetProperty("outlet").GetString());
        // Each parameter is stored as a two-part array, name first and value second.
        Assert.Equal(
            [("acquisitionChannel", "no_network"), ("campaign", "no_network"), ("package_name", DeltaDNAMgr.PackageName)],
            newPlayer.GetProperty("parameters").EnumerateArray().Select(p => (p[0].GetString()!, p[1].GetString()!)));

        // The clock moves before the restart, so the second launch finds itself on the day after
        // the install.
        game.Advance(TimeSpan.FromDays(1));
        game.Restart();
        game.WaitForMainMenu();
        // Gives the second launch 21 seconds of frames to send its return events.
        game.Frames(30 * 21);
        Assert.Equal(1, Events(file).Count(e => e == "newPlayer"));
        Assert.Equal(["d1_retained", "d1_retained"], Events(file).Where(e => e == "d1_retained")); // the app event and the attribution event
    }

    /// <summary>
    /// A file that does not exist yet gives an empty list, so a test can poll before the first
    /// event is written.
    /// </summary>
    private static List<string> Events(string file) =>
        File.Exists(file)
            ? [.. File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)]
            : [];

    /// <summary>
    /// Throws when the event is missing or written more than once, so it doubles as a check that
    /// there is exactly one.
    /// </summary>
    private static JsonElement Line(string file, string name) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).Single(e => e.GetProperty("event").GetString() == name);
}
