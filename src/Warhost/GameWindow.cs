using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crowdmesh;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Input;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Jobs;
using Warhost.Engine.Logging;
using Warhost.Engine.Platform;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Audio;
using Warhost.Engine.Raylib.Haptics;
using Warhost.Engine.Raylib.Particles;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Storage;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Ui;

namespace Warhost.App;

/// <summary>
/// The game in its window: a short start-up (tables, language, the saved profile offline), then the main menu,
/// from which the whole road of a battle runs and comes back, with the profile saved as it changes.
/// </summary>
public static class GameWindow
{
    private const float FixedStep = 1f / 30f;

    /// <summary>Frames the profile's start-up and the map load may take before the run gives up.</summary>
    private const int StartupFrames = 600;


    /// <summary>
    /// Runs the game until the window closes or <paramref name="frames"/> pass (each then one fixed step, for a
    /// repeatable run). <paramref name="beforeFirstFrame"/> sees the host and the UI root once the menu is up;
    /// <paramref name="everyFrame"/> runs after each frame's updates (a window test drives the road with it).
    /// A new profile plays the tutorial unless <paramref name="skipTutorial"/>; a profile in the middle of it resumes.
    /// </summary>
    /// <returns>Why the screenshot asked for was not written; null when it was, or none was asked for.</returns>
    public static string? Run(
        string dataDir, Util.LocalSaveFiles saves, int? seed, long? frames, string? screenshotPath, int width = 1280, int height = 720,
        Action<EngineHost, UIManager>? beforeFirstFrame = null, Action<EngineHost, UIManager>? everyFrame = null, Stopwatch? coldStart = null, bool skipTutorial = false)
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
        BattleViews? views = null;
        BattleWorld? world = null;
        try
        {
            LanguageConfig.InitLanguage();
            TableStartup.LoadStartupTables(Utility.AorB);

            // The profile from this device's save, offline; the game server's start-up takes this place later.
            Util.SaveDataManager.It.UseLocalFiles(saves);
            var startup = host.Scenes.CreateObject("Startup").AddComponent<Warhost.Backend.VLMStartup>();
            _ = Warhost.Backend.GameServerStartup.RunAsync(startup, serverTask: null, showChooser: null);
            RunUntil(host, () => startup.startUpDone, "the profile did not load");

            var rules = host.Scenes.CreateObject("UIRoot");
            var guide = rules.AddComponent<GuideControl>();
            if (skipTutorial && startup.playerData.GuideCurrentStep.Value == 0)
            {
                startup.playerData.GuideCurrentStep.Value = GuideControl.FinishedStep;
            }
            rules.AddComponent<Shop.EndPanel>();
            BattleMode.gameType = BattleMode.GameType.Normal;
            BattleMode.hasItemPanel = true;
            guide.Init();
            var manager = host.Scenes.CreateObject("GameManager").AddComponent<ResourceManager>();
            manager.InitAIConfig();
            manager.ShuffleNameList();
            ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
            host.Scenes.CreateObject("AutoPlay").AddComponent<AutoPlayController>().autoPlay = false;

            var ui = new UiSystem();
            var tweens = new TweenRunner();
            world = BattleWorld.Create(host, jobs);
            views = BattleViews.Compose(host, world, new RaylibAudioBackend(), new GamepadHapticsBackend(), ui, tweens, CrowdmeshController.It.Scene.Environment.Fog);
            views.Ui.Attach(ui);
            SceneManager.LoadMap();
            RunUntil(host, () => SceneManager.currentMap != -1 && SceneManager.Self is { IsLoading: false }, "the map did not load");

            var menu = views.Ui;
            menu.StartPanel.Init();
            menu.OpenStartGamePanel();
            guide.StartTutorialBattle();

            using var scene = new BattleScene(world, host.Clock);
            var uiDrawer = new UiFrameDrawer(ui, tweens) { AtlasCacheFolder = Path.Combine(dataDir, Program.FontAtlasFolder) };
            var stick = host.Scenes.CreateObject("Joystick").AddComponent<Joystick>();
            stick.Battle = world;
            stick.Pointers = uiDrawer.Pointers;
            stick.Ui = ui;
            stick.GameState = ResourceManager.CurrentState;

            // The page drag reads the same pointers as the UI; touches on the top bar stay with it.
            var drag = new MainMenuGesture(menu.StartPanel)
            {
                Raycast = ui.Raycast,
                ScreenWidth = () => host.Screen.Width,
            };
            drag.AddPassThroughException(menu.StartPanel.StartTopPanel.Root);
            host.AfterUpdate += clock =>
            {
                HudCamera.Set(LogicSystem.CameraFollowSystem.camera, new Vector2(host.Screen.Width, host.Screen.Height));
                drag.Feed(uiDrawer.Pointers, clock.UnscaledDeltaTime);
                everyFrame?.Invoke(host, menu);
            };

            var window = new DesktopWindow(host, new WindowOptions
            {
                Width = width,
                Height = height,
                FrameLimit = frames,
                ScreenshotPath = screenshotPath,
            });
            window.AddDrawer(new BattleDrawer(scene));
            var presentation = views.Presentation;
            window.AddDrawer(new ParticleLayerDrawer(() => presentation.Particles, () => BattleViewCamera.Main));
            uiDrawer.Attach(host);
            window.AddDrawer(uiDrawer);
            window.AddDrawer(new FirstFrameClock(coldStart));
            Log.Info("Game", $"Window game: seed {battleSeed}.");
            beforeFirstFrame?.Invoke(host, menu);
            window.Run();
            return window.ScreenshotProblem;
        }
        finally
        {
            HudCamera.Clear();
            views?.Dispose();
            world?.Dispose();
            RewardedAds.Provider = null;
            ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
            Utility.Device = previousDevice;
        }
    }

    private static void RunUntil(EngineHost host, Func<bool> done, string failure)
    {
        for (var frame = 0; !done(); frame++)
        {
            if (frame >= StartupFrames)
            {
                throw new InvalidOperationException(failure + string.Create(CultureInfo.InvariantCulture, $" within {StartupFrames} frames"));
            }

            host.Tick(0);
        }
    }

    /// <summary>Prints the time from the start of the executable to the first frame drawn, once.</summary>
    private sealed class FirstFrameClock(Stopwatch? coldStart) : IFrameDrawer
    {
        private bool _done;

        public int Order => int.MaxValue;

        public void Load()
        {
        }

        public void Draw(EngineHost host)
        {
            if (_done || coldStart is null)
            {
                return;
            }

            _done = true;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Warhost: first main-menu frame drawn {coldStart.Elapsed.TotalSeconds:0.000} s after start."));
        }

        public void Unload()
        {
        }
    }
}
