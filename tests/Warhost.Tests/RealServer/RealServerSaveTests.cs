using System.Text.Json.Nodes;
using Pellwick;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Game.Tests.Player;
using Warhost.Startup;
using MigrationType = Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.MigrationType;

namespace Warhost.Tests.RealServer;

/// <summary>The saves of the composed game on a real game server: the first push, the 15 s gate, a crash of the server, the save-conflict choice.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class RealServerSaveTests
{
    private static IReadOnlyList<string> Collections => LoadPlayerDataWithMigrationStartupTask.Collections;

    [RealServerFact]
    public void A_new_device_signs_in_by_its_id_and_the_server_then_holds_all_twelve_collections_as_the_device_does()
    {
        using var game = RealServerGame.StartConnected();
        var server = ServerPlayer.SignInAs(game.DataDir);
        Assert.Equal(NakamaController.Session!.UserId, server.UserId);
        game.RunUntilServer(() => Collections.All(c => server.Read(c) is not null));

        // Everything still marked leaves now; with no frame run after it, the device's copy stands still. The stamp a
        // local save adds is not a change for the server, so only the content is compared.
        Util.SaveDataManager.It.SendMarkedCollectionsToServer();
        Assert.True(game.Await(NakamaController.Instance!.FlushWritesAsync()));
        foreach (var name in Collections)
        {
            var device = Content(Util.SaveDataManager.It.saveData[name]);
            var stored = Content(server.Read(name));
            Assert.True(JsonNode.DeepEquals(device, stored), $"The server's \"{name}\" differs from the device's: {stored?.ToJsonString()} / {device?.ToJsonString()}");
        }
    }

    [RealServerFact]
    public void A_change_in_play_reaches_the_server_through_the_15_second_gate()
    {
        using var game = RealServerGame.StartConnected();
        var server = ServerPlayer.SignInAs(game.DataDir);
        game.RunUntilServer(() => server.Read("common") is not null);

        var gold = game.App.Startup.playerData.GoldCount.Value + 321;
        game.App.Startup.playerData.GoldCount.Value = gold;
        game.RunUntilServer(() => StoredGold(server) == gold);
    }

    [RealServerFact]
    public void A_server_killed_mid_run_is_played_through_offline_and_a_change_made_meanwhile_reaches_it_once_it_is_back()
    {
        using var game = RealServerGame.StartConnected();
        var server = ServerPlayer.SignInAs(game.DataDir);
        game.RunUntilServer(() => server.Read("common") is not null);
        var profile = game.App.Startup.playerData;
        try
        {
            RealGameServer.Kill();
            game.RunUntil(() => NakamaController.Connection == NakamaConnection.Offline, maxFrames: 600);

            // Earned while the server is away, and past a whole opening of the gate.
            var gold = profile.GoldCount.Value + 555;
            profile.GoldCount.Value = gold;
            game.Frames(RealServerGame.GateFrames);
            Assert.Equal(gold, Util.SaveDataManager.GetLocalData("common")![LoadPlayerDataWithMigrationStartupTask.GoldKey]!.GetValue<long>());

            RealGameServer.Start();
            game.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected, maxFrames: 2_000);
            game.RunUntilServer(() => StoredGold(server) == gold, maxFrames: 2 * RealServerGame.GateFrames);

            // The settling after the reconnection ends a frame after its last write; ended mid-way, the store would
            // still count it as running in the next game of this process, which would then never settle.
            game.Frames(30);
        }
        finally
        {
            RealGameServer.Start();
        }
    }

    [RealServerTheory]
    [InlineData(MigrationType.Remote)]
    [InlineData(MigrationType.Local)]
    public void The_save_conflict_chooser_keeps_the_save_the_player_picks_on_both_sides(MigrationType pick)
    {
        // Another device of this account has played to level 12; this device is new (no save of its own yet).
        var dataDir = Directory.CreateTempSubdirectory("warhost-real-conflict-").FullName;
        var deviceId = "real-conflict-" + Guid.NewGuid().ToString("N");
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), deviceId);
        try
        {
            using var game = ComposedGame.Begin(RealServerGame.Options(dataDir));
            var other = ServerPlayer.SignIn(deviceId, create: true);
            var stamp = ResourceManager.getCurrentTime();
            other.Write("common", new JsonObject { ["TimeSpan"] = stamp, [LoadPlayerDataWithMigrationStartupTask.LevelKey] = 12, [LoadPlayerDataWithMigrationStartupTask.GoldKey] = 5000 });

            // The menu does not wait for sign-in, so the choice usually comes over it; a sign-in that beats start-up
            // asks on the loading page. Either is tapped once the logo in front of it has gone.
            Warhost.Engine.Ui.Button? button = null;
            game.RunUntil(() => !game.App.Logo.IsShown && (button = ChoiceButton(game, pick)) is not null);
            game.Tap(button!.RectTransform);
            game.WaitForMainMenu();
            var profile = game.App.Startup.playerData;

            if (pick == MigrationType.Remote)
            {
                game.RunUntil(() => profile.ProgressOf(1).Level.Value == 12);
                Assert.Equal(5000L, profile.GoldCount.Value);
                Assert.Equal(12, other.Read("common")![LoadPlayerDataWithMigrationStartupTask.LevelKey]!.GetValue<int>());
            }
            else
            {
                Assert.NotEqual(12, profile.ProgressOf(1).Level.Value);
                var level = profile.ProgressOf(1).Level.Value;
                game.RunUntilServer(() => other.Read("common")?[LoadPlayerDataWithMigrationStartupTask.LevelKey]?.GetValue<int>() == level);
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static Warhost.Engine.Ui.Button? ChoiceButton(ComposedGame game, MigrationType pick)
    {
        if (game.App.Screens.LastPage is { IsGone: false, migrationPanel: { IsShown: true } panel })
        {
            return pick == MigrationType.Remote ? panel.RemoteButton : panel.LocalButton;
        }

        return game.Menu?.PopupPanelOverlayRoot.GetComponentInChildren<Warhost.Ui.Popups.SaveConflictPopupPanel>() is { } popup
            ? (pick == MigrationType.Remote ? popup.RemoteButton : popup.LocalButton)
            : null;
    }

    [RealServerFact]
    public void Once_the_session_token_has_expired_a_rename_and_a_storage_write_still_reach_the_server()
    {
        const int TokenSeconds = 6;
        RealGameServer.Restart("--session.token_expiry_sec", TokenSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            // The device's clock is right: the game can tell when the server's token runs out.
            using var game = RealServerGame.StartConnected(RealServerGame.Options(clock: new FakeClock(DateTimeOffset.UtcNow)));
            var server = ServerPlayer.SignInAs(game.DataDir);
            game.RunUntilServer(() => server.Read("common") is not null);
            game.RunRealTime(TimeSpan.FromSeconds(TokenSeconds + 2));

            var name = "Renamed" + Random.Shared.Next(100_000, 999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
            bool? renamed = null;
            var rename = Warhost.Player.NameAndColorRules.RenameAsync(name, Warhost.Services.CensorWordsTools.It, ResourceManager.It!, (ok, _) => renamed = ok);
            game.RunUntil(() => rename.IsCompleted && renamed is not null);
            Assert.True(renamed, "The rename after the token expired was refused.");
            Assert.Equal(name, ServerPlayer.SignInAs(game.DataDir).Account().User.Username);

            var gold = game.App.Startup.playerData.GoldCount.Value + 77;
            game.App.Startup.playerData.GoldCount.Value = gold;
            game.RunUntilServer(() => StoredGold(ServerPlayer.SignInAs(game.DataDir)) == gold);
        }
        finally
        {
            RealGameServer.Restart();
        }
    }

    private static JsonObject? Content(JsonNode? collection)
    {
        if (collection?.DeepClone() is not JsonObject copy)
        {
            return null;
        }

        copy.Remove(Util.SaveDataManager.It.timeSpanKey);
        return copy;
    }

    private static long? StoredGold(ServerPlayer server) =>
        server.Read("common")?[LoadPlayerDataWithMigrationStartupTask.GoldKey]?.GetValue<long>();
}
