/*
 * Runs the start-up sequence in a window and records after each update which page is in front. The
 * prepare callback swaps the game-server step for a FramesTask that finishes after a set number of
 * frames, which keeps the loading page up long enough to be seen. Stage turns the window's parts
 * into a name; the test compares the names, in order of first appearance, with the expected path,
 * then checks the finished tasks and the screenshot.
 */
using Pellwick.Startup;
using Warhost.App;
using Warhost.Backend.Startup;
using Warhost.Engine;
using Warhost.Startup;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class StartupWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Without_a_server_the_window_goes_from_the_logo_through_the_loading_page_to_the_main_menu()
    {
        // A new folder name for each run keeps earlier saved data out of start-up.
        var data = Path.Combine(Path.GetTempPath(), "warhost-startup-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(data, "main-menu.png");
        var stages = new List<string>();
        var menuFrames = new List<long>();
        try
        {
            var outcome = StartupWindow.Run(data, tableSet: null, seed: 1, frames: 150, screenshotPath: shot,
                initMainMenu: (host, _) => menuFrames.Add(host.Clock.FrameCount),
                prepare: parts =>
                {
                    // The offline game server answers at once; this one takes two seconds, so the page shows after the logo.
                    parts.Startup.Graph = new StartupGraph { GameServer = (_, p) => new FramesTask(parts.Host, 60, p) };
                    parts.Host.AfterUpdate += _ => stages.Add(Stage(parts));
                });

            var order = stages.Distinct().ToList();
            output.WriteLine(string.Join(" -> ", order));
            // A frame with no page in front would add "nothing" to the list and fail here.
            Assert.Equal(["logo", "loading page", "main menu"], order);
            Assert.True(stages.Count(s => s == "loading page") > 10, "the loading page was seen for a moment only");
            // Each call of initMainMenu adds an entry, so one entry means the menu was set up
            // once.
            Assert.Single(menuFrames);
            Assert.True(outcome.Startup.startUpDone);
            Assert.All(outcome.Startup.Tasks, t => Assert.Equal(Status.Done, t.Status));
            Assert.True(outcome.LastPage!.IsGone);
            Assert.Null(outcome.ScreenshotProblem);
            using var image = new ScreenshotImage(shot);
            Assert.Equal(1280, image.Width);
        }
        finally
        {
            // A run that fails early may leave no folder, and Delete would then throw and hide the
            // real failure.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>
    /// The order decides: the logo wins while it is shown, even if a loading page already exists.
    /// </summary>
    private static string Stage(StartupWindow.Parts parts) =>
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

        /// <summary>
        /// Without this a cancelled step would go on counting and still call Finish.
        /// </summary>
        protected override void OnCancel() => _host.AfterUpdate -= Count;

        private void Count(Engine.Timing.FrameClock clock)
        {
            // With 60 frames this reaches zero on the 60th update. The handler leaves the event
            // before Finish, so it counts no further.
            if (--_left == 0)
            {
                _host.AfterUpdate -= Count;
                Finish(true);
            }
        }
    }
}
