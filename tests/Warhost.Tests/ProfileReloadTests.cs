/*
 * Starts the game offline, puts a different save for the same device on the in-memory server,
 * brings the server up and picks the remote copy in the conflict pop-up. It then checks the
 * reloaded values and counts how often chosen profile keys are announced during the reload. The
 * counting handlers must be in place before the server comes up, and are taken off the shared
 * notification centre before the asserts.
 */
using Pellwick;
using Warhost.Battle;
using Warhost.TestSupport;
using Warhost.Ui.Popups;

namespace Warhost.Tests;

/// <summary>A save on the server that disagrees with the one played offline, found once the connection comes mid-run.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ProfileReloadTests
{
    private const string DeviceId = "composed-device-0001";

    [Fact]
    public void Choosing_the_server_save_mid_run_reloads_the_profile_with_its_vip_state_and_tells_the_menu()
    {
        var server = new InMemoryGameServer { Mode = ServerMode.Down };
        var dataDir = Directory.CreateTempSubdirectory("warhost-composed-reload-").FullName;
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), DeviceId);
        try
        {
            using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = dataDir });
            var profile = game.App.Startup.playerData;
            // The local profile starts at level 1 without VIP, so the later values can come only
            // from the server's save.
            Assert.Equal(1, profile.ProgressOf(1).Level.Value);
            Assert.False(profile.IsGemVip.Value);

            // The other device's save: level 12, a gem VIP that runs for another day, saved just now.
            var now = ResourceManager.getCurrentTime();
            server.Put(DeviceId, "common", $$"""{"TimeSpan":{{now}},"GameData-playerLevel":12,"GameData-GoldCount":5000}""");
            // The JSON ends in two closing braces, so the string uses three dollar signs and
            // triple braces for values. The expiry is 86,400 seconds, one day, after now.
            server.Put(DeviceId, "timer", $$$"""{"TimeSpan":{{{now}}},"StateTimers":{"GemVipExpireTime":{{{now + 86_400}}}}}""");
            var reloads = 0;
            game.App.Startup.OnReloadFinish += () => reloads++;

            // Each cell of the profile reads its key again once: the cells the load replaced are off the reload hook.
            var raised = new Dictionary<string, int>();
            var listeners = new List<(string, EventHandler)>();
            var reloading = false;
            // Delegates run in the order they were combined: the flag goes up first, the profile's
            // own handlers run, and the flag goes down last. Only events raised by those handlers
            // are therefore counted.
            profile.OnReloadData = (Action)Delegate.Combine((Action)(() => reloading = true), profile.OnReloadData) + (() => reloading = false);
            foreach (var key in new[] { "common/GameData-playerLevel", "common/GemCount", "timer/StateTimers" })
            {
                // An event outside the reload adds 0, so ordinary changes to the same key do not
                // spoil the expected count of 1.
                EventHandler count = (_, _) => raised[key] = raised.GetValueOrDefault(key) + (reloading ? 1 : 0);
                listeners.Add((key, count));
                Util.NotificationCenter.It.AddEventHandler(key, count);
            }

            server.Mode = ServerMode.Up;
            SaveConflictPopupPanel? choice = null;
            game.RunUntil(() => (choice = game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<SaveConflictPopupPanel>()) is not null);
            game.Tap(choice!.RemoteButton.RectTransform);
            // Waits for the finish event, not for a value, so that the whole reload is over before
            // anything is compared.
            game.RunUntil(() => reloads == 1);

            foreach (var (key, count) in listeners)
            {
                Util.NotificationCenter.It.RemoveEventHandler(key, count);
            }

            Assert.Equal(12, profile.ProgressOf(1).Level.Value);
            Assert.Equal(1, raised["common/GameData-playerLevel"]);
            Assert.Equal(1, raised["common/GemCount"]);
            Assert.Equal(1, raised["timer/StateTimers"]);
            Assert.Equal(5000, profile.GoldCount.Value);
            Assert.True(profile.IsGemVip.Value);
            Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
        }
        finally
        {
            // The game was declared inside the try and is already disposed here, so it no longer
            // works in the directory.
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
