using System.Diagnostics;
using System.Globalization;
using Warhost.Backend;
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Jobs;
using Warhost.Engine.Logging;
using Warhost.Engine.Platform;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Particles;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Storage;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Startup;
using Warhost.Ui;

namespace Warhost.App;

/// <summary>
/// The game in its window: the window opens at once on the logo, the loading page covers the start-up steps
/// (tables, the saved profile with the server's copy, the services), and when they have succeeded the battle world,
/// its views and the main menu are built, from which the whole road of a battle runs and comes back.
/// </summary>
public static class GameWindow
{
    private const float FixedStep = 1f / 30f;


    /// <summary>The pieces of a run, for a caller that watches or adjusts it before the first frame.</summary>
    public sealed record Parts(EngineHost Host, UiSystem Ui, VLMStartup Startup, LogoSceneMgr Logo, StartupScreens Screens);

    /// <summary>What a run showed, for the caller to look at after the window has closed.</summary>
    public sealed record Outcome(VLMStartup Startup, LogoSceneMgr Logo, LoadingPageController? LastPage, long? MainMenuFrame, string? ScreenshotProblem);

    /// <summary>
    /// Runs the game until the window closes or <paramref name="frames"/> pass (each then one fixed step, for a
    /// repeatable run). <paramref name="startupGraph"/> gives the start-up steps (offline ones when none is given);
    /// <paramref name="onMainMenu"/> sees the host and the UI root once the menu is built, <paramref name="everyFrame"/>
    /// after each later frame's updates (a window test drives the road with it); <paramref name="prepare"/> sees the
    /// pieces of the run before the first frame. <paramref name="printColdStart"/> prints, at the first frame drawn
    /// with the main menu, how long that took from the start of the process and each step's share. A new profile plays
    /// the tutorial unless <paramref name="skipTutorial"/>; a profile in the middle of it resumes.
    /// </summary>
    public static Outcome Run(
        string dataDir, Util.LocalSaveFiles saves, int? seed, long? frames, string? screenshotPath, int width = 1280, int height = 720,
        Action<EngineHost, UIManager>? onMainMenu = null, Action<EngineHost, UIManager>? everyFrame = null, bool printColdStart = false,
        Func<EngineHost, StartupGraph>? startupGraph = null, string? tableSet = null, Action<Parts>? prepare = null, bool skipTutorial = false)
    {
        var battleSeed = HeadlessBattle.ChooseSeed(seed);

        // The battle's jobs spread over the cores; a seeded battle plays the same as inline. Disposed last.
        using var jobs = new JobScheduler(JobScheduler.SuggestedWorkerCount(Environment.ProcessorCount));
        using var host = new EngineHost(new EngineOptions
        {
            FixedStep = frames is not null ? FixedStep : null,
            Seed = battleSeed,
            Preferences = new Preferences(Path.Combine(dataDir, "preferences.json")),
        });
        var previousDevice = Utility.Device;
        Utility.Device = new EngineDeviceInfo(new DeviceInfo(), host.Screen, host.Clock);
        LanguageConfig.Preferences = new EnginePreferenceStore(host.Preferences);
        Utility.random.Seed(unchecked((uint)battleSeed));
        RewardedAds.Provider = new TestAdvertProvider();
        Util.SaveDataManager.It.UseLocalFiles(saves);
        ABServerInit.Service = new DesktopVariableService(tableSet);
        ABServerInit.DeveloperPreferences = host.Preferences;
        MainMenuSetup? menu = null;
        MainMenuSetup.Ahead? ahead = null;
        try
        {
            var ui = new UiSystem();
            var tweens = new TweenRunner();
            var uiDrawer = new UiFrameDrawer(ui, tweens) { AtlasCacheFolder = Path.Combine(dataDir, Program.FontAtlasFolder) };
            uiDrawer.Attach(host);
            var logo = new LogoSceneMgr(ui, host);
            var startup = host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
            startup.Graph = startupGraph?.Invoke(host) ?? new StartupGraph();
            var battleLayer = new LateDrawer(order: 0);
            var particleLayer = new LateDrawer(ParticleLayerDrawer.DefaultOrder);
            StartupScreens? loadingScreens = null;
            var screens = new StartupScreens(ui, host, () =>
            {
                // The battle world first (when the loading page had no wait to make it in): it sets the normal battle
                // mode, which the tutorial then changes for its own battle.
                ahead ??= MainMenuSetup.MakeAhead(host, jobs);
                var rules = host.Scenes.CreateObject("UIRoot");
                var guide = rules.AddComponent<GuideControl>();
                if (skipTutorial && startup.playerData.GuideCurrentStep.Value == 0)
                {
                    startup.playerData.GuideCurrentStep.Value = GuideControl.FinishedStep;
                }

                rules.AddComponent<Shop.EndPanel>();
                guide.Init();
                menu = MainMenuSetup.Build(host, jobs, ui, tweens, uiDrawer, ahead, everyFrame);

                // The tutorial's battle starts on the loaded map, once the loading page has gone.
                void StartTutorialWhenReady(Engine.Timing.FrameClock clock)
                {
                    if (LogicSystem.SceneManager.currentMap != -1 && LogicSystem.SceneManager.Self is { IsLoading: false } && loadingScreens?.LastPage is not { IsGone: false })
                    {
                        host.AfterUpdate -= StartTutorialWhenReady;
                        guide.StartTutorialBattle();
                    }
                }

                host.AfterUpdate += StartTutorialWhenReady;
                battleLayer.Inner = new BattleDrawer(menu.Scene);
                var presentation = menu.Views.Presentation;
                particleLayer.Inner = new ParticleLayerDrawer(() => presentation.Particles, () => BattleViewCamera.Main);
                onMainMenu?.Invoke(host, menu.Menu);
            });
            startup.Screens = screens;
            loadingScreens = screens;
            long? mainMenuFrame = null;
            startup.OnStartUpDone += () =>
            {
                mainMenuFrame = host.Clock.FrameCount;
                Log.Info("Startup", StartupReport(startup));
            };

            // A player's run opens as the last one closed (its window size, or the whole display); a scripted run with
            // a frame count keeps the size it asked for.
            var remembered = frames is null ? Warhost.Player.DisplaySettings.ReadWindowSize(host.Preferences) : null;
            host.Screen.FullScreen = frames is null && Warhost.Player.DisplaySettings.ReadFullScreen(host.Preferences);
            var window = new DesktopWindow(host, new WindowOptions
            {
                Width = remembered?.Width ?? width,
                Height = remembered?.Height ?? height,
                FrameLimit = frames,
                ScreenshotPath = screenshotPath,
            });
            window.AddDrawer(battleLayer);
            window.AddDrawer(particleLayer);
            window.AddDrawer(uiDrawer);
            if (printColdStart)
            {
                window.AddDrawer(new FirstMenuFrameClock(startup));
            }

            // Start-up begins once the logo is on the screen, so the first picture waits for nothing but the window.
            void BeginAfterFirstFrame(Engine.Timing.FrameClock clock)
            {
                if (clock.FrameCount >= 2)
                {
                    host.AfterUpdate -= BeginAfterFirstFrame;
                    TableStartup.WaitForPreload();
                    startup.BeginStartup();
                }
            }

            host.AfterUpdate += BeginAfterFirstFrame;

            // While the loading page waits on a step (the game server, the save chooser), the battle world and its
            // presentation are made on a frame of their own once the tables are in, so the hand-over only has the
            // menu's screens left.
            void MakeWorldWhileWaiting(Engine.Timing.FrameClock clock)
            {
                if (menu is not null || startup.FailureReason is not null)
                {
                    host.AfterUpdate -= MakeWorldWhileWaiting;
                }
                else if (startup.Tasks.OfType<ABConfigStartupTask>().FirstOrDefault() is { Status: Pellwick.Startup.Status.Done })
                {
                    host.AfterUpdate -= MakeWorldWhileWaiting;
                    ahead = MainMenuSetup.MakeAhead(host, jobs);
                }
            }

            host.AfterUpdate += MakeWorldWhileWaiting;

            // The tables load on a worker while the window opens; start-up's table step takes them when it comes.
            TableStartup.StartPreload(ABConfigStartupTask.SetOf(string.IsNullOrEmpty(tableSet) ? ABServerInit.VariableValue : tableSet));
            _ = Task.Run(WarmFirstStep);
            Log.Info("Game", $"Window game: seed {battleSeed}.");
            prepare?.Invoke(new Parts(host, ui, startup, logo, screens));
            window.Run();
            if (frames is null)
            {
                Warhost.Player.DisplaySettings.RememberWindowSize(host.Preferences, window.WindowedSize.Width, window.WindowedSize.Height);
                host.Preferences.SaveIfChanged();
            }

            return new Outcome(startup, logo, screens.LastPage, mainMenuFrame, window.ScreenshotProblem);
        }
        finally
        {
            // A run that ended before start-up took the tables leaves none loading behind it.
            TableStartup.DiscardPreload();
            HudCamera.Clear();
            if (menu is not null)
            {
                menu.Dispose();
            }
            else
            {
                ahead?.Dispose();
            }

            RewardedAds.Provider = null;
            ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
            Utility.Device = previousDevice;
        }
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

    /// <summary>One line: how long each start-up step took, for the log.</summary>
    public static string StartupReport(VLMStartup startup)
    {
        ArgumentNullException.ThrowIfNull(startup);
        return "Start-up steps: " + string.Join(", ", startup.Tasks.Select(t =>
            $"{t.Name} {(t.Elapsed is { } e ? e.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms" : "-")}"));
    }

    /// <summary>
    /// A drawer whose real drawer comes later (the battle's, once the world exists). It is loaded on the frame after
    /// the one it came in, so the first main-menu frame does not wait for the battle's renderers: the menu does not
    /// show the battle world, and the logo or the fading loading page still covers the screen then.
    /// </summary>
    private sealed class LateDrawer(int order) : IFrameDrawer
    {
        private IFrameDrawer? _inner;
        private bool _windowLoaded;
        private bool _innerLoaded;
        private bool _skippedOne;

        public IFrameDrawer? Inner
        {
            get => _inner;
            set
            {
                _inner = value;
                _innerLoaded = false;
                _skippedOne = false;
            }
        }

        public int Order => order;

        public void Load() => _windowLoaded = true;

        public void Draw(EngineHost host)
        {
            if (_inner is null || !_windowLoaded)
            {
                return;
            }

            if (!_innerLoaded)
            {
                if (!_skippedOne)
                {
                    _skippedOne = true;
                    return;
                }

                _innerLoaded = true;
                _inner.Load();
            }

            _inner.Draw(host);
        }

        public void Unload()
        {
            if (_innerLoaded)
            {
                _inner?.Unload();
            }

            _innerLoaded = false;
            _windowLoaded = false;
        }
    }

    /// <summary>Prints the time from the start of the process to the first frame drawn with the main menu, once.</summary>
    private sealed class FirstMenuFrameClock(VLMStartup startup) : IFrameDrawer
    {
        public const string Text = "first main-menu frame drawn";

        private bool _done;

        public int Order => int.MaxValue;

        public void Load()
        {
        }

        public void Draw(EngineHost host)
        {
            if (_done || !startup.startUpDone)
            {
                return;
            }

            _done = true;
            using var process = Process.GetCurrentProcess();
            var since = DateTime.Now - process.StartTime;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Warhost: {Text} {since.TotalSeconds:0.000} s after the process started."));
            Console.WriteLine("Warhost: " + StartupReport(startup));
        }

        public void Unload()
        {
        }
    }
}
