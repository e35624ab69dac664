/*
 * Delays each answer of the in-memory server so that the menu is up before sign-in ends, then
 * checks what the late connection changes. One test sends new definitions with a minimum version,
 * the other a server save that differs from the local one. Both first assert that the connection
 * is not yet made, since otherwise they would only cover the ordinary start.
 */
using Pellwick;
using Warhost.Battle;
using Warhost.Player;
using Warhost.TestSupport;
using Warhost.Ui.Popups;

namespace Warhost.Tests;

/// <summary>The menu comes up before the game server answers; the connection settles definitions and save later.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class LateConnectionTests
{
    /// <summary>
    /// Ties the save put on the server to the account this game signs in with.
    /// </summary>
    private const string DeviceId = "composed-device-late-01";

    // Slow enough that sign-in ends well after the menu is up, inside the client's time-out.
    private static readonly TimeSpan Slow = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// The first case asks for version 1.0, which the game satisfies, so start-up completes. The
    /// second asks for 999.0, which it does not, so the update panel covers the menu.
    /// </summary>
    [Theory]
    [InlineData("1.0", false)]
    [InlineData("999.0", true)]
    public void A_late_connection_applies_the_servers_definitions_and_a_required_update_covers_the_menu(string minVersion, bool updateRequired)
    {
        var server = new InMemoryGameServer { AnswerDelay = Slow };
        // In this raw string only doubled braces insert a value; single ones are JSON. The
        // multiplier 2.5 differs from the built-in one, so seeing it proves the server's
        // definitions were applied.
        server.PutSystem("GameDefs", "Singleton", $$"""{"instanceId":"Singleton","version":9,"minVersionAndroid":"{{minVersion}}","faction_1_rune_gold_value_mul":2.5}""");
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });

        Assert.NotEqual(NakamaConnection.Connected, NakamaController.Connection);
        Assert.NotEqual(2.5f, game.App.Startup.gameDefs!.faction_1_rune_gold_value_mul);

        game.RunUntil(() => game.App.Startup.gameDefs?.faction_1_rune_gold_value_mul == 2.5f);
        game.Frames(5);
        Assert.True(game.App.Startup.TablesTuned);
        var page = game.App.Screens.LastPage!;
        // The pattern is also false for a page that has gone, which is the expected state when no
        // update is required.
        Assert.Equal(updateRequired, page is { IsGone: false, updatePanel.IsShown: true });
        Assert.Equal(!updateRequired, game.App.Startup.startUpDone);
        if (updateRequired)
        {
            // Play stays blocked: the page's only way on is the update, which leaves the game.
            game.Tap(page.updatePanel.Button.RectTransform);
            Assert.True(game.Host.QuitRequested);
        }
    }

    [Fact]
    public void A_late_connection_to_a_different_server_save_asks_the_player_over_the_menu()
    {
        var server = new InMemoryGameServer { AnswerDelay = Slow };
        var dataDir = Directory.CreateTempSubdirectory("warhost-composed-late-").FullName;
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), DeviceId);
        try
        {
            // Stamped with the current time and given level 9, which a new local profile does not
            // have, so the two saves conflict.
            server.Put(DeviceId, "common", $$"""{"TimeSpan":{{ResourceManager.getCurrentTime()}},"GameData-playerLevel":9}""");
            using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = dataDir });
            Assert.NotEqual(NakamaConnection.Connected, NakamaController.Connection);

            SaveConflictPopupPanel? choice = null;
            game.RunUntil(() => (choice = game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<SaveConflictPopupPanel>()) is not null);
            game.Tap(choice!.RemoteButton.RectTransform);
            // Choosing the remote save has to bring its level 9 into the profile of the game
            // already running, without a restart.
            game.RunUntil(() => game.App.Startup.playerData.ProgressOf(1).Level.Value == 9);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
