#if DEVTOOLS
using Warhost.App;
using Warhost.DevTools;
using Xunit.Abstractions;

namespace Warhost.Window.Tests.DevTools;

/// <summary>The character viewer drawn in the window: the model, its buttons and sliders.</summary>
[Collection(WindowCollection.Name)]
public sealed class CharacterViewerWindowTests
{
    private readonly ITestOutputHelper _output;

    public CharacterViewerWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowFact]
    public void The_viewer_draws_the_king_over_the_whole_screen_with_its_controls()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-viewer-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath("character-viewer.png");
        try
        {
            GameWindow.Parts? parts = null;
            CharacterTestCore? viewer = null;
            var seen = 0;
            var shown = false;
            var outcome = GameWindow.Run(dataDir, GameWindowStartupTests.Saves(dataDir), seed: 3, skipTutorial: true, frames: GameWindowStartupTests.MenuInViewFrames + 60, screenshotPath: path,
                prepare: p => parts = p,
                everyFrame: (host, _) =>
                {
                    if (!GameWindowStartupTests.MenuInView(parts!) || ++seen != 1)
                    {
                        shown |= viewer?.Page?.ActiveSelf ?? false;
                        return;
                    }

                    var menu = host.Scenes.FindComponent<DebugRoot>()!;
                    var tool = menu.Owner.Find("CharacterTestCore")!;
                    tool.SetActive(true);
                    viewer = tool.GetComponent<CharacterTestCore>();
                    viewer!.OnAttackClick();
                });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            Assert.NotNull(viewer);
            Assert.True(shown);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
#endif
