using Warhost.Backend;
using Warhost.Backend.Startup;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Storage;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Startup;

namespace Warhost.App;

/// <summary>
/// The game's way in: the logo, then the loading page while the start-up steps run, then the main menu. The main
/// menu's screens come from whoever owns them, through <c>initMainMenu</c>; start-up hands over when it is done.
/// </summary>
public static class StartupWindow
{
    private const float FixedStep = 1f / 30f;

    /// <summary>The pieces of a run, for a caller that watches or adjusts it before the first frame.</summary>
    public sealed record Parts(EngineHost Host, UiSystem Ui, VLMStartup Startup, LogoSceneMgr Logo, StartupScreens Screens);

    /// <summary>What a run showed, for the caller to look at after the window has closed.</summary>
    public sealed record Outcome(VLMStartup Startup, LogoSceneMgr Logo, LoadingPageController? LastPage, long? MainMenuFrame, string? ScreenshotProblem);

    /// <summary>
    /// Runs start-up in a window until it closes (or <paramref name="frames"/> pass). <paramref name="initMainMenu"/>
    /// sets up the main menu's screens on the run's UI once start-up has succeeded; <paramref name="prepare"/> sees the
    /// pieces of the run before the first frame.
    /// </summary>
    public static Outcome Run(
        string dataDir, string? tableSet, int? seed, long? frames, string? screenshotPath,
        Action<EngineHost, UiSystem>? initMainMenu = null, Action<Parts>? prepare = null, int width = 1280, int height = 720)
    {
        // A frame count asks for a repeatable run: every frame is then one fixed step.
        using var host = new EngineHost(new EngineOptions
        {
            FixedStep = frames is not null ? FixedStep : null,
            Seed = seed,
            Preferences = new Preferences(Path.Combine(dataDir, "preferences.json")),
        });
        Program.InstallGameServices(host, seed);
        Util.SaveDataManager.It.UseLocalFiles(new Util.LocalSaveFiles(
            Util.LocalSaveFiles.EnvironmentFolder(dataDir, Program.SaveEnvironment), Util.SaveCipherSettings.FromEnvironment()));
        ABServerInit.Service = new DesktopVariableService(tableSet);
        ABServerInit.DeveloperPreferences = host.Preferences;

        var ui = new UiSystem();
        var tweens = new TweenRunner();
        var drawer = new UiFrameDrawer(ui, tweens) { AtlasCacheFolder = Path.Combine(dataDir, Program.FontAtlasFolder) };
        drawer.Attach(host);
        var logo = new LogoSceneMgr(ui, host);
        var startup = host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
        var screens = new StartupScreens(ui, host, () => initMainMenu?.Invoke(host, ui));
        startup.Screens = screens;
        long? mainMenuFrame = null;
        startup.OnStartUpDone += () =>
        {
            mainMenuFrame = host.Clock.FrameCount;
            Log.Info("Startup", StartupReport(startup));
        };

        // A player's run opens as the last one closed (its window size, or the whole display); a scripted run with a
        // frame count keeps the size it asked for.
        var remembered = frames is null ? Warhost.Player.DisplaySettings.ReadWindowSize(host.Preferences) : null;
        host.Screen.FullScreen = frames is null && Warhost.Player.DisplaySettings.ReadFullScreen(host.Preferences);
        var window = new DesktopWindow(host, new WindowOptions
        {
            Width = remembered?.Width ?? width,
            Height = remembered?.Height ?? height,
            FrameLimit = frames,
            ScreenshotPath = screenshotPath,
        });
        window.AddDrawer(drawer);
        prepare?.Invoke(new Parts(host, ui, startup, logo, screens));
        startup.BeginStartup();
        window.Run();
        if (frames is null)
        {
            Warhost.Player.DisplaySettings.RememberWindowSize(host.Preferences, window.WindowedSize.Width, window.WindowedSize.Height);
            host.Preferences.SaveIfChanged();
        }

        return new Outcome(startup, logo, screens.LastPage, mainMenuFrame, window.ScreenshotProblem);
    }

    /// <summary>One line per step: how long it took, for the log.</summary>
    public static string StartupReport(VLMStartup startup)
    {
        ArgumentNullException.ThrowIfNull(startup);
        return "Start-up steps: " + string.Join(", ", startup.Tasks.Select(t =>
            $"{t.Name} {(t.Elapsed is { } e ? e.TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms" : "-")}"));
    }
}
