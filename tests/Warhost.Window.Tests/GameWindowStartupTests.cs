using Pellwick.Startup;
using Warhost.App;
using Warhost.Backend.Startup;
using Warhost.Engine;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The game window's own start-up: the logo, the loading page over the start-up steps, then the main menu.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowStartupTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Without_a_server_the_window_goes_from_the_logo_through_the_loading_page_to_the_main_menu()
    {
        var data = Directory.CreateTempSubdirectory("warhost-startup-window-").FullName;
        var shot = Path.Combine(data, "main-menu.png");
        var stages = new List<string>();
        var menuFrames = new List<long>();
        var menuShownWhenBuilt = false;
        Warhost.Battle.BattleWorld? madeWhileWaiting = null;
        Warhost.Battle.BattleWorld? menuWorld = null;
        try
        {
            var outcome = GameWindow.Run(data, Saves(data), seed: 1, skipTutorial: true, frames: 150, screenshotPath: shot,
                onMainMenu: (host, ui) =>
                {
                    menuFrames.Add(host.Clock.FrameCount);
                    menuShownWhenBuilt = ui.StartPanel.Screen.IsShown;
                    menuWorld = Warhost.Battle.BattleWorld.Current;
                },
                prepare: parts =>
                {
                    // The offline game server answers at once; this one takes two seconds, so the page shows after the logo.
                    parts.Startup.Graph = new StartupGraph { GameServer = (_, p) => new FramesTask(parts.Host, 60, p) };
                    parts.Host.AfterUpdate += _ =>
                    {
                        stages.Add(Stage(parts));
                        madeWhileWaiting ??= parts.Startup.startUpDone ? null : Warhost.Battle.BattleWorld.Current;
                    };
                });

            var order = stages.Distinct().ToList();
            output.WriteLine(string.Join(" -> ", order));
            Assert.Equal(["logo", "loading page", "main menu"], order);
            Assert.True(stages.Count(s => s == "loading page") > 10, "the loading page was seen for a moment only");

            // The menu is built once, when start-up hands over, and is up before the page fades from over it.
            Assert.Single(menuFrames);
            Assert.True(menuShownWhenBuilt);

            // The battle world was made while the page waited on the server, and the menu kept that one.
            Assert.NotNull(madeWhileWaiting);
            Assert.Same(madeWhileWaiting, menuWorld);
            Assert.Equal(menuFrames[0], outcome.MainMenuFrame);
            Assert.True(outcome.Startup.startUpDone);
            Assert.All(outcome.Startup.Tasks, t => Assert.Equal(Status.Done, t.Status));
            Assert.Equal(12, outcome.Startup.Tasks.Count);
            Assert.True(outcome.LastPage!.IsGone);
            Assert.Null(outcome.ScreenshotProblem);
            using var image = new ScreenshotImage(shot);
            Assert.Equal(1280, image.Width);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void A_failing_step_leaves_the_loading_page_with_its_reason_and_quit_and_builds_no_menu()
    {
        var data = Directory.CreateTempSubdirectory("warhost-startup-failure-").FullName;
        var menus = 0;
        try
        {
            // Past the logo's frames, so the screenshot shows the page with its reason.
            var outcome = GameWindow.Run(data, Saves(data), seed: 1, skipTutorial: true, frames: 60, screenshotPath: UiWindowTests.ScreenshotPath("startup-failed.png"),
                onMainMenu: (_, _) => menus++,
                prepare: parts => parts.Startup.Graph = new StartupGraph { TableSet = (_, p) => new FailingTask("The game data could not be loaded: test.", p) });

            Assert.Equal(0, menus);
            Assert.False(outcome.Startup.startUpDone);
            Assert.Null(outcome.MainMenuFrame);
            var page = outcome.LastPage!;
            Assert.False(page.IsGone);
            Assert.True(page.failurePanel.IsShown);
            Assert.Equal("The game data could not be loaded: test.", page.failurePanel.Body.Text);
            Assert.Equal("Quit", page.failurePanel.Caption.Text);
            Assert.Null(outcome.ScreenshotProblem);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The data folder of a player who answered the consent dialog on an earlier run, so the menu is not covered.</summary>
    internal static void ConsentAnswered(string data)
    {
        var preferences = new Warhost.Engine.Storage.Preferences(Path.Combine(data, "preferences.json"));
        foreach (var key in (string[])[Warhost.Services.GDRPManager.OpenedKey, Warhost.Services.GDRPManager.AnalyticsKey, Warhost.Services.GDRPManager.AdvertisingKey])
        {
            preferences.SetString(key, "");
        }

        preferences.Save();
    }

    internal static Util.LocalSaveFiles Saves(string data) =>
        new(Util.LocalSaveFiles.EnvironmentFolder(data, "Live"), Util.SaveCipherSettings.FromEnvironment());

    /// <summary>Whether the player sees the main menu: the logo has gone and the loading page has faded.</summary>
    /// <summary>Frames of the logo (1.5 s at the fixed step of 1/30 s) and the loading page's fade, with some to spare.</summary>
    internal const int MenuInViewFrames = 60;

    internal static bool MenuInView(GameWindow.Parts parts) =>
        !parts.Logo.IsShown && parts.Startup.startUpDone && parts.Screens.LastPage is { IsGone: true };

    private static string Stage(GameWindow.Parts parts) =>
        parts.Logo.IsShown ? "logo"
        : parts.Screens.LastPage is { IsGone: false } ? "loading page"
        : parts.Startup.startUpDone ? "main menu"
        : "nothing";

    /// <summary>A start-up step that takes a number of frames.</summary>
    private sealed class FramesTask : StartupTask
    {
        private readonly EngineHost _host;
        private int _left;

        public FramesTask(EngineHost host, int frames, StartupTask[] prerequisites)
            : base(prerequisites)
        {
            _host = host;
            _left = frames;
        }

        protected override void OnStart() => _host.AfterUpdate += Count;

        protected override void OnCancel() => _host.AfterUpdate -= Count;

        private void Count(Engine.Timing.FrameClock clock)
        {
            if (--_left == 0)
            {
                _host.AfterUpdate -= Count;
                Finish(true);
            }
        }
    }

    /// <summary>A start-up step that fails at once with a reason.</summary>
    private sealed class FailingTask(string reason, StartupTask[] prerequisites) : StartupTask(prerequisites)
    {
        protected override void OnStart() => Fail(reason);

        protected override void OnCancel()
        {
        }
    }
}
