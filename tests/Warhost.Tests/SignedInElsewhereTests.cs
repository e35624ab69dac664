/*
 * Puts two devices on one account of an in-memory server: the composed game, and a bare socket
 * client from SecondDevice. The order of joining decides which is older: in the first test the
 * game has its session before the socket joins, in the second the socket joins before the game
 * reaches its menu. The older device must end on the lock-out page, the newer must stay connected
 * when the other leaves, and neither run may log an error.
 */
using Nakama;
using Pellwick;
using Warhost.Backend.Social;
using Warhost.Engine.Logging;
using Warhost.TestSupport;

namespace Warhost.Tests;

/// <summary>The account signs in on another device while this one plays.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class SignedInElsewhereTests
{
    [Fact]
    public void The_older_device_shows_the_lock_out_page_and_leaves_without_an_error()
    {
        var server = new InMemoryGameServer();
        // Held without using, so that the finally block disposes the game before the log is read
        // and errors logged while closing count too.
        var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });
        try
        {
            // The game needs its session id before the second device joins, or it would not be the
            // older one.
            game.RunUntil(() => NakamaController.Instance?.SessionId is not null);
            var other = SecondDevice(server, game);
            game.RunUntil(() => NakamaController.Connection == NakamaConnection.Dropped);
            game.Frames(10);
            var page = game.App.Screens.LastPage!;
            Assert.True(page.updatePanel.IsShown);
            Assert.False(NakamaController.Instance!.IsReconnecting);

            // The lock-out's only button quits.
            game.Tap(page.updatePanel.Button.RectTransform);
            Assert.True(game.Host.QuitRequested);
            game.Frames(2);
            _ = other.CloseAsync();
        }
        finally
        {
            game.Dispose();
        }

        var errors = game.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Category + ": " + l.Message).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    [Fact]
    public void The_newer_device_plays_on_and_the_older_ones_leaving_is_no_error()
    {
        const string deviceId = "older-and-newer-0001";
        var server = new InMemoryGameServer();
        var dataDir = Directory.CreateTempSubdirectory("warhost-composed-elsewhere-").FullName;
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), deviceId);
        // Comes before SecondDevice, whose sign-in passes create: false and so needs an account
        // that already exists.
        server.UserIdOf(deviceId);
        try
        {
            // Begin, unlike StartToMenu, returns before the menu is reached, which lets the other
            // device join first. The game is disposed on leaving the try block, before its data
            // directory is deleted.
            using var game = ComposedGame.Begin(new ComposedGame.Options { Server = server, DataDir = dataDir });
            var older = SecondDevice(server, game, deviceId);
            game.WaitForMainMenu();
            game.RunUntil(() => NakamaController.Instance?.SessionId is not null);

            // The older device was told, and goes.
            var leave = older.RpcAsync(NakamaUserStreamService.LeaveRpc);
            game.RunUntil(() => leave.IsCompleted);
            _ = older.CloseAsync();
            game.Frames(10);

            Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
            Assert.Contains(game.Log.Lines, l => l.Message.StartsWith("User Leave", StringComparison.Ordinal));
            var errors = game.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Category + ": " + l.Message).ToArray();
            Assert.True(errors.Length == 0, string.Join("\n", errors));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Without a deviceId it takes the server's only device, and Single throws if there are none or
    /// several. Each step is awaited by running game frames, so the game keeps playing while the
    /// other device signs in, connects and joins.
    /// </summary>
    private static ISocket SecondDevice(InMemoryGameServer server, ComposedGame game, string? deviceId = null)
    {
        var client = (Client)new ServerConfig().CreateClient(new HttpRequestAdapter(new HttpClient(server)));
        var device = deviceId ?? server.Devices.Single();
        var signIn = client.AuthenticateDeviceAsync(device, create: false);
        game.RunUntil(() => signIn.IsCompleted);
        var socket = Socket.From(client, server.CreateSocketAdapter());
        var connect = socket.ConnectAsync(signIn.GetAwaiter().GetResult());
        game.RunUntil(() => connect.IsCompleted);
        var join = socket.RpcAsync(NakamaUserStreamService.JoinRpc);
        game.RunUntil(() => join.IsCompleted);
        return socket;
    }
}
