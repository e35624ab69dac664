using System.Numerics;
using Nakama;
using Pellwick;
using Pellwick.Services;
using Warhost.App;
using Warhost.Backend;
using Warhost.Engine;
using Warhost.Engine.Audio;
using Warhost.Engine.Input;
using Warhost.Engine.Platform;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Player;
using Warhost.TestSupport;
using Warhost.Ui;

namespace Warhost.Tests;

/// <summary>
/// The game as the executable composes it (<see cref="GameApp"/>), headless: the real start-up with its twelve steps,
/// the saves in a temporary data folder, the in-memory game server (or none), a wall clock that moves only when the
/// test moves it, the recording audio backend, and the mouse fed as the window would feed it. Every frame is one fixed
/// step. <see cref="Restart"/> starts the next run on the same data folder, as a player reopening the game.
/// </summary>
internal sealed class ComposedGame : IDisposable
{
    /// <summary>The wall clock's start: a fixed day, so daily rules do not depend on when the test runs.</summary>
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly bool _ownsDataDir;
    private readonly Options _options;
    private Vector2? _mouse;
    private bool _mouseDown;

    private ComposedGame(Options options, string dataDir, bool ownsDataDir)
    {
        _options = options;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Server = options.Server;
        Clock = options.Clock ?? new FakeClock(Start);

        // One clock for both ends: session tokens expire as the game's time moves.
        if (Server is not null)
        {
            Server.Clock = Clock;
        }
        App = Launch();
    }

    /// <summary>How a run is started.</summary>
    public sealed record Options
    {
        /// <summary>The game server; null plays with the offline start-up steps (no backend client at all).</summary>
        public InMemoryGameServer? Server { get; init; }

        /// <summary>A real game server on this machine instead of the in-memory one.</summary>
        public RealServerAddress? RealServer { get; init; }

        /// <summary>A new profile starts past the tutorial.</summary>
        public bool SkipTutorial { get; init; } = true;

        public int Seed { get; init; } = 7;

        /// <summary>The data folder; null makes a temporary one, removed at dispose.</summary>
        public string? DataDir { get; init; }

        /// <summary>The wall clock; null makes one at <see cref="Start"/>.</summary>
        public FakeClock? Clock { get; init; }

        /// <summary>Analytics go to <see cref="Analytics"/>; false writes them as the desktop does, to the data folder's file.</summary>
        public bool RecordAnalytics { get; init; } = true;

        /// <summary>How long the backend client waits before it tries again; short, so tests need not wait.</summary>
        public TimeSpan ReconnectWait { get; init; } = TimeSpan.FromMilliseconds(20);

        /// <summary>The capture battle to stage (developer builds), as <c>--capture</c> names it.</summary>
        public string? Capture { get; init; }

        /// <summary>
        /// The data folder starts with both consents given, as a player who answered the consent dialog on an earlier
        /// run; false shows the dialog at first start as a new player sees it.
        /// </summary>
        public bool ConsentGiven { get; init; } = true;

        /// <summary>The China edition's rules, as <c>--china-edition</c> turns them on.</summary>
        public bool ChinaEdition { get; init; }

        /// <summary>How long the backend client waits for one answer, in seconds; short, so a hang ends soon.</summary>
        public int ClientTimeoutSeconds { get; init; } = 1;
    }

    /// <summary>Where a real game server listens and the keys it takes.</summary>
    public sealed record RealServerAddress(int Port, string ServerKey = "defaultkey", string HttpKey = "testhttpkey")
    {
        /// <summary>Only this machine is ever contacted.</summary>
        public const string Host = "127.0.0.1";
    }

    public GameApp App { get; private set; }

    public EngineHost Host => App.Host;

    /// <summary>The main menu once start-up has built it.</summary>
    public UIManager? Menu => App.Menu;

    public InMemoryGameServer? Server { get; }

    public FakeClock Clock { get; }

    public string DataDir { get; }

    /// <summary>What the game played this run.</summary>
    public RecordingAudioBackend Audio { get; private set; } = null!;

    /// <summary>What analytics sent this run (when recorded).</summary>
    public RecordingAnalyticsSink Analytics { get; private set; } = null!;

    /// <summary>The reminders the desktop was asked to show this run (never handed to the desktop's notifier).</summary>
    public List<LocalNotification> ShownReminders { get; } = [];

    /// <summary>The log lines of the run.</summary>
    public CapturingLogSink Log { get; private set; } = null!;

    /// <summary>Starts the game; nothing has run until the first frame.</summary>
    public static ComposedGame Begin(Options? options = null)
    {
        options ??= new Options();
        var owns = options.DataDir is null;
        var dataDir = options.DataDir ?? Directory.CreateTempSubdirectory("warhost-composed-").FullName;
        return new ComposedGame(options, dataDir, owns);
    }

    /// <summary>Starts the game and runs it to the main menu in view (logo and loading page gone).</summary>
    public static ComposedGame StartToMenu(Options? options = null)
    {
        var game = Begin(options);
        try
        {
            game.WaitForMainMenu();
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until start-up has handed over and the menu is in view.</summary>
    public void WaitForMainMenu(int maxFrames = 3_000) =>
        RunUntil(() => App.Menu is not null && App.Startup.startUpDone && !App.Logo.IsShown && App.Screens.LastPage is { IsGone: true }, maxFrames);

    /// <summary>One frame: the mouse as it stands, then the game's update.</summary>
    public void Frame()
    {
        var pointers = App.Pointers;
        pointers.BeginFrame(new Vector2(Host.Screen.Width, Host.Screen.Height));
        pointers.SetMouse(_mouse ?? new Vector2(-100f, -100f), _mouseDown);
        pointers.EndFrame();
        Host.Tick(0);

        // The game writes its saves on a thread of its own; a test looks at the disk once the frame's saves are there.
        if (WaitsForSaves)
        {
            Util.SaveDataManager.It.FinishLocalWrites();
        }
    }

    /// <summary>Each frame ends once its saves are on disk (a save spread over frames finished at once); false lets them run as in play.</summary>
    public bool WaitsForSaves { get; set; } = true;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds (a short real pause every frame, so the backend's answers, which come on
    /// other threads, can arrive); fails the test when it never does.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 3_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Frame();
            Thread.Sleep(1);
        }

        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Moves the wall clock (and so the profile's clock at its next sync) forward.</summary>
    public void Advance(TimeSpan by) => Clock.Advance(by);

    /// <summary>Presses and releases the mouse on the middle of <paramref name="node"/>, over three frames.</summary>
    public void Tap(RectTransform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        App.Ui.RebuildLayout();
        var centre = node.TransformPoint(node.Rect.Center);
        _mouse = centre;
        _mouseDown = false;
        Frame();
        _mouseDown = true;
        Frame();
        _mouseDown = false;
        Frame();
        _mouse = null;
    }

    /// <summary>Holds the mouse down on the middle of <paramref name="node"/> for a frame; <see cref="Release"/> lets go.</summary>
    public void Press(RectTransform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        App.Ui.RebuildLayout();
        _mouse = node.TransformPoint(node.Rect.Center);
        _mouseDown = false;
        Frame();
        _mouseDown = true;
        Frame();
    }

    /// <summary>Puts the mouse at a screen point, held or not, for the next frames (a drag moves it frame by frame).</summary>
    public void MouseAt(Vector2 position, bool down)
    {
        _mouse = position;
        _mouseDown = down;
    }

    /// <summary>Lets the mouse go where it was pressed, then takes it off the screen.</summary>
    public void Release()
    {
        _mouseDown = false;
        Frame();
        _mouse = null;
    }

    /// <summary>The window lost or gained focus.</summary>
    public void Focus(bool hasFocus) => Host.SetFocus(hasFocus);

    /// <summary>Ends this run as the window's close would, and starts the next on the same data folder and clock.</summary>
    public void Restart()
    {
        EndRun();
        App = Launch();
    }

    public void Dispose()
    {
        EndRun();
        if (_ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by a background write; the temporary folder is cleaned later.
            }
        }
    }

    private GameApp Launch()
    {
        // What a fresh process starts with: no backend client, no connection, no services or A/B state of an earlier run.
        ServicesManager.DeleteAll();
        Warhost.Backend.Startup.ABServerInit.Reset();
        NakamaController.ResetStatics();
        NakamaController.UseDeviceId(null);
        NakamaController.Reachability = () => Server is null || Server.Mode != ServerMode.Down;
        Func<List<IAuthProvider>, NakamaController>? controller = _options.RealServer is not null ? MakeRealController : Server is not null ? MakeController : null;
        Util.SaveDataManager.DontUseServer = false;
        Log = new CapturingLogSink();
        var audio = new RecordingAudioBackend();
        Audio = audio;
        var analytics = new RecordingAnalyticsSink().Listen();
        Analytics = analytics;
        var app = GameApp.Create(new GameAppOptions
        {
            DataDirectory = DataDir,
            Seed = _options.Seed,
            FixedStep = true,
            Time = Clock,
            SkipTutorial = _options.SkipTutorial,
            ChinaEdition = _options.ChinaEdition,
            Capture = _options.Capture,
            Audio = () => audio,
            Analytics = _options.RecordAnalytics ? () => analytics : null,
            StartupGraph = controller is null
                ? null
                : host => GameServerStartup.StartupGraph(host, DataDir, RemoteEnv.Live, createController: controller),
        });
        NetworkTime.It.SyncWithWallClock();
        app.Reminders.Deliver = ShownReminders.Add;
        var preferences = app.Host.Preferences;
        if (_options.ConsentGiven && !preferences.HasKey(Warhost.Services.GDRPManager.OpenedKey))
        {
            foreach (var key in (string[])[Warhost.Services.GDRPManager.OpenedKey, Warhost.Services.GDRPManager.AnalyticsKey, Warhost.Services.GDRPManager.AdvertisingKey])
            {
                preferences.SetString(key, "");
            }
        }

        return app;
    }

    private NakamaController MakeController(List<IAuthProvider> providers)
    {
        var config = new ServerConfig { HttpKey = Server!.HttpKey };
        NakamaSystemStorage.CreateHttpClient = () => new HttpClient(Server, disposeHandler: false);
        var client = (Client)config.CreateClient(new HttpRequestAdapter(new HttpClient(Server)));
        client.Timeout = _options.ClientTimeoutSeconds;
        config.Client = client;
        var wait = _options.ReconnectWait;
        return new NakamaController(providers, config, Server!.CreateSocketAdapter) { Delay = (_, stop) => Task.Delay(wait, stop) };
    }

    /// <summary>
    /// The backend client of a real server, as the game builds it for its settings: the library's own HTTP adapter and
    /// web socket, to 127.0.0.1 only. The Local environment: plain http is allowed for a server on this machine.
    /// </summary>
    private NakamaController MakeRealController(List<IAuthProvider> providers)
    {
        var address = _options.RealServer!;
        var config = new ServerConfig
        {
            Environment = RemoteEnv.Local,
            Scheme = "http",
            Host = RealServerAddress.Host,
            Port = address.Port,
            ServerKey = address.ServerKey,
            HttpKey = address.HttpKey,
        };
        config.Client = config.CreateClient(HttpRequestAdapter.WithGzip());
        var wait = _options.ReconnectWait;
        return new NakamaController(providers, config) { Delay = (_, stop) => Task.Delay(wait, stop) };
    }

    private void EndRun()
    {
        App.Dispose();
        Analytics.Dispose();
        NakamaSystemStorage.CreateHttpClient = static () => new HttpClient();
        Log.Dispose();
        ServicesManager.DeleteAll();
        NakamaController.ResetStatics();
        NakamaController.UseDeviceId(null);
    }
}
