using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Warhost.Raylib.TestSupport;

/// <summary>Draws a <see cref="CrowdDemoScene"/> in the window each frame, moving it on by the frame time.</summary>
public sealed class CrowdDemoDrawer : IFrameDrawer
{
    private SceneRenderer? _renderer;

    public CrowdDemoDrawer(CrowdDemoScene scene)
    {
        Scene = scene;
    }

    public CrowdDemoScene Scene { get; }

    public int Order => 0;

    /// <summary>The renderer, once the window has opened.</summary>
    public SceneRenderer? Renderer => _renderer;

    /// <summary>Draw calls of the last frame drawn.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>When set, the scene moves on by this many seconds a frame instead of the frame time.</summary>
    public float? FixedStep { get; init; }

    public void Load()
    {
        _renderer = new SceneRenderer();
        Log.Info("Render", $"Crowd demo: {Scene.SoldierCount} soldiers, models built and baked in {Scene.Library.BuildMilliseconds:F0} ms.");
    }

    public void Draw(EngineHost host)
    {
        Scene.Update(FixedStep ?? host.Clock.DeltaTime);
        if (_renderer is not null)
        {
            _renderer.Draw(Scene.Scene, RL.GetRenderWidth(), RL.GetRenderHeight());
            LastDrawCalls = _renderer.DrawCalls;
        }
    }

    public void Unload()
    {
        _renderer?.Dispose();
        _renderer = null;
    }
}
