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
using Warhost.Engine.Raylib.Audio;
using Warhost.Engine.Raylib.Haptics;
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
    /// <summary>The pieces of a run, for a caller that watches or adjusts it before the first frame.</summary>
    public sealed record Parts(EngineHost Host, UiSystem Ui, VLMStartup Startup, LogoSceneMgr Logo, StartupScreens Screens, DesktopWindow Window);

    /// <summary>What a run showed, for the caller to look at after the window has closed.</summary>
    public sealed record Outcome(VLMStartup Startup, LogoSceneMgr Logo, LoadingPageController? LastPage, long? MainMenuFrame, string? ScreenshotProblem);

    /// <summary>
    /// Runs the game until the window closes or <paramref name="frames"/> pass (each then one fixed step, for a
    /// repeatable run). <paramref name="startupGraph"/> gives the start-up steps (offline ones when none is given);
    /// <paramref name="onMainMenu"/> sees the host and the UI root once the menu is built, <paramref name="everyFrame"/>
    /// after each later frame's updates (a window test drives the road with it); <paramref name="prepare"/> sees the
    /// pieces of the run before the first frame. <paramref name="printColdStart"/> prints, at the first frame drawn
    /// with the main menu, how long that took from the start of the process and each step's share. A new profile plays
    /// the tutorial unless <paramref name="skipTutorial"/>; a profile in the middle of it resumes. With
    /// <paramref name="countFramesFrom"/> the frame count starts once it says true.
    /// </summary>
    public static Outcome Run(
        string dataDir, Util.LocalSaveFiles saves, int? seed, long? frames, string? screenshotPath, int width = 1280, int height = 720,
        Action<EngineHost, UIManager>? onMainMenu = null, Action<EngineHost, UIManager>? everyFrame = null, bool printColdStart = false,
        Func<EngineHost, StartupGraph>? startupGraph = null, string? tableSet = null, Action<Parts>? prepare = null, bool skipTutorial = false,
        string? capture = null, bool chinaEdition = false, Func<bool>? countFramesFrom = null, Func<string?>? screenshotRequest = null, Func<MouseSample>? mouse = null)
    {
        // The font atlas takes longest to get ready for the window: it starts before the game is composed.
        var atlasFolder = Path.Combine(dataDir, Program.FontAtlasFolder);
        var fontAhead = Task.Run(() => RaylibUi.PrepareFont(atlasCacheFolder: atlasFolder));
        var battleLayer = new LateDrawer(order: 0);
        var particleLayer = new LateDrawer(ParticleLayerDrawer.DefaultOrder);
        var pointers = new Engine.Input.PointerInput();
        using var app = GameApp.Create(new GameAppOptions
        {
            DataDirectory = dataDir,
            Saves = saves,
            Seed = seed,
            FixedStep = frames is not null,
            TableSet = tableSet,
            SkipTutorial = skipTutorial,
            ChinaEdition = chinaEdition,
            Capture = capture,
            StartupGraph = startupGraph,
            Audio = static () => new RaylibAudioBackend(),
            Haptics = static () => new GamepadHapticsBackend(),
            Pointers = pointers,
            EveryFrame = everyFrame,
            OnMainMenu = built =>
            {
                var setup = built.MenuSetup!;
                battleLayer.Inner = new BattleDrawer(setup.Scene);
                var presentation = setup.Views.Presentation;
                particleLayer.Inner = new ParticleLayerDrawer(() => presentation.Particles, () => BattleViewCamera.Main);
                onMainMenu?.Invoke(built.Host, built.Menu!);
            },
        });
        var host = app.Host;
        var uiDrawer = new UiFrameDrawer(app.Ui, app.Tweens, pointers)
        {
            AtlasCacheFolder = atlasFolder,
            FontAhead = fontAhead,

            // The logo and the main menu's pages.
            EarlyAtlases = [Warhost.Ui.ShellArt.UiAtlas, Warhost.Ui.ShellArt.UncompressableAtlas],
        };
        if (mouse is not null)
        {
            uiDrawer.PointerFeed = new RaylibPointerFeed(mouse);
        }

        uiDrawer.Attach(host);

        // A player's run opens as the last one closed (its window size while the display still holds it, or the
        // whole display); a scripted run with a frame count keeps the size it asked for.
        var remembered = frames is null ? Warhost.Player.DisplaySettings.ReadWindowSize(host.Preferences) : null;
        host.Screen.FullScreen = frames is null && Warhost.Player.DisplaySettings.ReadFullScreen(host.Preferences);
        var window = new DesktopWindow(host, new WindowOptions
        {
            Width = remembered?.Width ?? width,
            Height = remembered?.Height ?? height,
            FitToDisplay = frames is null ? display => Warhost.Player.DisplaySettings.WindowSizeFor(display, remembered, Math.Max(width, height), Math.Min(width, height)) : null,
            FrameLimit = frames,
            CountFramesFrom = countFramesFrom,
            ScreenshotPath = screenshotPath,
            ScreenshotRequest = screenshotRequest,
        });
        window.AddDrawer(battleLayer);
        window.AddDrawer(particleLayer);
        window.AddDrawer(uiDrawer);
#if DEVTOOLS
        window.AddDrawer(new RaylibDebugGui());
#endif
        if (printColdStart)
        {
            window.AddDrawer(new FirstMenuFrameClock(app.Startup));
        }

        prepare?.Invoke(new Parts(host, app.Ui, app.Startup, app.Logo, app.Screens, window));
        window.Run();
        if (frames is null)
        {
            Warhost.Player.DisplaySettings.RememberWindowSize(host.Preferences, window.WindowedSize.Width, window.WindowedSize.Height);
            host.Preferences.SaveIfChanged();
        }

        return new Outcome(app.Startup, app.Logo, app.Screens.LastPage, app.MainMenuFrame, window.ScreenshotProblem);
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
            Console.WriteLine("Warhost: " + GameApp.StartupReport(startup));
        }

        public void Unload()
        {
        }
    }
}
