using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Raylib.TestSupport;

namespace Warhost.Window.Tests.Rendering;

/// <summary>The window's draw counter, which the benchmarks read, counts each frame's draws and triangles on their own.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawCounterWindowTests
{
    private const int Frames = 8;

    /// <summary>Reads the counter's last frame at every frame, after the scene's drawer, with the soldiers that frame drew.</summary>
    private sealed class Reader(CrowdDemoDrawer drawer) : IFrameDrawer
    {
        private int _soldiers;

        public List<(int Draws, long Triangles, int Soldiers, int RendererDraws)> Frames { get; } = [];

        public int Order => 1;

        public void Load()
        {
        }

        public void Draw(EngineHost host)
        {
            // The counter holds the frame before this one.
            Frames.Add((DrawCounter.LastFrameDrawCalls, DrawCounter.LastFrameTriangles, _soldiers, drawer.LastDrawCalls));
            _soldiers = drawer.Renderer?.CrowdInstancesDrawn ?? 0;
        }

        public void Unload()
        {
        }
    }

    [WindowFact]
    public void Each_frame_counts_the_crowd_and_map_draws_and_their_triangles_from_zero()
    {
        var scene = new CrowdDemoScene(120);
        scene.Frame(closeUp: false);
        using var host = new EngineHost(new EngineOptions { Seed = 1, FixedStep = 1f / 30f });
        var window = new DesktopWindow(host, new WindowOptions { Width = 320, Height = 180, FrameLimit = Frames });
        var drawer = new CrowdDemoDrawer(scene) { FixedStep = 1f / 30f };
        var reader = new Reader(drawer);
        window.AddDrawer(drawer);
        window.AddDrawer(reader);
        window.Run();

        // The renderer's own count takes in slots with nothing to draw, which issue no draw call.
        var (draws, triangles, soldiers, rendererDraws) = reader.Frames[^1];
        Assert.InRange(draws, 2, rendererDraws);
        Assert.True(soldiers > 0 && triangles > soldiers * 20L, $"{triangles} triangles for {soldiers} soldiers");

        // A counter that did not start from zero each frame would grow frame by frame.
        var (earlierDraws, earlierTriangles, _, _) = reader.Frames[^3];
        Assert.Equal(earlierDraws, draws);
        Assert.InRange(triangles, earlierTriangles * 0.9, earlierTriangles * 1.1);
    }
}
