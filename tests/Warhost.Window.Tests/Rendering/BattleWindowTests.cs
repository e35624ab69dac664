using Raylib_cs;
using Warhost.App;

namespace Warhost.Window.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class BattleWindowTests
{
    private const int Width = 960;
    private const int Height = 540;
    private const int Frames = 240;
    private const int Seed = 3;
    private const int Level = 30;

    /// <summary>Close enough that army colours are more than a few pixels, wide enough for several armies.</summary>
    private const float OverviewSize = 24f;

    /// <summary>Hue sectors of 30 degrees; the ground's greens are left out, so what is left is armies and props.</summary>
    private const int HueSectors = 12;

    [WindowFact]
    public void A_seeded_battle_shows_armies_in_several_team_colours_on_the_map()
    {
        var path = CrowdDemoWindowTests.ScreenshotPath("battle-overview");
        BattleWindow.Run(Seed, Level, Frames, path, fixedStep: true, Width, Height, OverviewSize);

        using var image = new ScreenshotImage(path);
        Assert.Equal(Width, image.Width);
        Assert.True(image.DistinctSampledColours() > 200, "the picture is nearly uniform");
        var sectors = ColourfulHueSectors(image);
        Assert.True(sectors >= 3, $"only {sectors} strong non-ground hues are visible");
    }

    [WindowFact]
    public void The_follow_camera_shows_the_players_king_in_its_ring()
    {
        var path = CrowdDemoWindowTests.ScreenshotPath("battle-follow");
        BattleWindow.Run(Seed, Level, Frames, path, fixedStep: true, Width, Height);

        using var image = new ScreenshotImage(path);
        Assert.True(image.DistinctSampledColours() > 200, "the picture is nearly uniform");

        // The ring under the player's army is drawn around the middle of the picture.
        var ringGreen = 0;
        for (var x = Width / 2 - Height / 3; x < Width / 2 + Height / 3; x++)
        {
            var c = image.Pixel(x, Height / 2);
            if (c.G > 200 && c.R < 120 && c.B < 120)
            {
                ringGreen++;
            }
        }

        Assert.True(ringGreen > 4, "no ring across the middle of the picture");
    }

    private static int ColourfulHueSectors(ScreenshotImage image)
    {
        const int MinimumPixels = 20;
        var counts = new int[HueSectors];
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (h, s, v) = Hsv(image.Pixel(x, y));
                if (s < 0.55f || v < 0.3f || h is > 70f and < 170f)
                {
                    continue;
                }

                counts[(int)(h / (360f / HueSectors)) % HueSectors]++;
            }
        }

        return counts.Count(c => c >= MinimumPixels);
    }

    private static (float H, float S, float V) Hsv(Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        if (max <= 0f || d <= 0f)
        {
            return (0f, 0f, max);
        }

        float h = max == r ? (g - b) / d % 6f : max == g ? (b - r) / d + 2f : (r - g) / d + 4f;
        h *= 60f;
        if (h < 0f)
        {
            h += 360f;
        }

        return (h, d / max, max);
    }
}
