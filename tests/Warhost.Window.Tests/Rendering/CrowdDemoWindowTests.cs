/*
 * Renders the crowd demo to screenshots and judges them by colour: how many army hues are visible,
 * and whether the danger mood tints the picture red. Render does the whole run for each picture,
 * from building the scene to closing the host, and the tests then read the saved file.
 * TeamHuesSeen and CornerBalance turn the pixels into the numbers compared.
 */
using Raylib_cs;
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Raylib.TestSupport;

namespace Warhost.Window.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class CrowdDemoWindowTests
{
    // Small window and few frames: software GL is slow, and the picture only needs to settle.
    private const int Width = 960;
    private const int Height = 540;
    private const int Frames = 12;
    private const int Soldiers = 180;

    /// <summary>Hues of six army colours that nothing on the map shares (blue, red, purple, cyan, pink, orange).</summary>
    private static readonly float[] DistinctTeamHues = [218f, 3f, 276f, 178f, 323f, 25f];

    /// <summary>
    /// The same name gives the same path on each call, so pictures that must exist side by side
    /// need different names.
    /// </summary>
    public static string ScreenshotPath(string name) => Path.Combine(Path.GetTempPath(), $"warhost-{name}.png");

    [WindowFact]
    public void The_crowd_demo_shows_armies_in_several_team_colours_on_the_map()
    {
        var path = ScreenshotPath("crowd-demo");
        Render(path, DemoMood.Battle, closeUp: false);

        using var image = new ScreenshotImage(path);
        Assert.Equal(Width, image.Width);
        Assert.True(image.DistinctSampledColours() > 200, "the picture is nearly uniform");
        var hues = TeamHuesSeen(image);
        Assert.True(hues >= 5, $"only {hues} of the {DistinctTeamHues.Length} distinct team colours are visible");
    }

    [WindowFact]
    public void A_close_up_in_the_danger_mood_is_drawn_redder_than_the_battle_mood()
    {
        var calm = ScreenshotPath("crowd-closeup");
        var danger = ScreenshotPath("crowd-closeup-danger");
        // Both runs differ only in mood, so a difference in the corners comes from the mood.
        Render(calm, DemoMood.Battle, closeUp: true);
        Render(danger, DemoMood.Danger, closeUp: true);

        using var a = new ScreenshotImage(calm);
        using var b = new ScreenshotImage(danger);
        Assert.True(a.DistinctSampledColours() > 200);
        var (redA, greenA) = CornerBalance(a);
        var (redB, greenB) = CornerBalance(b);
        // Compares the lead of red over green, not red alone. If calm gives (60, 70), a lead of
        // -10, danger must lead by more than 0.
        Assert.True(redB - greenB > redA - greenA + 10, $"danger corners ({redB}, {greenB}) are not redder than calm ones ({redA}, {greenA})");
    }

    private static void Render(string path, DemoMood mood, bool closeUp)
    {
        var scene = new CrowdDemoScene(Soldiers);
        // Mood and framing are set before the window runs, so they hold from the first frame.
        scene.SetMood(mood);
        scene.Frame(closeUp);
        using var host = new EngineHost(new EngineOptions { Seed = 1, FixedStep = 1f / 30f });
        var window = new DesktopWindow(host, new WindowOptions { Width = Width, Height = Height, FrameLimit = Frames, ScreenshotPath = path });
        window.AddDrawer(new CrowdDemoDrawer(scene) { FixedStep = 1f / 30f });
        window.Run();
    }

    private static int TeamHuesSeen(ScreenshotImage image)
    {
        const int MinimumPixels = 25;
        var counts = new int[DistinctTeamHues.Length];
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (h, s, v) = ScreenshotImage.Hsv(image.Pixel(x, y));
                // Dull or dark pixels have an unreliable hue and are left out.
                if (s < 0.55f || v < 0.3f)
                {
                    continue;
                }

                for (var i = 0; i < DistinctTeamHues.Length; i++)
                {
                    var d = MathF.Abs(h - DistinctTeamHues[i]);
                    // Measures the shorter way round the hue circle: a pixel at 358 is 5 away from
                    // 3, not 355.
                    if (MathF.Min(d, 360f - d) < 10f)
                    {
                        counts[i]++;
                    }
                }
            }
        }

        // Only every second pixel is read each way, so 25 samples stand for about 100 pixels of
        // the picture.
        return counts.Count(c => c >= MinimumPixels);
    }

    private static (int Red, int Green) CornerBalance(ScreenshotImage image)
    {
        long r = 0, g = 0, n = 0;
        // Covers the top left eighth of each side, 120 by 67 pixels here. An image under 8 pixels
        // on a side would leave n at zero and make the division throw.
        for (var y = 0; y < image.Height / 8; y++)
        {
            for (var x = 0; x < image.Width / 8; x++)
            {
                var c = image.Pixel(x, y);
                r += c.R;
                g += c.G;
                n++;
            }
        }

        return ((int)(r / n), (int)(g / n));
    }
}
