using System.Numerics;

namespace Warhost.Engine.Maths;

/// <summary>
/// A camera pose and projection in the engine's left-handed, y-up space: it looks along its local +z with
/// +y up and +x to the right. Viewport points run from (0, 0) at the bottom-left to (1, 1) at the top-right;
/// screen points are the same in pixels (origin bottom-left, y up).
/// </summary>
public struct ViewCamera
{
    public ViewCamera()
    {
    }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units (orthographic only).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width divided by height of the view.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public readonly Vector3 Forward => QuaternionMath.Forward(Rotation);

    public readonly Vector3 Up => QuaternionMath.Up(Rotation);

    public readonly Vector3 Right => QuaternionMath.Right(Rotation);

    /// <summary>Half the view's height and width on a plane one unit in front (perspective) or in world units (orthographic).</summary>
    private readonly Vector2 HalfExtentsAtUnitDepth
    {
        get
        {
            var halfHeight = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * Degrees.ToRadians);
            return new Vector2(halfHeight * Aspect, halfHeight);
        }
    }

    /// <summary>A point in the camera's own frame (x right, y up, z forward).</summary>
    public readonly Vector3 WorldToLocal(Vector3 world) =>
        QuaternionMath.Rotate(Quaternion.Conjugate(Quaternion.Normalize(Rotation)), world - Position);

    /// <summary>
    /// The viewport point of a world point; z is its depth along the camera's forward in world units
    /// (negative behind the camera, where x and y are meaningless).
    /// </summary>
    public readonly Vector3 WorldToViewport(Vector3 world)
    {
        var local = WorldToLocal(world);
        var half = HalfExtentsAtUnitDepth;
        var depthScale = Orthographic ? 1f : local.Z;
        var x = 0.5f + 0.5f * local.X / (half.X * depthScale);
        var y = 0.5f + 0.5f * local.Y / (half.Y * depthScale);
        return new Vector3(x, y, local.Z);
    }

    /// <summary>The screen point (pixels, origin bottom-left) of a world point; z as in <see cref="WorldToViewport"/>.</summary>
    public readonly Vector3 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var viewport = WorldToViewport(world);
        return new Vector3(viewport.X * screenSize.X, viewport.Y * screenSize.Y, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public readonly Ray ViewportToRay(Vector2 viewport)
    {
        var half = HalfExtentsAtUnitDepth;
        var offset = new Vector2((2f * viewport.X - 1f) * half.X, (2f * viewport.Y - 1f) * half.Y);
        var rotation = Quaternion.Normalize(Rotation);
        if (Orthographic)
        {
            var origin = Position + QuaternionMath.Rotate(rotation, new Vector3(offset.X, offset.Y, NearClip));
            return new Ray(origin, QuaternionMath.Forward(rotation));
        }

        var localDirection = new Vector3(offset.X, offset.Y, 1f);
        var nearPoint = Position + QuaternionMath.Rotate(rotation, localDirection * NearClip);
        return new Ray(nearPoint, QuaternionMath.Rotate(rotation, localDirection));
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom-left).</summary>
    public readonly Ray ScreenToRay(Vector2 screen, Vector2 screenSize) =>
        ViewportToRay(new Vector2(screen.X / screenSize.X, screen.Y / screenSize.Y));

    /// <summary>
    /// Writes the six planes of the view volume into <paramref name="planes"/> in the order left, right,
    /// bottom, top, near, far, with normals pointing inward.
    /// </summary>
    public readonly void GetViewVolumePlanes(Span<Plane> planes)
    {
        if (planes.Length < ViewVolume.PlaneCount)
        {
            throw new ArgumentException($"needs room for {ViewVolume.PlaneCount} planes", nameof(planes));
        }

        var rotation = Quaternion.Normalize(Rotation);
        var right = QuaternionMath.Right(rotation);
        var up = QuaternionMath.Up(rotation);
        var forward = QuaternionMath.Forward(rotation);
        var half = HalfExtentsAtUnitDepth;

        if (Orthographic)
        {
            planes[0] = PlaneMath.FromNormalAndPoint(right, Position - right * half.X);
            planes[1] = PlaneMath.FromNormalAndPoint(-right, Position + right * half.X);
            planes[2] = PlaneMath.FromNormalAndPoint(up, Position - up * half.Y);
            planes[3] = PlaneMath.FromNormalAndPoint(-up, Position + up * half.Y);
        }
        else
        {
            // Each side plane passes through the eye; its inward normal leans toward the view direction.
            planes[0] = PlaneMath.FromNormalAndPoint(right + forward * half.X, Position);
            planes[1] = PlaneMath.FromNormalAndPoint(-right + forward * half.X, Position);
            planes[2] = PlaneMath.FromNormalAndPoint(up + forward * half.Y, Position);
            planes[3] = PlaneMath.FromNormalAndPoint(-up + forward * half.Y, Position);
        }

        planes[4] = PlaneMath.FromNormalAndPoint(forward, Position + forward * NearClip);
        planes[5] = PlaneMath.FromNormalAndPoint(-forward, Position + forward * FarClip);
    }
}
