using System.Numerics;
using Warhost.Battle.Camera;
using Warhost.Config;
using Warhost.Engine.Maths;
using Warhost.Engine.Rendering;

namespace Warhost.BattleView.Hud;

/// <summary>
/// The battle camera as the HUD sees it: projects world points to the viewport and tests what is on screen.
/// The window battle sets it each frame; without a camera everything counts as off screen.
/// </summary>
public static class HudCamera
{
    /// <summary>Radius of the sphere around a head's or a text's target that must touch the view.</summary>
    public const float TargetRadius = 3f;

    private static readonly Plane[] Planes = new Plane[ViewVolume.PlaneCount];
    private static ViewCamera _camera;
    private static Matrix4x4 _viewProjection;

    public static bool HasCamera { get; private set; }

    /// <summary>Screen size in pixels (origin bottom-left, y up).</summary>
    public static Vector2 ScreenSize { get; private set; } = new(1920f, 1080f);

    public static ViewCamera Camera => _camera;

    public static void Set(in ViewCamera camera, Vector2 screenSize)
    {
        _camera = camera;
        _camera.Aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        ScreenSize = screenSize;
        BattleViewVolume.Of(_camera).CopyTo(Planes);
        _viewProjection = ViewProjectionOf(_camera);
        HasCamera = true;
    }

    /// <summary>Follows a rendering camera (the battle camera of the window).</summary>
    public static void Set(Camera camera, Vector2 screenSize) => Set(camera.ToViewCamera(), screenSize);

    public static void Clear() => HasCamera = false;

    /// <summary>Viewport point (0..1 from the bottom-left); z is the depth, negative behind the camera.</summary>
    public static Vector3 WorldToViewport(Vector3 world) => _camera.WorldToViewport(world);

    /// <summary>Screen point in pixels (origin bottom-left).</summary>
    public static Vector3 WorldToScreen(Vector3 world) => _camera.WorldToScreen(world, ScreenSize);

    /// <summary>True when a sphere touches the view volume.</summary>
    public static bool IsVisible(Vector3 point, float radius)
    {
        if (!HasCamera)
        {
            return false;
        }

        foreach (var plane in Planes)
        {
            if (Plane.DotCoordinate(plane, point) < -radius)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The heads' and floating texts' test: a sphere of <see cref="TargetRadius"/> around the target touches the
    /// battle camera's view. It goes through the battle's shared frustum test, whose planes are those of the frame's
    /// first test.
    /// </summary>
    public static bool IsTargetOnScreen(Vector3 target) => HasCamera && Utility.DoPostInScreenSafe(target, _viewProjection);

    /// <summary>The camera's view and projection as one matrix (row vectors, left-handed, clip depth 0 to 1).</summary>
    public static Matrix4x4 ViewProjectionOf(in ViewCamera camera)
    {
        var rotation = Quaternion.Normalize(camera.Rotation);
        var forward = QuaternionMath.Forward(rotation);
        var view = Matrix4x4.CreateLookAtLeftHanded(camera.Position, camera.Position + forward, QuaternionMath.Up(rotation));
        var projection = camera.Orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(2f * camera.OrthographicSize * camera.Aspect, 2f * camera.OrthographicSize, camera.NearClip, camera.FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(camera.FieldOfView * Degrees.ToRadians, camera.Aspect, camera.NearClip, camera.FarClip);
        return view * projection;
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public static Ray ScreenToRay(Vector2 screen) => _camera.ScreenToRay(screen, ScreenSize);
}
