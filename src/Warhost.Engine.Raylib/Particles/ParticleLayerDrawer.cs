using System.Numerics;
using Raylib_cs;
using Warhost.Engine.Particles;
using Warhost.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Particles;

/// <summary>
/// Draws a particle world through an engine camera as its own window layer: after the 3D scene (so the scene's
/// depth hides effects behind walls and soldiers) and before the UI. Both come from callbacks, read each frame;
/// a missing world or camera draws nothing.
/// </summary>
public sealed class ParticleLayerDrawer : IFrameDrawer
{
    /// <summary>Between the 3D scene (0) and the UI (1000).</summary>
    public const int DefaultOrder = 100;

    // raylib's own clip planes, restored after drawing so other 3D drawers see what they expect.
    private const double RaylibNearClip = 0.01;
    private const double RaylibFarClip = 1000.0;

    private readonly Func<ParticleWorld?> _world;
    private readonly Func<Camera?> _camera;
    private ParticleRenderer? _renderer;

    public ParticleLayerDrawer(Func<ParticleWorld?> world, Func<Camera?> camera, int order = DefaultOrder)
    {
        _world = world;
        _camera = camera;
        Order = order;
    }

    public int Order { get; }

    /// <summary>Quads drawn in the last frame.</summary>
    public int LastQuadCount { get; private set; }

    public void Load() => _renderer = new ParticleRenderer();

    public void Draw(EngineHost host)
    {
        if (_renderer is null || _world() is not { } world || _camera() is not { Enabled: true, TargetTexture: null } camera)
        {
            return;
        }

        var drawing = ToDrawingCamera(camera);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        RL.BeginMode3D(drawing);
        try
        {
            _renderer.Draw(world, drawing);
            LastQuadCount = _renderer.LastQuadCount;
        }
        finally
        {
            RL.EndMode3D();
            Rlgl.SetClipPlanes(RaylibNearClip, RaylibFarClip);
        }
    }

    public void Unload()
    {
        _renderer?.Dispose();
        _renderer = null;
    }

    /// <summary>The engine camera (left-handed) as a raylib camera in drawing space: z mirrored, same lens.</summary>
    public static Camera3D ToDrawingCamera(Camera camera)
    {
        var position = Mirror(camera.Position);
        return new Camera3D(
            position,
            position + Mirror(camera.Forward),
            Mirror(camera.Up),
            camera.Projection == Projection.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Projection == Projection.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
