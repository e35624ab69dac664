using System.Text;
using System.Text.Json.Nodes;
using Nakama;

namespace Warhost.TestSupport;

/// <summary>
/// The realtime socket's transport against <see cref="InMemoryGameServer"/>: the connect checks the session token
/// the way the server's web-socket upgrade does, and every notification (connected, closed, received envelopes)
/// is raised on another thread, as a real transport raises them. Nothing leaves the process.
/// </summary>
public sealed class InMemorySocketAdapter : ISocketAdapter
{
    private static readonly TimeSpan DeliveryWait = TimeSpan.FromSeconds(5);
    private readonly InMemoryGameServer _server;
    private volatile bool _connected;

    internal InMemorySocketAdapter(InMemoryGameServer server) => _server = server;

    public event Action? Connected;

    public event Action<string>? Closed;

    public event Action<Exception>? ReceivedError;

    public event Action<ArraySegment<byte>>? Received;

    public bool IsConnected => _connected;

    public bool IsConnecting { get; private set; }

    /// <summary>The query of the last connect (token, status, lang).</summary>
    public Uri? LastUri { get; private set; }

    public async Task ConnectAsync(Uri uri, int timeout)
    {
        LastUri = uri;
        IsConnecting = true;
        try
        {
            var refusal = await _server.AcceptSocketAsync(this, uri, TimeSpan.FromSeconds(timeout)).ConfigureAwait(false);
            if (refusal is not null)
            {
                OffThread(() => ReceivedError?.Invoke(refusal));
                throw refusal;
            }

            _connected = true;
            OffThread(() => Connected?.Invoke());
        }
        finally
        {
            IsConnecting = false;
        }
    }

    public Task CloseAsync()
    {
        CloseFromServer("closed by client");
        return Task.CompletedTask;
    }

    public Task SendAsync(ArraySegment<byte> buffer, bool reliable = true, CancellationToken canceller = default)
    {
        if (!_connected)
        {
            throw new InvalidOperationException("The socket is not connected.");
        }

        var envelope = JsonNode.Parse(Encoding.UTF8.GetString(buffer))!.AsObject();
        if (envelope["cid"]?.GetValue<string>() is { } cid)
        {
            Push(_server.AnswerSocketEnvelope(this, cid, envelope).ToJsonString());
        }

        return Task.CompletedTask;
    }

    /// <summary>Sends an envelope from the server, e.g. a stream presence event.</summary>
    public void Push(string envelopeJson)
    {
        var bytes = Encoding.UTF8.GetBytes(envelopeJson);
        OffThread(() => Received?.Invoke(new ArraySegment<byte>(bytes)));
    }

    /// <summary>The server ends the connection (it went down, or closed this session).</summary>
    public void CloseFromServer(string reason)
    {
        if (!_connected)
        {
            return;
        }

        _connected = false;
        _server.ForgetSocket(this);
        OffThread(() => Closed?.Invoke(reason));
    }

    // Raised on a pool thread and waited for, so the test goes on once the notification has been handled.
    private static void OffThread(Action raise) => Task.Run(raise).Wait(DeliveryWait);
}
