/*
 * Checks what happens when two devices use one account at the same time, once with the composed
 * game as the older session and once as the newer. The rival device is OtherDevice, a bare socket
 * that joins the account's stream and records the session ids its presence events bring. Both
 * tests first wait for the game's own SessionId, because that id is what they later look for in
 * the rival's records. The game only progresses while a test runs its frames, so outcomes are
 * awaited with RunUntil and a frame limit.
 */
using System.Collections.Concurrent;
using Nakama;
using Pellwick;
using Warhost.Backend.Social;
using Warhost.Config;

namespace Warhost.Tests.RealServer;

/// <summary>One session per account on the real server: a second device of the same account takes over and the older one is told.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class RealServerSessionTests
{
    /// <summary>
    /// Key into LanguageConfig, so the assertion compares with the loaded text table and not with
    /// fixed wording.
    /// </summary>
    private const int SignedInElsewhereTitle = 931;

    [RealServerFact]
    public void A_second_device_of_the_account_takes_over_and_the_game_shows_it_was_signed_in_elsewhere_and_stays_out()
    {
        using var game = RealServerGame.StartConnected();
        game.RunUntil(() => NakamaController.Instance?.SessionId is not null);
        var gameSession = NakamaController.Instance!.SessionId;

        // SignInAs reads the device id the game stored in its data folder, which is what puts both
        // sessions on one account.
        using var other = OtherDevice.Join(ServerPlayer.SignInAs(game.DataDir));
        game.RunUntil(() => NakamaController.Connection == NakamaConnection.Dropped, maxFrames: 600);
        game.RunUntil(() => game.App.Screens.LastPage is { updatePanel.IsShown: true }, maxFrames: 300);
        Assert.Equal(LanguageConfig.It.Get(SignedInElsewhereTitle), game.App.Screens.LastPage!.updatePanel.Title.Text);

        // The newer device keeps its connection and sees the older session leave; the game does not come back.
        game.RunUntil(() => other.Left.Contains(gameSession!), maxFrames: 600);
        // Sixty further frames give a reconnect the chance to show itself before the state is
        // checked.
        game.Frames(60);
        Assert.True(other.Socket.IsConnected);
        Assert.Equal(NakamaConnection.Dropped, NakamaController.Connection);
    }

    [RealServerFact]
    public void The_game_joining_after_another_device_keeps_playing_and_the_older_device_is_told()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-real-session-").FullName;
        var deviceId = "real-session-" + Guid.NewGuid().ToString("N");
        // The id file must exist before the game starts, so that the game signs in to the account
        // the older device creates.
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), deviceId);
        try
        {
            using var older = OtherDevice.Join(ServerPlayer.SignIn(deviceId, create: true));
            using var game = RealServerGame.StartConnected(RealServerGame.Options(dataDir));
            game.RunUntil(() => NakamaController.Instance?.SessionId is not null);
            var gameSession = NakamaController.Instance!.SessionId!;

            game.RunUntil(() => older.Joined.Contains(gameSession), maxFrames: 600);
            game.Frames(60);
            Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
            Assert.Equal(gameSession, NakamaController.Instance!.SessionId);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Another device of the account on the realtime socket, in the account's stream, noting whose sessions it hears of.</summary>
    private sealed class OtherDevice : IDisposable
    {
        private OtherDevice(ISocket socket) => Socket = socket;

        public ISocket Socket { get; }

        public string SessionId { get; private set; } = "";

        /// <summary>
        /// Concurrent because the socket's handler fills it while the test's thread reads it.
        /// </summary>
        public ConcurrentBag<string> Joined { get; } = [];

        public ConcurrentBag<string> Left { get; } = [];

        public static OtherDevice Join(ServerPlayer player)
        {
            var device = new OtherDevice(RealGameServer.NewSocket(player.Client));
            // Subscribed before connecting and joining, so no presence event of the stream can be
            // missed.
            device.Socket.ReceivedStreamPresence += presence =>
            {
                foreach (var join in presence.Joins ?? [])
                {
                    device.Joined.Add(join.SessionId);
                }

                foreach (var leave in presence.Leaves ?? [])
                {
                    device.Left.Add(leave.SessionId);
                }
            };
            ServerPlayer.Wait(() => device.Socket.ConnectAsync(player.Session));
            device.SessionId = ServerPlayer.Wait(() => device.Socket.RpcAsync(NakamaUserStreamService.JoinRpc)).Payload;
            return device;
        }

        public void Dispose()
        {
            try
            {
                // Wait rethrows the bare exception, not an AggregateException, so the filter below
                // sees its real type. A timed-out or broken close is ignored and cannot hide the
                // test's own result.
                ServerPlayer.Wait(() => Socket.CloseAsync());
            }
            catch (Exception e) when (e is TimeoutException or System.Net.WebSockets.WebSocketException or OperationCanceledException)
            {
            }
        }
    }
}
