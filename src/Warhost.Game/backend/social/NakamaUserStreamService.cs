using System.Globalization;
using Nakama;
using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;

namespace Warhost.Backend.Social;

/// <summary>
/// One device per account: every session joins its user's stream on the server, and a session that sees another
/// session of its own user join requests a drop, leaves the stream and closes its socket. The newest session keeps
/// playing; the older one becomes Dropped on the next frame and shows the lock-out page. Presence events arrive on
/// the socket's thread; the drop request is atomic and the stored session id is read and written under a lock.
/// </summary>
public sealed class NakamaUserStreamService : IService
{
    public const string JoinRpc = "user_stream_join";
    public const string LeaveRpc = "user_stream_leave";

    private static readonly object SessionGate = new();
    private ISocket? _hookedSocket;

    public NakamaUserStreamService()
    {
        if (NakamaController.Socket is { } socket)
        {
            Hook(socket);
            OnConnected();
        }
        else
        {
            NakamaController.OnSocketCreated += OnSocketCreated;
        }

        NakamaController.OnConnected += OnConnected;
        MonoBehaviorEvents.OnApplicationQuitEvent += OnApplicationQuit;
    }

    /// <summary>Joins the stream after each connection; a failed join is logged by the join itself.</summary>
    public async void OnConnected()
    {
        try
        {
            await JoinUserStream().ConfigureAwait(true);
        }
        catch (Exception)
        {
            // Logged by the join; the next connection joins again.
        }
    }

    public void OnSocketCreated()
    {
        NakamaController.OnSocketCreated -= OnSocketCreated;
        if (NakamaController.Socket is { } socket)
        {
            Hook(socket);
        }

        // The new socket is not connected yet: this attempt only logs, the connected event joins.
        OnConnected();
    }

    /// <summary>One join; stores the socket session id the server answers with.</summary>
    public async Task JoinUserStream()
    {
        var socket = NakamaController.Socket;
        LoggerService.Info("Attempt JoinUserStream :: SocketConnected = " + (socket?.IsConnected == true ? "True" : "False") + " :: Socket = " + socket);
        if (socket is not { IsConnected: true })
        {
            return;
        }

        try
        {
            LoggerService.Info("Starting join user stream");
            var reply = await socket.RpcAsync(JoinRpc).ConfigureAwait(true);
            SetSessionId(reply?.Payload);
            LoggerService.Info("Retrieved join info :: SessionId: " + reply?.Payload);
        }
        catch (Exception e)
        {
            if (NakamaController.RpcFailureLine(JoinRpc, e) is { } line)
            {
                LoggerService.Error("Failed to join user stream :: " + line);
            }

            if (!NakamaController.InternetConnection)
            {
                NakamaController.Connection = NakamaConnection.Offline;
            }

            throw;
        }
    }

    /// <summary>One leave; the session id is cleared before the request goes out.</summary>
    public async Task LeaveUserStream()
    {
        var socket = NakamaController.Socket;
        if (socket is not { IsConnected: true })
        {
            return;
        }

        SetSessionId(null);
        await socket.RpcAsync(LeaveRpc).ConfigureAwait(false);
        LoggerService.Info("Disconnected from user stream");
    }

    /// <summary>The presence handler, on the socket's thread.</summary>
    public void OnConnectedToUserStream(IStreamPresenceEvent presence)
    {
        ArgumentNullException.ThrowIfNull(presence);
        var own = NakamaController.Session?.UserId;
        foreach (var join in presence.Joins ?? [])
        {
            LoggerService.Info(string.Format(CultureInfo.InvariantCulture, "User Join :: User id '{0}' name '{1}', status '{2}', SessionId '{3}'", join.UserId, join.Username, join.Status, join.SessionId));
            if (join.UserId == own)
            {
                // Checked and cleared as one step, so several joins in one event request one drop.
                string? current;
                lock (SessionGate)
                {
                    current = NakamaController.Instance?.SessionId;
                    if (current is null || join.SessionId == current)
                    {
                        continue;
                    }
                }

                LoggerService.Info(string.Format(CultureInfo.InvariantCulture, "Disconnecting :: Current SessionId '{0}' :: Joining User SessionId {1}", current, join.SessionId));
                DisconnectFromStream(true);
            }
            else
            {
                LoggerService.Error("Two different users joined the same stream - Joining user '" + join.UserId + "' :: Existing user '" + own + "'");
            }
        }

        // A session of this user going is how every drop ends (and how every quit looks): news, not an error.
        foreach (var leave in presence.Leaves ?? [])
        {
            LoggerService.Info(string.Format(CultureInfo.InvariantCulture, "User Leave :: User id '{0}', name '{1}', status '{2}', SessionId '{3}'.", leave.UserId, leave.Username, leave.Status, leave.SessionId));
        }
    }

    /// <summary>Leaves the stream and closes the socket; with <paramref name="requestDrop"/> this session is dropped.</summary>
    public void DisconnectFromStream(bool requestDrop)
    {
        LoggerService.Info("Disconnecting");
        if (requestDrop)
        {
            NakamaController.RequestDrop();
        }

        var socket = NakamaController.Socket;
        var connected = socket?.IsConnected == true;
        _ = LeaveQuietly();
        if (connected)
        {
            _ = socket!.CloseAsync();
        }
    }

    public void OnDestroy()
    {
        NakamaController.OnSocketCreated -= OnSocketCreated;
        NakamaController.OnConnected -= OnConnected;
        MonoBehaviorEvents.OnApplicationQuitEvent -= OnApplicationQuit;
        if (_hookedSocket is { } socket)
        {
            socket.ReceivedStreamPresence -= OnConnectedToUserStream;
        }
    }

    private static void SetSessionId(string? id)
    {
        lock (SessionGate)
        {
            if (NakamaController.Instance is { } controller)
            {
                controller.SessionId = id;
            }
        }
    }

    private void OnApplicationQuit()
    {
        if (NakamaController.Socket is { IsConnected: true })
        {
            DisconnectFromStream(false);
        }
    }

    // Nobody waits for the leave: the socket closes anyway.
    private async Task LeaveQuietly()
    {
        try
        {
            await LeaveUserStream().ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
    }

    private void Hook(ISocket socket)
    {
        _hookedSocket = socket;
        socket.ReceivedStreamPresence += OnConnectedToUserStream;
    }
}
