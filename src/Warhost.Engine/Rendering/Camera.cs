using System.Numerics;
using Warhost.Engine.Maths;

namespace Warhost.Engine.Rendering;

/// <summary>Perspective or orthographic projection.</summary>
public enum Projection
{
    Perspective,
    Orthographic,
}

/// <summary>
/// A camera in the left-handed, y-up space: it looks along its local +z with +y up and +x right. Viewport
/// points run from (0, 0) at the bottom-left to (1, 1) at the top-right; screen points are the same in pixels.
/// The matrices it gives the backend already carry the one conversion to right-handed GL space.
/// </summary>
public sealed class Camera
{
    private const float DegreesToRadians = MathF.PI / 180f;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Projection Projection { get; set; } = Projection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height of the view; the backend sets it from the window or target size.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>A disabled camera draws nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Where the camera draws; null draws to the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether the scene's post-process volumes apply to this camera's picture.</summary>
    public bool PostProcessing { get; set; } = true;

    public Vector3 Forward => Vector3.Transform(RenderSpace.Forward, Rotation);

    public Vector3 Up => Vector3.Transform(RenderSpace.Up, Rotation);

    public Vector3 Right => Vector3.Transform(RenderSpace.Right, Rotation);

    /// <summary>Half the view's width and height on a plane one unit ahead (perspective) or in world units (orthographic).</summary>
    private Vector2 HalfExtents
    {
        get
        {
            var halfHeight = Projection == Projection.Orthographic
                ? OrthographicSize
                : MathF.Tan(FieldOfView * 0.5f * DegreesToRadians);
            return new Vector2(halfHeight * Aspect, halfHeight);
        }
    }

    /// <summary>World to the camera's own left-handed frame (x right, y up, z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(Rotation)) * Matrix4x4.CreateTranslation(Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>The GL projection of the right-handed camera frame (depth -1..1).</summary>
    public Matrix4x4 GlProjectionMatrix
    {
        get
        {
            var half = HalfExtents;
            return Projection == Projection.Orthographic
                ? RenderSpace.GlOrthographic(half.X, half.Y, NearClip, FarClip)
                : RenderSpace.GlPerspective(FieldOfView, Aspect, NearClip, FarClip);
        }
    }

    /// <summary>World (left-handed) to GL clip space: view, the z mirror, then projection.</summary>
    public Matrix4x4 GlViewProjection => ViewMatrix * RenderSpace.MirrorZ * GlProjectionMatrix;

    /// <summary>The same pose and projection as the engine's view-camera maths (culling planes, rays).</summary>
    public ViewCamera ToViewCamera() => new()
    {
        Position = Position,
        Rotation = Rotation,
        FieldOfView = FieldOfView,
        Orthographic = Projection == Projection.Orthographic,
        OrthographicSize = OrthographicSize,
        Aspect = Aspect,
        NearClip = NearClip,
        FarClip = FarClip,
    };

    public Vector3 WorldToLocal(Vector3 world) => ToViewCamera().WorldToLocal(world);

    /// <summary>The viewport point of a world point; z is its depth along the camera's forward (negative behind it).</summary>
    public Vector3 WorldToViewport(Vector3 world) => ToViewCamera().WorldToViewport(world);

    /// <summary>The six inward planes of the view volume (left, right, bottom, top, near, far), for culling.</summary>
    public void GetViewVolumePlanes(Span<Plane> planes) => ToViewCamera().GetViewVolumePlanes(planes);

    /// <summary>The world point at a viewport point and a depth along the camera's forward.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var half = HalfExtents;
        var depthScale = Projection == Projection.Orthographic ? 1f : viewport.Z;
        var local = new Vector3((2f * viewport.X - 1f) * half.X * depthScale, (2f * viewport.Y - 1f) * half.Y * depthScale, viewport.Z);
        return Position + Vector3.Transform(local, Quaternion.Normalize(Rotation));
    }

    /// <summary>The screen point (pixels, origin bottom-left) of a world point; z as in <see cref="WorldToViewport"/>.</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.X * screenSize.X, v.Y * screenSize.Y, v.Z);
    }

    /// <summary>The world point at a screen point (pixels, origin bottom-left) and a depth.</summary>
    public Vector3 ScreenToWorld(Vector3 screen, Vector2 screenSize) =>
        ViewportToWorld(new Vector3(screen.X / screenSize.X, screen.Y / screenSize.Y, screen.Z));

    /// <summary>Where the line through a viewport point meets the horizontal plane at <paramref name="height"/>; false when parallel.</summary>
    public bool ViewportToPlane(Vector2 viewport, float height, out Vector3 point)
    {
        var near = ViewportToWorld(new Vector3(viewport, NearClip));
        var far = ViewportToWorld(new Vector3(viewport, FarClip));
        var direction = far - near;
        if (MathF.Abs(direction.Y) < 1e-6f)
        {
            point = default;
            return false;
        }

        var t = (height - near.Y) / direction.Y;
        point = near + direction * t;
        return true;
    }
}
