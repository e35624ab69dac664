using System.Numerics;
using Warhost.Engine.Maths;
using Warhost.Engine.Rendering;

namespace Warhost.BattleView;

/// <summary>
/// The camera the battle's effects and sounds test against: a sphere around a point is on screen when it touches
/// the camera's view volume. A disabled camera sees nothing, so positional effects and sounds are dropped.
/// Main thread only.
/// </summary>
public static class BattleViewCamera
{
    private static readonly Plane[] Planes = new Plane[ViewVolume.PlaneCount];
    private static Camera? _planesOf;
    private static Vector3 _planesPosition;
    private static Quaternion _planesRotation;
    private static float _planesFieldOfView;
    private static float _planesAspect;

    private static Camera? _main;

    /// <summary>The camera to test against: the battle camera unless another one is set.</summary>
    public static Camera? Main
    {
        get => _main ?? LogicSystem.CameraFollowSystem.camera;
        set => _main = value;
    }

    /// <summary>True when a sphere of <paramref name="radius"/> around <paramref name="position"/> touches the main camera's view.</summary>
    public static bool IsOnScreen(Vector3 position, float radius)
    {
        var camera = Main;
        if (camera is null || !camera.Enabled)
        {
            return false;
        }

        RefreshPlanes(camera);
        return ViewVolume.SphereVisible(Planes, position, radius);
    }

    // The planes are rebuilt only when the camera moved or changed, so many tests in a frame cost one build.
    private static void RefreshPlanes(Camera camera)
    {
        if (ReferenceEquals(camera, _planesOf) && camera.Position == _planesPosition && camera.Rotation == _planesRotation &&
            camera.FieldOfView == _planesFieldOfView && camera.Aspect == _planesAspect)
        {
            return;
        }

        camera.ToViewCamera().GetViewVolumePlanes(Planes);
        _planesOf = camera;
        _planesPosition = camera.Position;
        _planesRotation = camera.Rotation;
        _planesFieldOfView = camera.FieldOfView;
        _planesAspect = camera.Aspect;
    }
}
