/*
 * Renders the scripted effects battle in a real window and judges it twice: by the scene's own
 * counters and by the pixels of the saved screenshot. The scene is declared outside the host's
 * using block because its counters are read after the host is gone.
 */
using Warhost.Engine;
using Warhost.Engine.Raylib;

namespace Warhost.Window.Tests.Particles;

[Collection(WindowCollection.Name)]
public sealed class ParticleWindowTests
{
    private static string AssetPath(string relative)
    {
        // Climbs from the test binaries' folder towards the drive root and takes the first parent
        // whose assets folder holds the file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("asset not found", relative);
    }

    [WindowFact]
    public void A_battle_shows_trails_hit_sparks_and_spell_areas_in_few_batches()
    {
        var path = Environment.GetEnvironmentVariable("WARHOST_EFFECTS_SHOT") ??
                   Path.Combine(Path.GetTempPath(), $"warhost-effects-{Guid.NewGuid():N}.png");
        BattleEffectsScene scene;
        using (var host = new EngineHost(new EngineOptions { Seed = 1, FixedStep = 1f / 30f }))
        {
            scene = new BattleEffectsScene(host, AssetPath("Effects/templates.json"));
            // At one step per frame, 34 frames cover the 33 or so steps that the first bolt needs
            // to land.
            var window = new DesktopWindow(host, new WindowOptions { Width = 960, Height = 540, FrameLimit = 34, ScreenshotPath = path });
            window.AddDrawer(scene);
            window.Run();
        }

        Assert.True(scene.LiveParticles > 150, $"only {scene.LiveParticles} particles alive");
        Assert.True(scene.LiveTrailPoints > 10, $"only {scene.LiveTrailPoints} trail points");
        Assert.True(scene.LastQuadCount > 150, $"only {scene.LastQuadCount} quads drawn");

        // One draw per blend and texture that has something to show: at most the eight pairs.
        Assert.InRange(scene.LastBatchCount, 4, 8);

        using var image = new ScreenshotImage(path);
        Assert.Equal(960, image.Width);
        var bright = 0;
        for (var y = 0; y < image.Height; y += 3)
        {
            for (var x = 0; x < image.Width; x += 3)
            {
                var c = image.Pixel(x, y);
                // The ground, grid and soldier colours all fail this test: the red cubes have too
                // little green and the blue ones too little red.
                if (c.R > 200 && c.G > 150)
                {
                    bright++;
                }
            }
        }

        Assert.True(bright > 150, $"only {bright} bright samples: the effects barely show");
        // A picture at a path chosen by the caller is kept. A temporary one goes only when the
        // assertions above have passed.
        if (Environment.GetEnvironmentVariable("WARHOST_EFFECTS_SHOT") is null)
        {
            File.Delete(path);
        }
    }
}
