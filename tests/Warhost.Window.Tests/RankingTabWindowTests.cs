/*
 * Opens the ranking tab inside the full game window and checks its two pages and the tournament
 * rules pop-up, each in an upright and a wide window or one of the two. Both tests start the game
 * on a temporary data folder, act once from the per-frame callback when the menu is in view, and
 * assert after the run on objects the callback kept. The season board is fed through a static
 * list, which the first test saves and puts back.
 */
using Warhost.App;
using Warhost.Backend.Social;
using Warhost.Config;
using Warhost.Seasons;
using Warhost.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The ranking tab in the game window: the season board with the player's row, and the tournament page offline.</summary>
[Collection(WindowCollection.Name)]
public sealed class RankingTabWindowTests
{
    private readonly ITestOutputHelper _output;

    public RankingTabWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>
    /// Page 0 is the season board and page 1 the tournament; the number also indexes the tab's
    /// toggles.
    /// </summary>
    [WindowTheory]
    [InlineData(0, 720, 1280)]
    [InlineData(1, 1280, 720)]
    public void The_ranking_pages_fit_the_window(int pageIndex, int width, int height)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-ranking-window-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath($"ranking-page{pageIndex}-{width}x{height}.png");
        // Read before the try block, so that the finally block has the earlier list to put back
        // even if the run throws.
        var listBefore = GameCenterMgr.WeekRankingList;
        try
        {
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            UIManager? seen = null;
            var frame = 0;
            GameWindow.Parts? parts = null;
            var outcome = GameWindow.Run(dataDir, saves, seed: 3, skipTutorial: true, frames: GameWindowStartupTests.MenuInViewFrames + 40, screenshotPath: path, width: width, height: height,
                prepare: p => parts = p, everyFrame: (_, ui) =>
            {
                seen = ui;
                // Start-up frames do not count, because the right side is evaluated only with the
                // menu in view. The steps below run on the second such frame and never again.
                if (!GameWindowStartupTests.MenuInView(parts!) || ++frame != 2)
                {
                    return;
                }

                ui.StartPanel.OpenPanel(StartPanel.StartPanelType.ranklist);
                var tab = ui.StartPanel.rankListPanel;
                // Turning the toggle on is what selects the page; ActivePage is compared with the
                // same index after the run.
                tab.toggles[pageIndex].toggle!.IsOn = true;
                if (pageIndex == 0)
                {
                    // A board as the server would list it, the player fourth.
                    GameCenterMgr.WeekRankingList =
                    [
                        new() { Name = "Ironhand", Score = 420 },
                        new() { Name = "Sable", Score = 388 },
                        new() { Name = "Quillon", Score = 301 },
                        new() { Name = "Me", Score = 250, IsMe = true },
                        new() { Name = "Marrow", Score = 97 },
                    ];
                    // The page is already open when the list is replaced, so its rows have to be
                    // refreshed by hand.
                    tab.rankLeaderboaedsPanel.Rules.UpDateItems();
                }
            });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");

            var ranking = seen!.StartPanel.rankListPanel;
            Assert.Equal(pageIndex, ranking.ActivePage);
            var screen = new Engine.Ui.Rect(0f, 0f, width, height);
            if (pageIndex == 0)
            {
                // No entry carries a rank, so the 4 has to come from the player's place: 420, 388
                // and 301 stand ahead of 250.
                Assert.Equal(("4", "250"), (ranking.rankLeaderboaedsPanel.myItem.rankT.Text, ranking.rankLeaderboaedsPanel.myItem.ScoreT.Text));
                ShellWindowTests.AssertInside(screen, ranking.rankLeaderboaedsPanel.myItem.RectTransform, 1f);
            }
            else
            {
                // The expected text is looked up by key, so the check holds in whichever language
                // the game started.
                Assert.Equal(LanguageConfig.It.Get(KrelBoard.WarningText), ranking.krelPanel.noConnectionWarningT.Text);
            }

            // Both page buttons must stay reachable, not just the one that was pressed.
            foreach (var toggle in ranking.toggles)
            {
                ShellWindowTests.AssertInside(screen, toggle.RectTransform, 1f);
            }

            using var image = new ScreenshotImage(path);
            Assert.True(image.DistinctSampledColours() > 20, "the screenshot looks flat");
        }
        finally
        {
            // Restored before the folder is deleted, so that a failing delete cannot leave the
            // test's board behind for other tests.
            GameCenterMgr.WeekRankingList = listBefore;
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [WindowTheory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_tournament_rules_pop_up_fits_the_window(int width, int height)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-ranking-window-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath($"tournament-rules-{width}x{height}.png");
        try
        {
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            // Filled by the callback. If the menu never reaches its second frame it stays null,
            // and the test fails when the window node is looked up.
            KRELRewardInfoPopCtrl? popup = null;
            var frame = 0;
            GameWindow.Parts? parts = null;
            var outcome = GameWindow.Run(dataDir, saves, seed: 3, skipTutorial: true, frames: GameWindowStartupTests.MenuInViewFrames + 40, screenshotPath: path, width: width, height: height,
                prepare: p => parts = p, everyFrame: (_, ui) =>
            {
                if (!GameWindowStartupTests.MenuInView(parts!) || ++frame != 2)
                {
                    return;
                }

                ui.StartPanel.OpenPanel(StartPanel.StartPanelType.ranklist);
                // The info button belongs to the tournament page, so that page is selected before
                // the button's handler is called.
                ui.StartPanel.rankListPanel.toggles[1].toggle!.IsOn = true;
                // Calls the handler directly instead of simulating a click, and keeps the pop-up
                // it returns for the checks after the run.
                popup = ui.StartPanel.rankListPanel.krelPanel.OnInfoPressed();
            });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            // The checks cover the pop-up's Window node and what lies under it, not the ranking
            // page behind it.
            var window = popup!.RectTransform.FindChild("Window")!;
            UiShotChecks.AssertEveryGlyphDrawn(UiShotChecks.ShownLabels(window));
            UiShotChecks.AssertInsideWindow(window, width, height);
            UiShotChecks.AssertScreenshotDrawn(path, width, height);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
