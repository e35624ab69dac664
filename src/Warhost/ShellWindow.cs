using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Platform;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.App;

/// <summary>
/// The development view of the UI shell, for looking at the screens and taking screenshots of them. The four fixed
/// screens (main menu, matching, battle, results) are shown by the whole game on a fresh profile past the tutorial,
/// in a data folder of its own, so each has its real content; the pop-ups and galleries by the UI root alone.
/// </summary>
public static class ShellWindow
{
    /// <summary>The screens <c>--screen</c> can show.</summary>
    public static readonly string[] Screens = ["main", "matching", "results", "battle", "message", "saveconflict", "settings", "profile", "king-figure"];

    // Texts of the sample message box: "Notice", "The purchase was cancelled.", "OK".
    private const int NoticeText = 495;
    private const int PurchaseCancelledText = 861;
    private const int OkText = 65;

    /// <summary>The screens the whole game shows, reached as a player reaches them.</summary>
    public static readonly string[] GameScreens = ["main", "matching", "battle", "results"];

    // Seconds of battle before the sample results are called.
    private const double ResultsAfterSeconds = 3;

    /// <summary>The player name the sample profile pop-up shows.</summary>
    private const string SampleName = "Aldric_7k2";

    /// <summary>
    /// Shows <paramref name="screen"/> in a window until it closes or <paramref name="frames"/> pass;
    /// <paramref name="prepare"/> sees the UI root after the screen is shown, before the first frame.
    /// </summary>
    /// <returns>Why the screenshot asked for was not written; null when it was, or none was asked for.</returns>
    public static string? Run(string screen, long? frames, string? screenshotPath, int width = 1280, int height = 720, Action<UIManager, EngineHost>? prepare = null)
    {
        if (GameScreens.Contains(screen))
        {
            return RunGame(screen, frames, screenshotPath, width, height, prepare);
        }

        LanguageConfig.InitLanguage();
        using var host = new EngineHost(new EngineOptions { Seed = 1 });
        var ui = new UiSystem();
        var tweens = new TweenRunner();
        var manager = host.Scenes.CreateObject("UIManager").AddComponent<UIManager>();

        // The UI root fits itself to the screen as the device reports it: the window's live size.
        var previousDevice = Utility.Device;
        Utility.Device = new EngineDeviceInfo(new DeviceInfo(), host.Screen, host.Clock);
        try
        {
            manager.Attach(ui);
            Show(manager, screen);
            prepare?.Invoke(manager, host);
            var drawer = new UiFrameDrawer(ui, tweens);
            drawer.Attach(host);
            var window = new DesktopWindow(host, new WindowOptions
            {
                Width = width,
                Height = height,
                FrameLimit = frames,
                ScreenshotPath = screenshotPath,
            });
            window.AddDrawer(drawer);
            window.Run();
            return window.ScreenshotProblem;
        }
        finally
        {
            manager.Owner.Destroy();
            Utility.Device = previousDevice;
        }
    }

    /// <summary>
    /// Runs the whole game to <paramref name="screen"/> and counts <paramref name="frames"/> from the frame it is
    /// shown; <paramref name="prepare"/> sees the UI root on that frame. The language chosen before the run is the
    /// one shown.
    /// </summary>
    private static string? RunGame(string screen, long? frames, string? screenshotPath, int width, int height, Action<UIManager, EngineHost>? prepare)
    {
        var languages = LanguageConfig.Preferences;
        var chosen = languages.GetInt(LanguageConfig.UserLanguageKey, -1);
        var dataDir = Directory.CreateTempSubdirectory("warhost-screen-").FullName;
        try
        {
            // A sample profile past its first start: the consent dialog was answered then, so it covers no screen.
            var answered = new Warhost.Engine.Storage.Preferences(Path.Combine(dataDir, "preferences.json"));
            foreach (var key in (string[])[Warhost.Services.GDRPManager.OpenedKey, Warhost.Services.GDRPManager.AnalyticsKey, Warhost.Services.GDRPManager.AdvertisingKey])
            {
                answered.SetString(key, "");
            }

            answered.Save();
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            GameWindow.Parts? parts = null;
            var asked = false;
            var reached = false;
            var battleStart = -1.0;
            var outcome = GameWindow.Run(
                dataDir, saves, seed: 1, frames, screenshotPath, width, height, skipTutorial: true, prepare: p => parts = p, countFramesFrom: () => reached,
                onMainMenu: (_, _) =>
                {
                    if (chosen >= 0)
                    {
                        LanguageConfig.UserSetLanguage((SystemLanguage)chosen);
                    }
                },
                everyFrame: (host, ui) =>
                {
                    if (reached || parts is null || parts.Logo.IsShown || !parts.Startup.startUpDone || parts.Screens.LastPage is { IsGone: false })
                    {
                        return;
                    }

                    var state = Warhost.Battle.ResourceManager.CurrentState;
                    if (!asked)
                    {
                        asked = true;
                        if (screen != "main")
                        {
                            // The matching screen counts its players in; the battle and the results skip the wait.
                            ui.ToStartGame_Matching(screen != "matching");
                        }
                    }
                    else if (screen == "results" && state == Warhost.Battle.ResourceManager.GameState.GameStart)
                    {
                        battleStart = battleStart < 0 ? host.Clock.Time : battleStart;
                        if (host.Clock.Time - battleStart >= ResultsAfterSeconds)
                        {
                            Warhost.Battle.BattleWorld.Current?.GameOver.GameOver = true;
                        }
                    }

                    reached = screen switch
                    {
                        "main" => true,
                        "matching" => ui.MatchingPanel.Screen.IsShown,
                        "battle" => state == Warhost.Battle.ResourceManager.GameState.GameStart,
                        _ => ui.EndPanelScreen.IsShown,
                    };
                    if (reached)
                    {
                        prepare?.Invoke(ui, host);
                    }
                });
            return outcome.Startup.FailureReason is { } stopped ? "start-up stopped: " + stopped : outcome.ScreenshotProblem;
        }
        finally
        {
            LanguageConfig.Preferences = languages;
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open stays behind in the temporary folder.
            }
        }
    }

    /// <summary>Switches the UI root to one of <see cref="Screens"/>.</summary>
    public static void Show(UIManager manager, string screen)
    {
        manager.StartPanel.Screen.SetShown(screen is "main" or "message" or "saveconflict" or "settings" or "profile");
        manager.MatchingPanel.Screen.SetShown(screen == "matching");
        manager.GamePanel.Screen!.SetShown(screen is "battle" or "results");
        manager.EndPanelScreen.SetShown(screen == "results");
        if (screen == "message")
        {
            var box = manager.OpenOnePublicPopupPanel("", "");
            box.Init(NoticeText, PurchaseCancelledText);
            box.AddButton(OkText, () => { }, true);
        }

        if (screen == "saveconflict")
        {
            // A device save ahead of the server's, as after playing offline.
            var stamp = Warhost.Battle.ResourceManager.getCurrentTime();
            var chooser = new Warhost.Player.SaveConflictChooser(new(7, 340, 12_500, stamp), new(3, 90, 4_000, stamp - 3600));
            Warhost.Ui.Popups.SaveConflictPopupPanel.Open(manager, chooser);
        }
        else if (screen == "king-figure")
        {
            // Every race's menu king, each in other gear tiers, with fidgets on a fixed seed.
            Warhost.Ui.Kingfigure.KingFigureGallery.Build(manager.RootT, Warhost.Ui.Kingfigure.KingFigureGallery.EveryRace, new Random(1));
        }
        else if (screen is "settings" or "profile")
        {
            // A fresh profile's defaults: the pop-ups as a new player first sees them.
            var profile = new Warhost.Player.PlayerData();
            if (screen == "settings")
            {
                var panel = manager.CreatePopup(Warhost.Ui.Settings.SettingPopupPanel.Template);
                panel.Init(profile.gameSetting, Warhost.Engine.EngineHost.Current.Preferences, Warhost.Engine.EngineHost.Current.Screen);
            }
            else
            {
                var panel = manager.CreatePopup(Warhost.Ui.Settings.ProfilePopupPanel.Template);
                panel.Init(profile, names: null);
                panel.playerNameField.Text = SampleName;
            }
        }
    }
}
