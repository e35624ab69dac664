using Nakama;
using Warhost.Config;
using Warhost.Engine.Logging;

namespace Pellwick;

/// <summary>Social networks an account can be linked to.</summary>
public enum LinkedAccountKind
{
    Facebook = 0,
    Google = 1,
    GameCenter = 2,
}

/// <summary>The loaded backend account as the game reads it.</summary>
public sealed record AccountInfo(string Username, IReadOnlySet<LinkedAccountKind> LinkedAccounts);

/// <summary>
/// The backend client service: the connection to the game server, the session, device sign-in, storage reads and
/// the queue of storage writes. None while the game runs without a backend. Without a reachable server the game
/// plays offline; connecting is retried in the background with back-off, and queued writes wait for the connection.
/// </summary>
public partial class NakamaController
{
    private const string LogCategory = "Backend";

    /// <summary>Sessions this close to their end are renewed before use.</summary>
    private static readonly TimeSpan SessionMargin = TimeSpan.FromMinutes(1);

    private readonly IClient? _client;
    private readonly string _deviceId = "";
    private readonly object _gate = new();
    private readonly List<WriteStorageObject> _writeQueue = [];
    private readonly CancellationTokenSource _stop = new();
    private Task<ISession>? _authFlow;
    private Task? _reconnectLoop;
    private bool _offlineLogged;

    /// <summary>A client that never connects; stands in where no backend is wanted.</summary>
    protected NakamaController()
    {
    }

    /// <summary>A client of the given game-server client, signing in as the given device.</summary>
    public NakamaController(IClient client, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        _client = client;
        _deviceId = deviceId;
    }

    /// <summary>The backend client; none while offline.</summary>
    public static NakamaController? Client { get; set; }

    /// <summary>The loaded account; none while offline.</summary>
    public static AccountInfo? Account { get; set; }

    /// <summary>The connection state of the backend client; Disconnected when there is none.</summary>
    public static ConnectionState Connection => Client?.State ?? ConnectionState.Disconnected;

    /// <summary>The backend client's current session; none before the first sign-in.</summary>
    public static ISession? Session => Client?.CurrentSession;

    /// <summary>First wait of the background reconnection; doubled after every failed attempt up to <see cref="MaxBackOff"/>.</summary>
    public TimeSpan FirstBackOff { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxBackOff { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How the background loop waits between attempts; tests replace it to run without real waiting.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; init; } = Task.Delay;

    public ConnectionState State { get; private set; }

    public ISession? CurrentSession { get; private set; }

    /// <summary>Raised each time the connection is made, the first time and after every loss.</summary>
    public event Action? Connected;

    /// <summary>The writes waiting for the server, oldest first.</summary>
    public IReadOnlyList<WriteStorageObject> PendingWrites
    {
        get
        {
            lock (_gate)
            {
                return _writeQueue.ToArray();
            }
        }
    }

    /// <summary>Renames the backend account; true on success.</summary>
    public virtual Task<bool> UpdateAccountAsync(string username) => Task.FromResult(false);

    public static bool HasLinkedAccount(LinkedAccountKind kind) => Account?.LinkedAccounts.Contains(kind) ?? false;

    /// <summary>Signs the device in unless the current session is still valid; one flow at a time. Raises when there is no backend client.</summary>
    public static Task<ISession> AuthFlow() =>
        Client?.AuthFlowAsync() ?? Task.FromException<ISession>(new InvalidOperationException("The game runs without a backend client."));

    /// <summary>Reads storage objects; the server's list of those found. Raises on a failed call, and a lost connection marks the client offline.</summary>
    public static async Task<IApiStorageObjects> ReadStorageObjectsAsync(ISession session, IApiReadStorageObjectId[] ids)
    {
        var controller = Client ?? throw new InvalidOperationException("The game runs without a backend client.");
        var client = controller._client ?? throw new InvalidOperationException("The backend client has no game server.");
        try
        {
            return await client.ReadStorageObjectsAsync(session, ids).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            controller.NoteFailure(e);
            throw;
        }
    }

    /// <summary>
    /// Queues a storage write, replacing any queued write of the same collection and key: the queue holds the latest
    /// content only. The write waits in the queue until it reaches the server, however long the connection is away.
    /// </summary>
    public static void EnqueueWriteObject(WriteStorageObject write)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (Client is not { } controller)
        {
            Log.Warning(LogCategory, $"The server write of {write.InstanceId} is not queued: the game runs without a backend client.");
            return;
        }

        controller.Enqueue(write);
    }

    public void Enqueue(WriteStorageObject write)
    {
        ArgumentNullException.ThrowIfNull(write);

        // A copy: the caller keeps changing its record, and a send must carry the content as it was queued.
        var copy = new WriteStorageObject
        {
            collection = write.collection,
            key = write.key,
            value = write.value,
            permissionRead = write.permissionRead,
            permissionWrite = write.permissionWrite,
            version = write.version,
        };
        lock (_gate)
        {
            _writeQueue.RemoveAll(w => w.InstanceId == copy.InstanceId);
            _writeQueue.Add(copy);
        }
    }

    public Task<ISession> AuthFlowAsync()
    {
        if (_client is null)
        {
            return Task.FromException<ISession>(new InvalidOperationException("The backend client has no game server."));
        }

        lock (_gate)
        {
            if (_authFlow is { IsCompleted: false } running)
            {
                return running;
            }

            _authFlow = SignInAsync(_client);
            return _authFlow;
        }
    }

    /// <summary>
    /// Makes a first attempt to connect and waits for it at most <paramref name="wait"/>; true when connected.
    /// When it fails the attempts go on in the background with back-off.
    /// </summary>
    public async Task<bool> ConnectAsync(TimeSpan wait)
    {
        if (_client is null)
        {
            return false;
        }

        if (State == ConnectionState.Connected)
        {
            return true;
        }

        // Waits for the first attempt only: a refused connection ends the wait at once, the retries go on behind.
        var attempt = AuthFlowAsync();
        await Task.WhenAny(attempt, Task.Delay(wait)).ConfigureAwait(true);
        return State == ConnectionState.Connected;
    }

    /// <summary>
    /// Sends every queued write. A write replaced while the send was under way stays queued with its newer content;
    /// a failed send keeps them all. True when the queue was sent (or empty); false while not connected or on failure.
    /// </summary>
    public async Task<bool> FlushWritesAsync()
    {
        if (_client is null || State != ConnectionState.Connected)
        {
            return false;
        }

        WriteStorageObject[] batch;
        lock (_gate)
        {
            batch = _writeQueue.ToArray();
        }

        if (batch.Length == 0)
        {
            return true;
        }

        try
        {
            var session = await AuthFlowAsync().ConfigureAwait(true);
            await _client.WriteStorageObjectsAsync(session, batch.Select(static w => (IApiWriteStorageObject)w.ToApi()).ToArray()).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            NoteFailure(e);
            Log.Warning(LogCategory, $"{batch.Length} server write(s) are kept for the next attempt: {Describe(e)}");
            return false;
        }

        lock (_gate)
        {
            foreach (var sent in batch)
            {
                _writeQueue.Remove(sent);
            }
        }

        return true;
    }

    /// <summary>Losing focus while connected sends the queue, as the player may not come back.</summary>
    public void OnApplicationFocus(bool focused)
    {
        if (!focused && State == ConnectionState.Connected)
        {
            _ = FlushWritesAsync();
        }
    }

    /// <summary>
    /// At quit: sends the queue if connected, waiting at most <paramref name="wait"/>, and stops reconnecting.
    /// True when nothing is left unsent. Whatever is left is still in the local saves and goes out next run.
    /// </summary>
    public bool Shutdown(TimeSpan wait)
    {
        _stop.Cancel();
        if (State != ConnectionState.Connected)
        {
            return PendingWrites.Count == 0;
        }

        // Off the main thread: its queue no longer runs while the game quits.
        var flush = Task.Run(FlushWritesAsync);
        // Read only once the timed wait saw it finish, so this never blocks past the limit.
        return flush.Wait(wait) && flush.GetAwaiter().GetResult();
    }

    private async Task<ISession> SignInAsync(IClient client)
    {
        var session = CurrentSession;
        var soon = WallClock.UtcNow() + SessionMargin;
        if (session is not null && !session.HasExpired(soon) && State == ConnectionState.Connected)
        {
            return session;
        }

        if (State != ConnectionState.Connected)
        {
            State = ConnectionState.Connecting;
        }

        try
        {
            ISession? fresh = null;
            if (session is not null && !string.IsNullOrEmpty(session.RefreshToken) && !session.HasRefreshExpired(soon))
            {
                try
                {
                    fresh = await client.SessionRefreshAsync(session).ConfigureAwait(true);
                }
                catch (ApiResponseException e) when (e.StatusCode is 401 or 404)
                {
                    fresh = null;
                }
            }

            fresh ??= await client.AuthenticateDeviceAsync(_deviceId, create: true).ConfigureAwait(true);
            CurrentSession = fresh;
            SetConnected();
            return fresh;
        }
        catch (Exception e)
        {
            NoteFailure(e);
            if (State == ConnectionState.Connecting)
            {
                State = ConnectionState.Disconnected;
            }

            // Any failed sign-in is tried again later, also one the server answered with an error.
            if (State != ConnectionState.Connected && !_stop.IsCancellationRequested)
            {
                _ = EnsureReconnecting();
            }

            throw;
        }
    }

    private void SetConnected()
    {
        var wasConnected = State == ConnectionState.Connected;
        State = ConnectionState.Connected;
        if (wasConnected)
        {
            return;
        }

        if (_offlineLogged)
        {
            _offlineLogged = false;
            Log.Info(LogCategory, "Connected to the game server again.");
        }

        Connected?.Invoke();
    }

    /// <summary>
    /// A failed call: a transport failure (no answer, time-out) or a refused session leaves the client offline and
    /// starts the background reconnection; a server error answer (4xx, 5xx) keeps the connection.
    /// </summary>
    private void NoteFailure(Exception e)
    {
        // The library wraps the last answer of a retried call.
        while (e is not ApiResponseException && e.InnerException is { } inner)
        {
            e = inner;
        }

        var lost = e is not ApiResponseException api || api.StatusCode == 401;
        if (e is ApiResponseException { StatusCode: 401 })
        {
            CurrentSession = null;
        }

        if (!lost)
        {
            return;
        }

        if (State == ConnectionState.Connected)
        {
            State = ConnectionState.Disconnected;
        }

        if (!_offlineLogged)
        {
            _offlineLogged = true;
            Log.Warning(LogCategory, $"The game server cannot be reached ({Describe(e)}); playing offline and trying again in the background.");
        }

        if (!_stop.IsCancellationRequested)
        {
            EnsureReconnecting();
        }
    }

    private Task EnsureReconnecting()
    {
        lock (_gate)
        {
            if (_reconnectLoop is { IsCompleted: false } running)
            {
                return running;
            }

            _reconnectLoop = ReconnectLoopAsync(_stop.Token);
            return _reconnectLoop;
        }
    }

    private async Task ReconnectLoopAsync(CancellationToken stop)
    {
        // Yield first, so that a caller inside a failure handler never runs the loop's first attempt inline.
        await Task.Yield();
        var delay = FirstBackOff;
        while (!stop.IsCancellationRequested && State != ConnectionState.Connected)
        {
            try
            {
                await AuthFlowAsync().ConfigureAwait(true);
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
            {
                // Logged once by NoteFailure; waits and tries again.
            }

            try
            {
                await Delay(delay, stop).ConfigureAwait(true);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            delay = delay * 2 > MaxBackOff ? MaxBackOff : delay * 2;
        }
    }

    private static string Describe(Exception e) => (e.InnerException is ApiResponseException inner ? inner : e) switch
    {
        ApiResponseException api => $"the server answered {api.StatusCode}: {api.Message}",
        TaskCanceledException or TimeoutException => "no answer in time",
        _ => e.GetType().Name + ": " + e.Message,
    };
}
