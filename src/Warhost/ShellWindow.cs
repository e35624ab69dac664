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
/// The development view of the UI shell: the UI root alone in the window with one of its screens shown (or the
/// message box, the settings or the profile pop-up over the main menu), for looking at the screens and taking screenshots of them.
/// </summary>
public static class ShellWindow
{
    /// <summary>The screens <c>--screen</c> can show.</summary>
    public static readonly string[] Screens = ["main", "matching", "results", "battle", "message", "saveconflict", "settings", "profile", "king-figure"];

    // Texts of the sample message box: "Notice", "The purchase was cancelled.", "OK".
    private const int NoticeText = 495;
    private const int PurchaseCancelledText = 861;
    private const int OkText = 65;

    /// <summary>The player name the sample profile pop-up shows.</summary>
    private const string SampleName = "Aldric_7k2";

    /// <summary>
    /// Shows <paramref name="screen"/> in a window until it closes or <paramref name="frames"/> pass;
    /// <paramref name="prepare"/> sees the UI root after the screen is shown, before the first frame.
    /// </summary>
    /// <returns>Why the screenshot asked for was not written; null when it was, or none was asked for.</returns>
    public static string? Run(string screen, long? frames, string? screenshotPath, int width = 1280, int height = 720, Action<UIManager, EngineHost>? prepare = null)
    {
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
