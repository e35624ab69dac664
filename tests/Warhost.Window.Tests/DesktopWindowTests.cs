using Raylib_cs;
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Scenes;

namespace Warhost.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests
{
    private sealed class FrameCounter : Component
    {
        public int Updates { get; private set; }

        protected override void OnUpdate() => Updates++;
    }

    [WindowFact]
    public void The_window_runs_frames_and_saves_a_screenshot_of_its_size_in_the_clear_colour()
    {
        var path = Path.Combine(Path.GetTempPath(), $"warhost-window-{Guid.NewGuid():N}.png");
        var clear = new Color(40, 90, 160, 255);
        using (var host = new EngineHost(new EngineOptions { Seed = 1 }))
        {
            var counter = host.Scenes.CreateObject("counter").AddComponent<FrameCounter>();
            var window = new DesktopWindow(host, new WindowOptions { Width = 640, Height = 360, FrameLimit = 5, ScreenshotPath = path })
            {
                ClearColor = clear,
            };

            window.Run();
            Assert.Equal(5, counter.Updates);
            Assert.Equal(640, host.Screen.Width);
        }

        using var image = new ScreenshotImage(path);
        Assert.Equal(640, image.Width);
        Assert.Equal(360, image.Height);
        foreach (var (x, y) in new[] { (0, 0), (320, 180), (639, 359) })
        {
            var c = image.Pixel(x, y);
            Assert.Equal((clear.R, clear.G, clear.B), (c.R, c.G, c.B));
        }

        File.Delete(path);
    }
}
