/*
 * Checks that a camera can draw into a texture and that a material can show that texture within
 * the same window frame. The test builds an inset scene, whose camera targets the texture, and a
 * main scene, whose single quad carries it; TwoPassDrawer draws them in that order each frame.
 * Once the window has closed, two pixels of the saved screenshot tell whether both passes worked.
 * Both cameras look straight down on quads lying flat at y = 0.
 */
using System.Numerics;
using Warhost.Engine;
using Warhost.Engine.Art;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Warhost.Window.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class RenderTextureWindowTests
{
    private static readonly Color4 Sky = new(1f, 1f, 0f, 1f);
    private static readonly Color4 Magenta = new(1f, 0f, 1f, 1f);

    /// <summary>Draws the picture of one camera into a texture, then shows that texture on a quad filling the window.</summary>
    private sealed class TwoPassDrawer(RenderScene intoTexture, RenderScene window) : IFrameDrawer
    {
        private SceneRenderer? _renderer;

        public int Order => 0;

        public void Load() => _renderer = new SceneRenderer();

        public void Draw(EngineHost host)
        {
            // The texture has to be filled before the window scene samples it, so this draw comes
            // first. Its camera has a target texture, so no window size is passed.
            _renderer!.Draw(intoTexture, 0, 0);
            _renderer.Draw(window, RL.GetRenderWidth(), RL.GetRenderHeight());
        }

        public void Unload() => _renderer?.Dispose();
    }

    private static Mesh Quad(float halfWidth, float halfDepth)
    {
        var b = new MeshBuilder();
        b.FlatPolygon(
            [new(-halfWidth, 0f, -halfDepth), new(halfWidth, 0f, -halfDepth), new(halfWidth, 0f, halfDepth), new(-halfWidth, 0f, halfDepth)],
            Vector3.UnitY,
            [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)]);
        return b.Build("Quad", withUvs: true);
    }

    private static Camera LookingDown() => new()
    {
        Projection = Projection.Orthographic,
        OrthographicSize = 1f,
        Rotation = RenderSpace.Euler(90f, 0f, 0f),
        Position = new Vector3(0f, 10f, 0f),
        NearClip = 1f,
        FarClip = 20f,
    };

    [WindowFact]
    public void A_camera_draws_into_a_render_texture_that_a_material_then_shows()
    {
        var path = CrowdDemoWindowTests.ScreenshotPath("render-texture");
        using var target = new RenderTexture("Inset", 64, 64);
        var inset = new RenderScene { Camera = LookingDown() };
        inset.Camera.TargetTexture = target;
        inset.Environment.SkyColor = Sky;
        var flat = new Material("Flat", MaterialShader.Unlit);
        flat.SetColor(ShaderProperty.MainColor, Magenta);
        inset.List.Add(Quad(0.5f, 0.5f), flat, Matrix4x4.Identity);

        var main = new RenderScene { Camera = LookingDown() };
        var screen = new Material("Screen", MaterialShader.Unlit);
        screen.SetTexture(ShaderProperty.MainTexture, target);
        // The half sizes match the camera's view at 320 by 180, half height 1 and half width 16/9,
        // so the texture covers the window edge to edge.
        main.List.Add(Quad(16f / 9f, 1f), screen, Matrix4x4.Identity);

        using (var host = new EngineHost(new EngineOptions { FixedStep = 1f / 30f }))
        {
            var window = new DesktopWindow(host, new WindowOptions { Width = 320, Height = 180, FrameLimit = 3, ScreenshotPath = path });
            window.AddDrawer(new TwoPassDrawer(inset, main));
            window.Run();
        }

        using var image = new ScreenshotImage(path);
        // The inset quad spans half of the texture each way, so in the window it covers x 80 to
        // 240 and y 45 to 135. Pixel (160, 90) falls inside it, (8, 8) on the inset's sky.
        var centre = image.Pixel(160, 90);
        var corner = image.Pixel(8, 8);
        Assert.Equal((255, 0, 255), (centre.R, centre.G, centre.B));
        Assert.Equal((255, 255, 0), (corner.R, corner.G, corner.B));
    }
}
