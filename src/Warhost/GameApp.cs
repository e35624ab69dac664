using System.Globalization;
using Warhost.Backend;
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Audio;
using Warhost.Engine.Haptics;
using Warhost.Engine.Input;
using Warhost.Engine.Jobs;
using Warhost.Engine.Logging;
using Warhost.Engine.Platform;
using Warhost.Engine.Storage;
using Warhost.Engine.Timing;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Startup;
using Warhost.Ui;
using Warhost.Ui.Popups;

namespace Warhost.App;

/// <summary>How a <see cref="GameApp"/> is composed: where it keeps its files, what it talks to, how it steps.</summary>
public sealed class GameAppOptions
{
    /// <summary>The data folder: preferences, logs, the font atlas; the saves too unless <see cref="Saves"/> is given.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The profile's save files; null uses the data folder's, with the cipher from the environment.</summary>
    public Util.LocalSaveFiles? Saves { get; init; }

    /// <summary>The battle seed; null picks one.</summary>
    public int? Seed { get; init; }

    /// <summary>Every frame advances one fixed step (a repeatable run, tests), whatever time really passed.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Where wall-clock time comes from (the profile's clock starts from it); tests give a fake one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The data-table set to play ("a" or "b"); null takes the variable service's.</summary>
    public string? TableSet { get; init; }

    /// <summary>A new profile starts past the tutorial.</summary>
    public bool SkipTutorial { get; init; }

    /// <summary>The China edition: real-name ID check, minors' play-time and spending limits (off in the standard edition).</summary>
    public bool ChinaEdition { get; init; }

    /// <summary>The capture battle staged once the menu is built (developer builds): "rings", "columns", "guide" or "guide-grow"; none plays normally.</summary>
    public string? Capture { get; init; }

    /// <summary>The start-up steps; null gives the offline ones.</summary>
    public Func<EngineHost, StartupGraph>? StartupGraph { get; init; }

    /// <summary>Makes the sound backend (the battle presentation's and the menu's); null gives a silent one.</summary>
    public Func<IAudioBackend>? Audio { get; init; }

    /// <summary>Makes the rumble backend; null gives one that does nothing.</summary>
    public Func<IHapticsBackend>? Haptics { get; init; }

    /// <summary>
    /// The pointers the UI and the stick read, when something else feeds and steps them (the window); null: the app
    /// owns them, and steps the UI itself after every frame's updates.
    /// </summary>
    public PointerInput? Pointers { get; init; }

    /// <summary>Where the analytics events go; null writes them to the data folder's analytics file.</summary>
    public Func<IAnalyticsSink>? Analytics { get; init; }

    /// <summary>Sees the app once the menu is built.</summary>
    public Action<GameApp>? OnMainMenu { get; init; }

    /// <summary>Runs after every later frame's updates (a test or a window test drives the road with it).</summary>
    public Action<EngineHost, UIManager>? EveryFrame { get; init; }
}

/// <summary>
/// The game, composed once for every way it runs: the window, a headless run and the tests build it here. It makes the
/// engine host, the profile's start-up with its twelve steps behind the logo and the loading page, keeps the saves in
/// step with the game server for the whole run, and, when start-up hands over, builds the battle world, its views and
/// the main menu. Nothing here draws: the window adds its drawers to <see cref="Host"/>; headless the UI is still
/// laid out, stepped and tapped, only not drawn.
/// </summary>
public sealed class GameApp : IDisposable
{
    /// <summary>Frame step of repeatable runs: the battle's own rate.</summary>
    public const float Step = 1f / 30f;

    private readonly JobScheduler _jobs;
    private readonly IDisposable _sync;
    private readonly LateGameDefinitions _lateDefinitions;
    private readonly IDeviceInfo _previousDevice;
    private readonly DataFolderLock _folderLock;
    private readonly TweenRunner _previousDefaultTweens;
    private readonly bool _stepsUi;
    private readonly IAnalyticsSink _analytics;
    private MainMenuSetup? _menu;
    private MainMenuSetup.Ahead? _ahead;
    private bool _disposed;
    private bool _serverSaveUnavailable;

    private GameApp(GameAppOptions options, DataFolderLock folderLock)
    {
        _folderLock = folderLock;
        RemoveStaleTemporaryFiles(options);
        var battleSeed = HeadlessBattle.ChooseSeed(options.Seed);
        BattleSeed = battleSeed;
        var audio = options.Audio ?? (static () => new SilentAudioBackend());
        var haptics = options.Haptics ?? (static () => new NullHapticsBackend());

        // The battle's jobs spread over the cores; a seeded battle plays the same as inline.
        _jobs = new JobScheduler(JobScheduler.SuggestedWorkerCount(Environment.ProcessorCount));
        Host = new EngineHost(new EngineOptions
        {
            FixedStep = options.FixedStep ? Step : null,
            Seed = battleSeed,
            Preferences = new Preferences(Path.Combine(options.DataDirectory, "preferences.json")),
            Time = options.Time,
        });
        _previousDevice = Utility.Device;
        Utility.Device = new EngineDeviceInfo(new DeviceInfo(), Host.Screen, Host.Clock);
        LanguageConfig.Preferences = new EnginePreferenceStore(Host.Preferences);
        Utility.random.Seed(unchecked((uint)battleSeed));
        RewardedAds.Provider = new TestAdvertProvider();
        Reminders = new ScheduledNotifications(new Engine.Raylib.DesktopNotifier().Show);
        LocalNotify.Service = Reminders;
        Host.AfterUpdate += _ => Reminders.FireDue(Host.Time.GetLocalNow().DateTime);
        // A frame that saves hands the bytes to the save writer; the disk's flush never holds the frame.
        Util.SaveDataManager.It.UseLocalFiles(options.Saves ?? DataFolderSaves(options.DataDirectory), writeInBackground: true);

        // The records (game definitions, the storage queues' mirrors) live in the run's data folder too, and a run
        // starts with none loaded.
        Pellwick.Database.ResetRegistry();
        Pellwick.Database.PersistentDataPath = options.DataDirectory;
        ABServerInit.StartRun(new DesktopVariableService(options.TableSet));
        ABServerInit.DeveloperPreferences = Host.Preferences;

        // Nothing leaves the game until the player has answered the consent dialog (or the service says it does not apply).
        GDRPManager.Require(Host.Preferences);
        ForChinaGOV.Init(options.ChinaEdition);
        ChinaIDCheck.ResetForRun();

        Ui = new UiSystem();

        // The app's runner is stepped every frame; tweens that name no runner (a button's press, the battle
        // camera's turn) play on it too.
        Tweens = new TweenRunner();
        _previousDefaultTweens = TweenRunner.Default;
        TweenRunner.Default = Tweens;
        _stepsUi = options.Pointers is null;
        Pointers = options.Pointers ?? new PointerInput();
        Logo = new LogoSceneMgr(Ui, Host);
        Startup = Host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
        Startup.Graph = options.StartupGraph?.Invoke(Host) ?? new StartupGraph();

        // The battle camera draws only from the matching screen on; the menu is the UI's own.
        Host.Scenes.CreateObject("MainCamera").AddComponent<Battle.Camera.CameraStageRenderController>();
        _analytics = options.Analytics?.Invoke() ?? AnalyticsFileSink.InDataFolder(options.DataDirectory);
        AnalyticsSetup.Create(Host, _analytics);
        Screens = new StartupScreens(Ui, Host, () => BuildMainMenu(options, audio, haptics));
        Startup.Screens = Screens;
        Startup.OnStartUpDone += () =>
        {
            MainMenuFrame = Host.Clock.FrameCount;
            Log.Info("Startup", StartupReport(Startup));
        };

        // For the whole run, the saves follow the connection: reconciled and sent each time it comes back, sent at
        // quit. A disagreement found mid-run asks the player on the save-conflict pop-up; a server save they chose
        // that cannot be loaded is said on the network-error pop-up, over the menu once there is one.
        _sync = LoadPlayerDataWithMigrationStartupTask.KeepInSync(Startup.playerData, ShowSaveChoice);
        LoadPlayerDataWithMigrationStartupTask.RemoteUnavailable += OnServerSaveUnavailable;

        // Start-up does not wait for the server: its definitions (balance, a required update) apply when it connects.
        _lateDefinitions = LateGameDefinitions.Follow(Startup);

        if (_stepsUi)
        {
            Host.AfterUpdate += StepUi;
        }

        // Start-up begins once the logo has been on the screen a frame, so the first picture waits for nothing.
        Host.AfterUpdate += BeginAfterFirstFrame;

        // While the loading page waits on a step (the game server, the save chooser), the battle world and its
        // presentation are made on a frame of their own once the tables are in, so the hand-over only has the
        // menu's screens left.
        void MakeWorldWhileWaiting(FrameClock clock)
        {
            if (_menu is not null || Startup.FailureReason is not null)
            {
                Host.AfterUpdate -= MakeWorldWhileWaiting;
            }
            else if (Startup.Tasks.OfType<ABConfigStartupTask>().FirstOrDefault() is { Status: Pellwick.Startup.Status.Done })
            {
                Host.AfterUpdate -= MakeWorldWhileWaiting;
                _ahead = MainMenuSetup.MakeAhead(Host, _jobs, audio(), haptics());
            }
        }

        Host.AfterUpdate += MakeWorldWhileWaiting;

        // The tables load on a worker while the window opens; start-up's table step takes them when it comes.
        TableStartup.StartPreload(ABConfigStartupTask.SetOf(string.IsNullOrEmpty(options.TableSet) ? ABServerInit.VariableValue : options.TableSet));
        _ = Task.Run(WarmFirstStep);
#if DEVTOOLS
        DevTools.DebugTools.Build(Host, ABServerInit.AppVersion);
#endif
        Log.Info("Game", $"Game composed: seed {battleSeed}.");
    }

    public EngineHost Host { get; }

    public UiSystem Ui { get; }

    public TweenRunner Tweens { get; }

    /// <summary>The pointers the UI, the stick and the page drag read.</summary>
    public PointerInput Pointers { get; }

    public VLMStartup Startup { get; }

    public LogoSceneMgr Logo { get; }

    public StartupScreens Screens { get; }

    public int BattleSeed { get; }

    /// <summary>The reminders scheduled while the game is in the background, shown by the desktop's notifier.</summary>
    public ScheduledNotifications Reminders { get; }
#if DEVTOOLS

    /// <summary>The capture battle staged, when one was asked for.</summary>
    public DevTools.VideoModelManager? Capture { get; private set; }

    /// <summary>The tutorial-style capture script, when one was asked for.</summary>
    public DevTools.GuideVideoScript? GuideCapture { get; private set; }
#endif

    /// <summary>The frame on which start-up handed over to the main menu; none before.</summary>
    public long? MainMenuFrame { get; private set; }

    /// <summary>The main menu once start-up has built it; none before.</summary>
    public UIManager? Menu => _menu?.Menu;

#if DEVTOOLS
    /// <summary>The developer's cheat panel once the menu is built (developer builds only).</summary>
    public DevTools.CheatPanel? Cheats => _menu?.Cheats;

#endif
    /// <summary>The battle world, its views and scene once the menu is built; none before.</summary>
    internal MainMenuSetup? MenuSetup => _menu;

    /// <summary>
    /// Composes the game; nothing runs until the first frame. Another game on the same data folder refuses this
    /// one with <see cref="DataFolderInUseException"/>, before anything is read or written there.
    /// </summary>
    public static GameApp Create(GameAppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folderLock = DataFolderLock.Acquire(options.DataDirectory);
        try
        {
            return new GameApp(options, folderLock);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    // With the folder's lock held no other game writes there: a temporary file of a process that is gone is a
    // write that was killed before its rename.
    private static void RemoveStaleTemporaryFiles(GameAppOptions options)
    {
        var removed = AtomicFile.RemoveStaleTemporaryFiles(options.DataDirectory);
        if (options.Saves is { } saves && !saves.Folder.StartsWith(Path.GetFullPath(options.DataDirectory) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            removed += AtomicFile.RemoveStaleTemporaryFiles(saves.Folder);
        }

        if (removed > 0)
        {
            Log.Info("Game", $"Removed {removed} temporary files left by writes that were cut off.");
        }
    }

    /// <summary>The save files of a data folder, with the cipher the environment names.</summary>
    public static Util.LocalSaveFiles DataFolderSaves(string dataDirectory) =>
        new(Util.LocalSaveFiles.EnvironmentFolder(dataDirectory, Program.SaveEnvironment), Util.SaveCipherSettings.FromEnvironment());

    /// <summary>One line: how long each start-up step took, for the log.</summary>
    public static string StartupReport(VLMStartup startup)
    {
        ArgumentNullException.ThrowIfNull(startup);
        return "Start-up steps: " + string.Join(", ", startup.Tasks.Select(t =>
            $"{t.Name} {(t.Elapsed is { } e ? e.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms" : "-")}"));
    }

    /// <summary>Raises the quit callbacks (the last saves and the server flush) and takes the game apart.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            Host.Shutdown();
        }
        finally
        {
            // A run that ended before start-up took the tables leaves none loading behind it.
            TableStartup.DiscardPreload();
            HudCamera.Clear();
            if (_menu is not null)
            {
                _menu.Dispose();
            }
            else
            {
                _ahead?.Dispose();
            }

            _sync.Dispose();
            _lateDefinitions.Dispose();
            AnalyticsSetup.Clear(_analytics);
            LoadPlayerDataWithMigrationStartupTask.RemoteUnavailable -= OnServerSaveUnavailable;
            RewardedAds.Provider = null;
            GDRPManager.Release();
            LocalNotify.Service = null;
            ForChinaGOV.Init(false);
            RewardedAds.OfflinePacksOffer = null;
            ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
            Utility.Device = _previousDevice;
            TweenRunner.Default = _previousDefaultTweens;
            Host.Dispose();
            _jobs.Dispose();

            // Nothing may still be writing into the folder once another run can take it.
            Util.SaveDataManager.It.FinishLocalWrites();
            _folderLock.Dispose();
        }
    }

    private void BuildMainMenu(GameAppOptions options, Func<IAudioBackend> audio, Func<IHapticsBackend> haptics)
    {
        // The battle world first (when the loading page had no wait to make it in): it sets the normal battle
        // mode, which the tutorial then changes for its own battle.
        _ahead ??= MainMenuSetup.MakeAhead(Host, _jobs, audio(), haptics());
        var rules = Host.Scenes.CreateObject("UIRoot");
        var guide = rules.AddComponent<GuideControl>();
        if (options.SkipTutorial && Startup.playerData.GuideCurrentStep.Value == 0)
        {
            Startup.playerData.GuideCurrentStep.Value = GuideControl.FinishedStep;
        }

        rules.AddComponent<Shop.BattleResultRules>();
        guide.Init();
        _menu = MainMenuSetup.Build(Host, _jobs, Ui, Tweens, Pointers, _ahead, audio(), haptics(), options.EveryFrame);
        if (GDRPManager.It is { } consent)
        {
            Warhost.Ui.Settings.ConsentDialog.Attach(_menu.Menu, consent);
        }

        // The China edition's real-name rules start with the menu; the standard edition has none of them.
        if (ForChinaGOV.RealNameChecks())
        {
            var validation = Host.Scenes.CreateObject("ChinaIDValidation").AddComponent<ChinaIDValidation>();
            Warhost.Ui.Settings.ChinaEditionScreens.Attach(_menu.Menu, validation);
            validation.Init();
        }
#if DEVTOOLS

        // After the battle world, which sets the normal mode; the match starts when the loading page goes.
        if (options.Capture is { } capture)
        {
            if (capture is "guide" or "guide-grow")
            {
                GuideCapture = DevTools.GuideVideoScript.Attach(Host, growing: capture == "guide-grow");
            }
            else
            {
                Capture = DevTools.VideoModelManager.Attach(Host, columns: capture == "columns");
            }
        }
#endif

        // The tutorial's battle starts on the loaded map, once the loading page has gone.
        void StartTutorialWhenReady(FrameClock clock)
        {
            if (BattleWorld.Current?.Scenes is { currentMap: not -1, IsLoading: false } && Screens.LastPage is not { IsGone: false })
            {
                Host.AfterUpdate -= StartTutorialWhenReady;
                guide.StartTutorialBattle();
            }
        }

        Host.AfterUpdate += StartTutorialWhenReady;
        ShowNetworkError(_menu.Menu);
        options.OnMainMenu?.Invoke(this);
    }

    // Until the menu exists the loading page asks; after it, the save-conflict pop-up over the menu.
    private Task ShowSaveChoice(Player.SaveConflictChooser chooser)
    {
        if (_menu is null && Screens.LastPage is { IsGone: false } page)
        {
            page.ShowSaveConflictPanel(chooser);
            return Task.CompletedTask;
        }

        return SaveConflictPopupPanel.ShowAsync(chooser);
    }

    private void OnServerSaveUnavailable(LoadPlayerDataWithMigrationStartupTask.Result result)
    {
        _serverSaveUnavailable = true;
        if (Menu is { } menu)
        {
            ShowNetworkError(menu);
        }
    }

    // Start-up's own failure waits for the menu.
    private void ShowNetworkError(UIManager menu)
    {
        if (_serverSaveUnavailable)
        {
            _serverSaveUnavailable = false;
            NetworkErrorPopCtrl.Open(menu);
        }
    }

    private void BeginAfterFirstFrame(FrameClock clock)
    {
        if (clock.FrameCount >= 2)
        {
            Host.AfterUpdate -= BeginAfterFirstFrame;
            TableStartup.WaitForPreload();
            Startup.BeginStartup();
        }
    }

    // Headless, nothing else steps the UI: the app does it as the window's UI drawer would.
    private void StepUi(FrameClock clock)
    {
        Ui.Update(Pointers, clock.UnscaledDeltaTime);
        Ui.StepFrame(clock.DeltaTime);
        Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    /// <summary>
    /// What the first start-up step reads the first time, read on a worker while the window opens: the local time
    /// zone (the game clock), the hosted log's settings and the log posts' client. Each is made once, whoever asks.
    /// </summary>
    private static void WarmFirstStep()
    {
        try
        {
            _ = TimeZoneInfo.Local;
            _ = Pellwick.Services.LogglyLogger.BuildConfig;
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(VLMServicesStartupTask).TypeHandle);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The step reads them again itself and reports what fails there.
            Log.Warning("Game", "Warming the first start-up step failed: " + e.Message);
        }
    }
}
