#if DEVTOOLS
using Warhost.App;
using Warhost.Battle;
using Warhost.DevTools;
using Xunit.Abstractions;

namespace Warhost.Window.Tests.DevTools;

/// <summary>The high-resolution screenshot drawn off screen by the window's renderer and read back from the GPU.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenCaptureWindowTests
{
    private readonly ITestOutputHelper _output;

    public ScreenCaptureWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowFact]
    public void A_capture_of_the_battle_is_written_at_its_own_size_with_the_battle_in_it()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-capture-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        try
        {
            ScreenCapture? capture = null;
            string? saved = null;
            var inBattle = 0;
            GameWindow.Parts? parts = null;
            GameWindow.Run(dataDir, GameWindowStartupTests.Saves(dataDir), seed: 3, skipTutorial: true, frames: GameWindowStartupTests.MenuInViewFrames + 400, screenshotPath: null,
                prepare: p => parts = p,
                everyFrame: (host, menu) =>
                {
                    if (!GameWindowStartupTests.MenuInView(parts!) || saved is not null)
                    {
                        return;
                    }

                    if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu && inBattle == 0)
                    {
                        menu.ToStartGame_Matching(false);
                        inBattle = -1;
                    }
                    else if (ResourceManager.CurrentState == ResourceManager.GameState.GameStart && ++inBattle == 30)
                    {
                        capture = new ScreenCapture(LogicSystem.CameraFollowSystem.camera, dataDir) { ResolutionX = 1536, ResolutionY = 1024 };
                        capture.Saved += path => saved = path;
                        capture.TakeAPhotoAndSave();
                    }
                    else if (inBattle < 0 && ResourceManager.CurrentState == ResourceManager.GameState.GameStart)
                    {
                        inBattle = 1;
                    }
                });

            Assert.NotNull(saved);
            var kept = UiWindowTests.ScreenshotPath("battle-capture.png");
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.Copy(saved!, kept, overwrite: true);
            _output.WriteLine($"capture: {kept}");
            Assert.StartsWith(Path.Combine(dataDir, ScreenCapture.FolderName) + Path.DirectorySeparatorChar, saved, StringComparison.Ordinal);
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(saved!), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1536, 1024), (image.Width, image.Height));

            // The battle is in it: many colours, not one cleared sky.
            var colours = new HashSet<int>();
            for (var i = 0; i < image.Data.Length; i += 4 * 97)
            {
                colours.Add(image.Data[i] | (image.Data[i + 1] << 8) | (image.Data[i + 2] << 16));
            }

            Assert.True(colours.Count > 50, $"only {colours.Count} colours in the capture");
            Assert.Null(LogicSystem.CameraFollowSystem.camera.TargetTexture);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
#endif
