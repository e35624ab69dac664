using System.Net.NetworkInformation;
using Nakama;
using Online;
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Threading;

namespace Pellwick;

/// <summary>
/// The game's client of the game server: the session, the cached account, the realtime socket and the connection
/// state. The state is static and read directly by services; the one instance, made by the game-server start-up
/// task and registered as a service, runs the connect steps, the reconnect loop and the per-frame drop step.
/// Socket notifications arrive on the transport's thread and are handed to the main thread before they touch any
/// state; only the drop counter is shared across threads.
/// </summary>
public partial class NakamaController : IService
{
    public const string DeviceIdKey = "nakama.deviceid";

    /// <summary>Realtime socket settings: keep-alive ping, send time-out and connect time-out, in seconds.</summary>
    public const int SocketKeepAliveSeconds = 15;

    public const int SocketSendTimeoutSeconds = 10;

    public const int SocketConnectTimeoutSeconds = 30;

    /// <summary>The reconnect loop's first wait, the step it grows by after each failed attempt, and its ceiling.</summary>
    public static readonly TimeSpan FirstReconnectWait = TimeSpan.FromSeconds(3);

    public static readonly TimeSpan ReconnectWaitStep = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxReconnectWait = TimeSpan.FromSeconds(30);

    private const string LogCategory = "Backend";

    private static readonly object StateGate = new();
    private static NakamaConnection _Connection;
    private static int _dropRequested;
    private static string? _deviceId;

    private readonly List<IAuthProvider> _authProviders;
    private readonly List<Func<Task>> _ConnectionTasks = [];
    private readonly List<Task> _Internal_ConTasks = [];
    private readonly EngineHost? _host;
    private readonly MainThreadContext? _mainThread;
    private readonly CancellationTokenSource _stop = new();
    private readonly bool _live;
    private int _isReconnecting;

    /// <summary>A controller that never talks to a server; stands in where no backend is wanted.</summary>
    protected NakamaController()
    {
        _authProviders = [];
        Delay = WaitOnEngineClock;
    }

    /// <summary>
    /// The backend client of <paramref name="server"/> (by default the development server in a debug build, the
    /// live one otherwise), signing in with <paramref name="providers"/> (by default the device id). Enters
    /// Offline; nothing is sent until <see cref="Connect"/>.
    /// </summary>
    public NakamaController(List<IAuthProvider>? providers, ServerConfig? server = null, Func<ISocketAdapter>? socketAdapter = null)
    {
        _authProviders = providers ?? [new DeviceAuth()];
        Server = server ?? (ServerConfig.BuildEnvironment == RemoteEnv.Dev ? ServerConfig.Dev : ServerConfig.Live);
        Client = Server.Client ?? throw new InvalidOperationException("The server settings have no game-server client.");
        Socket = null;
        SocketAdapter = socketAdapter ?? (static () => new WebSocketAdapter(SocketKeepAliveSeconds, SocketSendTimeoutSeconds));
        Delay = WaitOnEngineClock;
        _live = true;
        if (EngineHost.HasCurrent)
        {
            _host = EngineHost.Current;
            _mainThread = _host.MainThread;
        }

        MonoBehaviorEvents.UpdateEvent += Update;
        MonoBehaviorEvents.OnApplicationFocusEvent += OnApplicationFocus;
        MonoBehaviorEvents.OnApplicationPauseEvent += OnApplicationPause;
        MonoBehaviorEvents.OnApplicationQuitEvent += OnApplicationQuit;

        // Reported like any other change; the reconnect loop is hooked afterwards, so the first connect is the
        // start-up task's and a failure of it starts the loop from there.
        Connection = NakamaConnection.Offline;
        OnWentOffline += AttemptReconnect;
    }

    /// <summary>How long the final send at quit may hold up the closing window.</summary>
    public static readonly TimeSpan QuitFlushWait = TimeSpan.FromSeconds(3);

    /// <summary>Raised at quit before the final send, so producers queue what they still hold.</summary>
    public static event Action? OnQuitting;

    /// <summary>Raised when the state becomes Connected.</summary>
    public static event Action? OnConnected;

    /// <summary>Raised once per socket, after it is created and hooked.</summary>
    public static event Action? OnSocketCreated;

    /// <summary>Raised after each successful account fetch.</summary>
    public static event Action? OnGotAccount;

    /// <summary>Raised when the state becomes Dropped: another session of this user took over.</summary>
    public static event Action? OnDropped;

    public static event Action? OnWentOffline;

    /// <summary>Raised after every change of state.</summary>
    public static event Action? OnConnectionChanged;

    /// <summary>The registered backend client; none while the game runs without one.</summary>
    public static NakamaController? Instance => ServicesManager.Get<NakamaController>();

    public static ServerConfig? Server { get; set; }

    public static IClient? Client { get; set; }

    /// <summary>The realtime socket: none until the first connect that signed in; reused by every later connect.</summary>
    public static ISocket? Socket { get; set; }

    /// <summary>The last fetched account.</summary>
    public static IApiAccount? Account { get; set; }

    public static ISession? Session { get; set; }

    /// <summary>Setting runs the state change: Unknown is refused, the same state is ignored, any other change is logged and raised.</summary>
    public static NakamaConnection Connection
    {
        get => _Connection;
        set => ChangeConnection(value);
    }

    /// <summary>Pending requests to drop the connection; the frame step consumes one per frame.</summary>
    public static int DropRequested => Volatile.Read(ref _dropRequested);

    /// <summary>
    /// The device's reachability hint (not a probe): a network interface is up, or the server is on this machine.
    /// Tests replace it.
    /// </summary>
    public static Func<bool> Reachability { get; set; } = DefaultReachability;

    public static bool InternetConnection => Reachability();

    /// <summary>The socket session id stored by the user-stream service; cleared when the socket closes.</summary>
    public string? SessionId { get; set; }

    /// <summary>Makes the transport of the realtime socket.</summary>
    public Func<ISocketAdapter> SocketAdapter { get; init; } = static () => new WebSocketAdapter(SocketKeepAliveSeconds, SocketSendTimeoutSeconds);

    /// <summary>How the reconnect loop waits; the engine's clock by default, a test clock in tests.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; init; }

    /// <summary>True while a reconnect loop runs.</summary>
    public bool IsReconnecting => Volatile.Read(ref _isReconnecting) == 1;

    /// <summary>Asks for the connection to be dropped; safe from any thread (the socket's thread included).</summary>
    public static void RequestDrop() => Interlocked.Increment(ref _dropRequested);

    /// <summary>The log colour of a state.</summary>
    public static string GetColor(NakamaConnection state) => state switch
    {
        NakamaConnection.Unknown => "grey",
        NakamaConnection.Connected => "cyan",
        NakamaConnection.Dropped => "magenta",
        NakamaConnection.Offline => "yellow",
        _ => "grey",
    };

    /// <summary>
    /// The id this installation signs in with, made on first use and kept in the data folder readable by its
    /// owner only. It is the account's only credential: never logged, never shown.
    /// </summary>
    public static string GetDeviceId()
    {
        var id = Volatile.Read(ref _deviceId);
        if (id is not null)
        {
            return id;
        }

        var folder = ServerConfig.DataFolder ?? throw new InvalidOperationException("The data folder for the device id is not set.");
        id = DeviceIdStore.LoadOrCreate(folder);
        Interlocked.CompareExchange(ref _deviceId, id, null);
        return _deviceId!;
    }

    /// <summary>Whether the fetched account carries the given social identity.</summary>
    public static bool HasLinkedAccount(NakamaLinkedAccount kind)
    {
        if (Account is not { } account)
        {
            Log.Info(LogCategory, "Linked Account not found");
            return false;
        }

        return kind switch
        {
            NakamaLinkedAccount.GameCenter => !string.IsNullOrEmpty(account.User?.GamecenterId),
            NakamaLinkedAccount.Facebook => !string.IsNullOrEmpty(account.User?.FacebookId),
            _ => false,
        };
    }

    /// <summary>
    /// Connects: signs in, fetches the account, creates and connects the socket, runs the connection tasks, then
    /// enters Connected. True when connected. An error of the sign-in reaches the caller.
    /// </summary>
    public async Task<bool> Connect()
    {
        if (Connection == NakamaConnection.Connected)
        {
            return true;
        }

        if (!InternetConnection)
        {
            return false;
        }

        await AuthFlow(_authProviders).ConfigureAwait(true);

        // A session kept from before a sign-in that failed is no connection: the server refused it or it expired.
        // Without any session there is no account to fetch either; asking would only log a warning every attempt.
        if (Session is not { } session || !SessionIsValid)
        {
            if (Session is not null)
            {
                await GetAccountAsync().ConfigureAwait(true);
            }

            return false;
        }

        // The account and the socket side by side: neither needs the other, and start-up waits for both.
        var account = GetAccountAsync();
        var socket = Socket ?? CreateSocket();
        try
        {
            if (!socket.IsConnected)
            {
                await socket.ConnectAsync(session, appearOnline: false, connectTimeout: SocketConnectTimeoutSeconds).ConfigureAwait(true);
            }
        }
        catch (Exception e)
        {
            if (IsNewFailure("socket", e, out var reason))
            {
                Log.Warning(LogCategory, "The realtime socket did not connect: " + reason);
            }

            return false;
        }
        finally
        {
            await account.ConfigureAwait(true);
        }

        _Internal_ConTasks.Clear();
        foreach (var factory in _ConnectionTasks)
        {
            _Internal_ConTasks.Add(factory());
        }

        try
        {
            await Task.WhenAll(_Internal_ConTasks).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            if (IsNewFailure("connection task", e, out var reason))
            {
                Log.Warning(LogCategory, "A connection task failed: " + reason);
            }

            return false;
        }

        Connection = NakamaConnection.Connected;
        return true;
    }

    /// <summary>Starts the reconnect loop unless one runs; returns once the first attempt is under way.</summary>
    public void AttemptReconnect()
    {
        if (!_live || Interlocked.Exchange(ref _isReconnecting, 1) == 1)
        {
            return;
        }

        _ = ReconnectLoop();
    }

    /// <summary>Work to run and await at every successful connect, in the order added.</summary>
    public void AddConnectionTask(Func<Task> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        _ConnectionTasks.Add(factory);
    }

    /// <summary>The frame step: applies one pending drop request per frame.</summary>
    public void Update()
    {
        int pending;
        do
        {
            pending = Volatile.Read(ref _dropRequested);
            if (pending <= 0)
            {
                return;
            }
        }
        while (Interlocked.CompareExchange(ref _dropRequested, pending - 1, pending) != pending);

        Connection = NakamaConnection.Dropped;
    }

    /// <summary>
    /// Losing focus starts sending both storage queues, as the player may not come back. The send starts from the
    /// main-thread queue, after every other focus handler of this frame has queued what it saves.
    /// </summary>
    public void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            OnMainThread(ProcessAllQueues);
        }
    }

    /// <summary>
    /// The window closes: whoever still holds changes queues them (<see cref="OnQuitting"/>), then both queues are
    /// sent once, waiting at most <see cref="QuitFlushWait"/>.
    /// </summary>
    public void OnApplicationQuit()
    {
        OnQuitting?.Invoke();
        Shutdown(QuitFlushWait);
    }

    /// <summary>A pause forgets that this run signed in, so the next call that needs a session signs in again.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _AuthenticatedOnceThisSession = false;
        }
    }

    /// <summary>Leaves the frame loop and the reconnect hook and stops the loop. The session, socket and queues stay.</summary>
    public void OnDestroy()
    {
        OnWentOffline -= AttemptReconnect;
        MonoBehaviorEvents.UpdateEvent -= Update;
        MonoBehaviorEvents.OnApplicationFocusEvent -= OnApplicationFocus;
        MonoBehaviorEvents.OnApplicationPauseEvent -= OnApplicationPause;
        MonoBehaviorEvents.OnApplicationQuitEvent -= OnApplicationQuit;
        _stop.Cancel();
    }

    /// <summary>Forgets the static state of the run: a fresh start for tests and a restarted game.</summary>
    internal static void ResetStatics()
    {
        lock (StateGate)
        {
            _Connection = NakamaConnection.Unknown;
        }

        Volatile.Write(ref _dropRequested, 0);
        OnConnected = OnSocketCreated = OnGotAccount = OnDropped = OnWentOffline = OnConnectionChanged = OnQuitting = null;
        OnWritesSent = null;
        OnAuthenticated = OnNewAccountCreated = null;
        Server = null;
        Client = null;
        Socket = null;
        Account = null;
        Session = null;
        _AuthToken = null;
        _Authenticating = false;
        _AuthenticatedOnceThisSession = false;
        _authRun = null;
        Reachability = DefaultReachability;
        ForgetMissingFunctions();
    }

    /// <summary>Uses the given device id instead of the stored one (tests).</summary>
    internal static void UseDeviceId(string? id) => Volatile.Write(ref _deviceId, id);

    private static void ChangeConnection(NakamaConnection value)
    {
        if (value == NakamaConnection.Unknown)
        {
            Log.Error(LogCategory, "Can't set the connection to unknown!");
            return;
        }

        NakamaConnection old;
        lock (StateGate)
        {
            old = _Connection;
            if (old == value)
            {
                return;
            }

            _Connection = value;
        }

        Log.Info(LogCategory, $"<color=white>Connection changing from <color={GetColor(old)}>{old}</color> to <color={GetColor(value)}>{value}</color></color>");
        ForgetReportedFailures();
        switch (value)
        {
            case NakamaConnection.Connected:
                OnConnected?.Invoke();
                break;
            case NakamaConnection.Dropped:
                OnDropped?.Invoke();
                break;
            case NakamaConnection.Offline:
                OnWentOffline?.Invoke();
                break;
        }

        OnConnectionChanged?.Invoke();
    }

    private static bool DefaultReachability()
    {
        if (NetworkInterface.GetIsNetworkAvailable())
        {
            return true;
        }

        // The local environment's server runs on this machine and needs no network.
        return Server?.Host is { } host && ServerConfig.IsLoopback(host);
    }

    private Task WaitOnEngineClock(TimeSpan wait, CancellationToken stop) =>
        Task.Delay(wait, _host?.Time ?? TimeProvider.System, stop);

    private bool ShuttingDown => _stop.IsCancellationRequested || (_host?.QuitRequested ?? false);

    private async Task ReconnectLoop()
    {
        var delay = FirstReconnectWait;
        try
        {
            while (Connection == NakamaConnection.Offline && !ShuttingDown)
            {
                var internet = InternetConnection;
                Log.Info(LogCategory, "Attempt Connect :: Internet = " + (internet ? "True" : "False"));
                if (internet)
                {
                    try
                    {
                        if (await Connect().ConfigureAwait(true))
                        {
                            break;
                        }
                    }
                    catch (Exception e)
                    {
                        // One failed attempt never ends the loop: the game would stay offline until restarted.
                        if (IsNewFailure("reconnect", e, out var reason))
                        {
                            Log.Warning(LogCategory, "A reconnect attempt failed: " + reason);
                        }
                    }
                }

                await Delay(TimeSpan.FromMilliseconds((int)delay.TotalMilliseconds), _stop.Token).ConfigureAwait(true);
                if (delay < MaxReconnectWait)
                {
                    delay += ReconnectWaitStep;
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Error(LogCategory, "The reconnect loop stopped", e);
        }
        finally
        {
            Volatile.Write(ref _isReconnecting, 0);
        }
    }

    private ISocket CreateSocket()
    {
        var client = Client ?? throw new InvalidOperationException("The backend client has no game server.");
        var scheme = client.Scheme == "https" ? "wss" : "ws";
        var socket = new Nakama.Socket(scheme, client.Host, client.Port, SocketAdapter(), SocketSendTimeoutSeconds);
        var connectedNow = socket;
        socket.Connected += () => OnMainThread(() => LoggerService.Info("Socket Connected - " + YesNo(connectedNow.IsConnected)));
        socket.Closed += _ => OnMainThread(() => OnSocketClosed(connectedNow));
        socket.ReceivedStreamState += state => OnMainThread(() =>
        {
            Log.Info(LogCategory, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Received data from stream: {0}", state.Stream?.Subject));
            Log.Info(LogCategory, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Data content: {0}", state.State));
        });
        Socket = socket;
        OnSocketCreated?.Invoke();
        return socket;
    }

    private void OnSocketClosed(ISocket socket)
    {
        LoggerService.Info("Socket disconnected - " + YesNo(socket.IsConnected));
        SessionId = null;
        if (Connection == NakamaConnection.Dropped)
        {
            return;
        }

        // A pending drop request keeps the close from going Offline: the next frame applies Dropped instead.
        if (DropRequested == 0)
        {
            Connection = NakamaConnection.Offline;
        }
    }

    private void OnMainThread(Action action)
    {
        if (_mainThread is { } main)
        {
            main.Enqueue(action);
        }
        else
        {
            action();
        }
    }

    private static string YesNo(bool value) => value ? "True" : "False";
}
