/*
 * Checks that a wrong device clock neither hides nor overwrites progress saved on the server by
 * another device of the same account. The tests start the composed game against an in-memory
 * server, with the device clock a day off where the skew matters, and play the other device by
 * putting JSON straight into the server's collections. RightStamp gives those documents their time
 * by taking the skew off the game's own stamp. The device ID file must be in the data folder
 * before the game starts, so that both sides use the same account.
 */
using System.Text.Json.Nodes;
using Pellwick;
using Warhost.Battle;
using Warhost.Game.Tests.Player;
using Warhost.TestSupport;
using Warhost.Ui.Popups;

namespace Warhost.Tests;

/// <summary>A device whose clock is a day wrong, sharing its account with a device whose clock is right.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ClockSkewTests : IDisposable
{
    /// <summary>
    /// The game reads this ID from its data folder and the tests store under it on the server, so
    /// the two must stay equal.
    /// </summary>
    private const string DeviceId = "skewed-device-000001";
    /// <summary>
    /// Passing this folder to ComposedGame leaves its ownership here: the game does not delete it,
    /// so Dispose does, after the test's own game has ended.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("warhost-composed-skew-").FullName;

    public ClockSkewTests() => File.WriteAllText(Path.Combine(_dataDir, DeviceIdStore.FileName), DeviceId);

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Choosing_the_server_save_takes_it_whatever_this_devices_clock_says(int days)
    {
        var server = new InMemoryGameServer();
        var clock = new FakeClock(ComposedGame.Start.AddDays(days));

        // The other device saved level 12 just now by the right clock.
        var rightNow = RightStamp(days);
        server.Put(DeviceId, "common", $$"""{"TimeSpan":{{rightNow}},"GameData-playerLevel":12,"GameData-GoldCount":5000}""");
        // Begin is used rather than StartToMenu because the player has to choose a save on the
        // migration panel before the menu comes into view.
        using var game = ComposedGame.Begin(new ComposedGame.Options { Server = server, DataDir = _dataDir, Clock = clock });
        game.RunUntil(() => game.App.Screens.LastPage?.migrationPanel.IsShown == true && !game.App.Logo.IsShown);
        game.Tap(game.App.Screens.LastPage!.migrationPanel.RemoteButton.RectTransform);
        game.WaitForMainMenu();

        var profile = game.App.Startup.playerData;
        // A new profile is at level 1, so 12 can only have come from the server's document.
        Assert.Equal(12, profile.ProgressOf(1).Level.Value);
        Assert.Equal(5000, profile.GoldCount.Value);
        Assert.Null(game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<NetworkErrorPopCtrl>());
    }

    [Fact]
    public void A_server_save_that_cannot_be_loaded_is_said_on_the_network_error_pop_up_whose_retry_takes_it()
    {
        var server = new InMemoryGameServer();
        server.Put(DeviceId, "common", $$"""{"TimeSpan":{{RightStamp(0)}},"GameData-playerLevel":12,"GameData-GoldCount":5000}""");
        using var game = ComposedGame.Begin(new ComposedGame.Options { Server = server, DataDir = _dataDir });
        game.RunUntil(() => game.App.Screens.LastPage?.migrationPanel.IsShown == true && !game.App.Logo.IsShown);

        // The server fails just as the player asks for its save.
        server.Mode = ServerMode.ErrorStatus;
        game.Tap(game.App.Screens.LastPage!.migrationPanel.RemoteButton.RectTransform);
        game.WaitForMainMenu();
        var profile = game.App.Startup.playerData;
        // The failed load does not hold up start-up: the menu opens on the device's own new
        // profile, still at level 1.
        Assert.Equal(1, profile.ProgressOf(1).Level.Value);
        NetworkErrorPopCtrl? popup = null;
        game.RunUntil(() => (popup = game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<NetworkErrorPopCtrl>()) is not null);
        Assert.Equal(Config.LanguageConfig.It.Get(NetworkErrorPopCtrl.MessageText), popup!.DescT.Text);

        server.Mode = ServerMode.Up;
        // startUpDone was already true when the menu came into view, so waiting for it alone could
        // end before the reload began. The handler is attached before the tap so that the finish
        // cannot be missed.
        var reloads = 0;
        game.App.Startup.OnReloadFinish += () => reloads++;
        game.Tap(popup.RetryButton.RectTransform);
        game.RunUntil(() => reloads == 1 && game.App.Startup.startUpDone);

        // The profile was fetched before the retry, so this also shows that the reload fills the
        // existing object instead of replacing it.
        Assert.Equal(12, profile.ProgressOf(1).Level.Value);
        Assert.Equal(5000, profile.GoldCount.Value);
        Assert.Null(game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<NetworkErrorPopCtrl>());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_change_another_device_made_reaches_this_one_and_is_not_written_over(int days)
    {
        var server = new InMemoryGameServer();
        var clock = new FakeClock(ComposedGame.Start.AddDays(days));
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = _dataDir, Clock = clock });
        // Every collection must have reached the server first; the shop document is read back and
        // edited below and would otherwise be null.
        game.RunUntil(() => Backend.LoadPlayerDataWithMigrationStartupTask.Collections.All(c => server.Value(c) is not null));
        game.App.Startup.playerData.GoldCount.Value += 10;
        game.Frames(2);
        game.Focus(false);
        // An empty queue alone could mean that the write has not been queued yet, so the new gold
        // amount must be on the server as well.
        game.RunUntil(() => NakamaController.Instance!.PendingWrites.Count == 0 && StoredGold(server) == game.App.Startup.playerData.GoldCount.Value);
        game.Focus(true);

        // Meanwhile the other device, its clock right, bought the elite starter pack.
        game.Advance(TimeSpan.FromMinutes(30));
        // Edits the document this device uploaded, so the purchase and the stamp are the only
        // differences. With days = 1 that stamp is almost a day older than this device's own save,
        // and a plain "newer stamp wins" rule would lose the purchase.
        var shop = (JsonObject)JsonNode.Parse(server.Value("shop")!)!;
        shop["starter_pack_elite_purchased"] = true;
        shop["TimeSpan"] = RightStamp(days);
        server.Put(DeviceId, "shop", shop.ToJsonString());

        // The next run keeps the data folder, the clock and the server, so the local save without
        // the purchase meets the server's copy that has it.
        game.Restart();
        game.WaitForMainMenu();
        Assert.True(game.App.Startup.playerData.starter_pack_elite_purchased.Value);

        // Whatever this device sends from now on keeps the purchase.
        game.App.Startup.playerData.AllGoldAddGift.Value = true;
        game.Frames(2);
        game.Focus(false);
        game.RunUntil(() => JsonNode.Parse(server.Value("shop")!)!["AllGoldAddGift"]?.GetValue<bool>() == true);
        Assert.True(JsonNode.Parse(server.Value("shop")!)!["starter_pack_elite_purchased"]!.GetValue<bool>());
    }

    // The game clock's stamp of now by the right clock, as the other device writes it.
    private static int RightStamp(int days) => ResourceManager.getCurrentTime() - (days * 86_400);

    /// <summary>
    /// Gives null while the document or its gold key is missing. Null equals no amount, so the
    /// caller's RunUntil simply keeps waiting.
    /// </summary>
    private static long? StoredGold(InMemoryGameServer server) =>
        server.Value("common") is { } text && JsonNode.Parse(text) is JsonObject common && common[Backend.LoadPlayerDataWithMigrationStartupTask.GoldKey] is { } gold
            ? gold.GetValue<long>()
            : null;
}
