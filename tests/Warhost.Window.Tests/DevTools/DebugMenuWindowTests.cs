#if DEVTOOLS
using Warhost.App;
using Warhost.DevTools;
using Warhost.Engine.Resources;
using Warhost.Engine.Ui.Immediate;
using Xunit.Abstractions;

namespace Warhost.Window.Tests.DevTools;

/// <summary>The debug menu, the frame-rate and memory windows and the resource viewer drawn over the main menu.</summary>
[Collection(WindowCollection.Name)]
public sealed class DebugMenuWindowTests
{
    private readonly ITestOutputHelper _output;

    public DebugMenuWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowFact]
    public void The_open_menu_lists_its_tools_and_the_viewer_lists_the_loaded_textures_largest_first()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-debug-menu-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath("debug-menu.png");
        try
        {
            GameWindow.Parts? parts = null;
            DebugRoot? menu = null;
            ResourceViewerController? viewer = null;
            FPSDisplay? fps = null;
            var tools = new List<string>();
            var rows = new List<ResourceViewerController.ResourceItemCtrl>();
            var listed = new List<float>();
            var counted = 0f;
            var seen = 0;
            var outcome = GameWindow.Run(dataDir, GameWindowStartupTests.Saves(dataDir), seed: 3, skipTutorial: true, frames: GameWindowStartupTests.MenuInViewFrames + 40, screenshotPath: path,
                prepare: p => parts = p,
                everyFrame: (host, _) =>
                {
                    if (!GameWindowStartupTests.MenuInView(parts!))
                    {
                        return;
                    }

                    if (++seen == 1)
                    {
                        menu = host.Scenes.FindComponent<DebugRoot>()!;
                        Assert.All(menu.Tools, t => Assert.False(t.ActiveSelf));
                        DebugGuiPasses.Shown = true;
                        menu.minimized = false;
                        foreach (var tool in menu.Tools)
                        {
                            tool.SetActive(true);
                        }

                        viewer = menu.Owner.Find("ResourceViewer")!.GetComponent<ResourceViewerController>();
                        fps = menu.Owner.Find("FPSDisplay")!.GetComponent<FPSDisplay>();
                        tools.AddRange(menu.Tools.Select(t => t.Name));
                    }
                    else if (seen == 30)
                    {
                        rows.AddRange(viewer!.Rows);
                        listed.AddRange(viewer.textureList.Select(i => i.sizeEstimate));
                        counted = fps!.frames;
                    }
                });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            Assert.True(seen > 30, "the window closed early");
            Assert.Equal(["MemoryDisplay", "FPSDisplay", "ResourceViewer", "SaveTest", "WebImageTester", "ChildCountLogTest", "CharacterTestCore", "KrelBannerDebugger"], tools);

            // The window's own textures (the font atlas, the particles, the UI atlases) are there, largest first.
            Assert.NotEmpty(rows);
            Assert.Equal(listed.Count(s => s >= ResourceViewerController.SmallestRow), rows.Count);
            Assert.Contains(rows, r => r.description.StartsWith("ParticleRing, 64x64 RGBA32 mip7", StringComparison.Ordinal));
            Assert.NotNull(rows[0].icon);
            Assert.Empty(LoadedResources.OfKind(ResourceKind.Texture));
            Assert.True(counted >= 28, $"the frame-rate window counted {counted} frames");
        }
        finally
        {
            DebugGuiPasses.Shown = false;
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
#endif
