using System.Numerics;
using Warhost.Engine.Maths;

namespace Warhost.Battle.Camera;

/// <summary>
/// The one view volume of the battle's camera. Culling, the target lock, the HUD and the effect and sound
/// screen tests all ask here, so the six planes are built once for each camera state (once a frame while the
/// camera follows the army) instead of once per asker. The planes are a function of the camera alone, so every
/// asker sees exactly what it would have built itself. Main thread only.
/// </summary>
public static class BattleViewVolume
{
    private static readonly Plane[] Planes = new Plane[ViewVolume.PlaneCount];
    private static ViewCamera _builtFor;
    private static bool _built;

    /// <summary>The view-volume planes of <paramref name="camera"/>; valid until the next call.</summary>
    public static ReadOnlySpan<Plane> Of(ViewCamera camera)
    {
        if (!_built || !SameView(camera, _builtFor))
        {
            camera.GetViewVolumePlanes(Planes);
            _builtFor = camera;
            _built = true;
        }

        return Planes;
    }

    /// <summary>The planes of a rendering camera (the battle camera).</summary>
    public static ReadOnlySpan<Plane> Of(Engine.Rendering.Camera camera) => Of(camera.ToViewCamera());

    // Every input of the planes: a camera that changed in any of them gets new planes.
    private static bool SameView(in ViewCamera a, in ViewCamera b) =>
        a.Position == b.Position && a.Rotation == b.Rotation && a.FieldOfView == b.FieldOfView &&
        a.Orthographic == b.Orthographic && a.OrthographicSize == b.OrthographicSize && a.Aspect == b.Aspect &&
        a.NearClip == b.NearClip && a.FarClip == b.FarClip;
}
