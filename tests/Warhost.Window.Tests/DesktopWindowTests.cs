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

    [WindowFact]
    public void A_players_window_remembered_taller_than_the_display_opens_at_a_size_the_display_holds()
    {
        var path = Path.Combine(Path.GetTempPath(), $"warhost-window-{Guid.NewGuid():N}.png");
        (int Width, int Height) display = default;
        using (var host = new EngineHost(new EngineOptions { Seed = 1 }))
        {
            // As the game opens a player's window: at the last run's size, fitted to the display it finds.
            var window = new DesktopWindow(host, new WindowOptions
            {
                Width = 720,
                Height = 1280,
                FitToDisplay = d => Warhost.Player.DisplaySettings.WindowSizeFor(display = d, (720, 1280)),
                FrameLimit = 3,
                ScreenshotPath = path,
            });

            window.Run();
            Assert.True(display.Width > 0 && display.Height > 0, "the display's size was not read");
            Assert.True(host.Screen.Width <= display.Width && host.Screen.Height <= display.Height,
                $"a {host.Screen.Width} x {host.Screen.Height} window on a {display.Width} x {display.Height} display");
        }

        using var image = new ScreenshotImage(path);
        Assert.True(image.Width <= display.Width && image.Height <= display.Height);
        File.Delete(path);
    }
}
