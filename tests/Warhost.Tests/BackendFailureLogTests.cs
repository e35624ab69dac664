using Pellwick;
using Warhost.Engine.Logging;
using Warhost.TestSupport;

namespace Warhost.Tests;

/// <summary>What the device log says about a game server that does not work, over the reconnect loop's attempts.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class BackendFailureLogTests
{
    [Theory]
    [InlineData(ServerMode.ErrorStatus, "500")]
    [InlineData(ServerMode.Garbage, "could not be read")]
    [InlineData(ServerMode.Hang, "no answer in time")]
    public void A_server_that_fails_every_attempt_leaves_its_reason_in_the_log_once(ServerMode mode, string reason)
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = new InMemoryGameServer { Mode = mode } });
        game.RunUntil(() => Attempts(game) >= 4, maxFrames: 20_000);

        var said = game.Log.Lines.Where(l => l.Level >= LogLevel.Warning && l.Message.Contains("Nakama server", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(said);
        Assert.Contains(reason, line.Message, StringComparison.OrdinalIgnoreCase);
        Assert.NotEqual(NakamaConnection.Connected, NakamaController.Connection);
    }

    [Theory]
    [InlineData(ServerMode.Down, false)]
    [InlineData(ServerMode.ErrorStatus, true)]
    [InlineData(ServerMode.Up, false)] // connected: nothing failed
    public void A_failed_first_connection_is_said_only_when_the_device_has_internet(ServerMode mode, bool said)
    {
        // The composed game's device has no internet while its server is down.
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = new InMemoryGameServer { Mode = mode } });
        game.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected || NakamaController.Instance!.IsReconnecting);
        game.Frames(2);

        Assert.Equal(said, game.Log.Lines.Any(l => l.Message == "Nakama failed to connect"));

        // Every start-up step is part of the game now: the season and live-event steps run offline from the
        // shipped records, and the purchase listener holds purchases until start-up is done.
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("is not part of the game yet", StringComparison.Ordinal));
    }

    [Fact]
    public void Server_functions_the_server_lacks_are_said_once_each()
    {
        var server = new InMemoryGameServer();
        server.MissingFunctions.Add("init_account_data");
        server.MissingFunctions.Add("user_stream_join");
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });
        game.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);

        // Two more connections: each tries both functions again.
        var connections = 0;
        NakamaController.OnConnected += () => connections++;
        for (var i = 1; i <= 2; i++)
        {
            foreach (var socket in server.OpenSockets)
            {
                socket.CloseFromServer("restart");
            }

            game.RunUntil(() => connections == i);
        }

        game.Frames(5);
        foreach (var id in new[] { "init_account_data", "user_stream_join" })
        {
            Assert.Single(game.Log.Lines, l => l.Message.Contains($"has no function \"{id}\"", StringComparison.Ordinal));
        }

        Assert.True(server.RpcCalls.Count(c => c.Id == "user_stream_join") >= 3);
        Assert.True(server.RpcCalls.Count(c => c.Id == "init_account_data") >= 2);
    }

    private static int Attempts(ComposedGame game) =>
        game.Log.Lines.Count(l => l.Message.StartsWith("Attempt Connect :: Internet = True", StringComparison.Ordinal));
}
