/*
 * Tests the camera's mapping between world, viewport and screen, and the planes that bound what it
 * sees, for a perspective and an orthographic camera. Make builds a fresh camera for the kind a
 * test asks for, and Local places world points by their offset in that camera's frame, so expected
 * values stay simple although both cameras are moved and turned. The plane tests fill a span
 * through GetViewVolumePlanes first and then pass it to ViewVolume.
 */
using System.Numerics;
using Warhost.Engine.Maths;

namespace Warhost.Engine.Tests.Maths;

public class ViewCameraTests
{
    /// <summary>
    /// Its position and angles are all non-zero, so a dropped translation or rotation shows up in
    /// the results.
    /// </summary>
    private static ViewCamera Perspective() => new()
    {
        Position = new Vector3(1f, 2f, 3f),
        Rotation = QuaternionMath.Euler(12f, -5.64f, 0f),
        FieldOfView = 58f,
        Aspect = 16f / 9f,
        NearClip = 0.1f,
        FarClip = 30f,
    };

    private static ViewCamera Orthographic() => new()
    {
        Position = new Vector3(-4f, 40f, -20f),
        Rotation = QuaternionMath.Euler(35f, 35f, 0f),
        Orthographic = true,
        OrthographicSize = 5f,
        Aspect = 16f / 9f,
        NearClip = 10f,
        FarClip = 60f,
    };

    /// <summary>
    /// The rows hold just the kind; the test builds the camera itself through Make.
    /// </summary>
    public static TheoryData<bool> BothKinds => new() { false, true };

    private static ViewCamera Make(bool orthographic) => orthographic ? Orthographic() : Perspective();

    // A world point at a given depth and offset in the camera's own frame.
    private static Vector3 Local(in ViewCamera camera, float x, float y, float z) =>
        camera.Position + QuaternionMath.Rotate(camera.Rotation, new Vector3(x, y, z));

    [Theory]
    [MemberData(nameof(BothKinds))]
    public void Viewport_ray_and_projection_round_trip(bool orthographic)
    {
        var camera = Make(orthographic);
        foreach (var viewport in new[] { new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.2f, 0.9f) })
        {
            var ray = camera.ViewportToRay(viewport);
            // Rays start on the near plane, so 12 further along lies beyond it: in the
            // orthographic case at a depth of 10 + 12 = 22.
            var projected = camera.WorldToViewport(ray.GetPoint(12f));

            Near.Equal(viewport, new Vector2(projected.X, projected.Y));
            Assert.True(projected.Z > camera.NearClip);
        }
    }

    [Theory]
    [MemberData(nameof(BothKinds))]
    public void Screen_centre_looks_along_forward_and_projects_back_in_pixels(bool orthographic)
    {
        var camera = Make(orthographic);
        var screen = new Vector2(1280f, 720f);

        var ray = camera.ScreenToRay(screen / 2f, screen);
        var ahead = camera.Position + camera.Forward * 15f;

        Near.Equal(camera.Forward, ray.Direction);
        // The third component is the depth in world units from the camera's position, not from the
        // near plane. The tolerance is wider because pixel values in the hundreds carry larger
        // float errors.
        Near.Equal(new Vector3(640f, 360f, 15f), camera.WorldToScreen(ahead, screen), 1e-2f);
        Near.Equal(camera.Position + camera.Forward * camera.NearClip, ray.Origin);
    }

    [Fact]
    public void Perspective_edge_of_view_matches_the_field_of_view()
    {
        var camera = Perspective();
        // The field of view is the full vertical angle, so the top edge lies at half of 58
        // degrees; the side edge is that offset times the aspect.
        var tanHalf = MathF.Tan(29f * Degrees.ToRadians);

        var top = camera.WorldToViewport(Local(camera, 0f, tanHalf * 10f, 10f));
        var right = camera.WorldToViewport(Local(camera, tanHalf * camera.Aspect * 10f, 0f, 10f));

        Near.Equal(new Vector3(0.5f, 1f, 10f), top);
        Near.Equal(new Vector3(1f, 0.5f, 10f), right);
    }

    /// <summary>
    /// An offset of 5 meets the edge at depth 20 and at depth 50 alike, since nothing shrinks with
    /// distance; viewport y runs from 0 at the bottom to 1 at the top.
    /// </summary>
    [Fact]
    public void Orthographic_view_is_as_tall_as_twice_its_size_at_every_depth()
    {
        var camera = Orthographic();

        Near.Equal(new Vector3(0.5f, 1f, 20f), camera.WorldToViewport(Local(camera, 0f, 5f, 20f)));
        Near.Equal(new Vector3(0.5f, 0f, 50f), camera.WorldToViewport(Local(camera, 0f, -5f, 50f)));
    }

    /// <summary>
    /// Gives the centre of the volume, then a pair of points around each of the six planes, one
    /// just inside and one just outside. The other coordinates stay central, so only the plane
    /// under test can decide the outcome.
    /// </summary>
    public static TheoryData<bool, float, float, float, bool> EdgePoints()
    {
        const float Step = 0.01f;
        var data = new TheoryData<bool, float, float, float, bool>();
        foreach (var orthographic in new[] { false, true })
        {
            var camera = Make(orthographic);
            // Halfway between the clip planes: 15.05 for the perspective camera and 35 for the
            // orthographic one.
            var depth = (camera.NearClip + camera.FarClip) * 0.5f;
            // The perspective view widens with depth, so its half height must be taken at the
            // depth where the points are placed: tan 29 * 15.05 is about 8.34.
            var halfHeight = orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * 0.5f * Degrees.ToRadians) * depth;
            var halfWidth = halfHeight * camera.Aspect;
            data.Add(orthographic, 0f, 0f, depth, true);
            data.Add(orthographic, -halfWidth + Step, 0f, depth, true);
            data.Add(orthographic, -halfWidth - Step, 0f, depth, false);
            data.Add(orthographic, halfWidth - Step, 0f, depth, true);
            data.Add(orthographic, halfWidth + Step, 0f, depth, false);
            data.Add(orthographic, 0f, -halfHeight + Step, depth, true);
            data.Add(orthographic, 0f, -halfHeight - Step, depth, false);
            data.Add(orthographic, 0f, halfHeight - Step, depth, true);
            data.Add(orthographic, 0f, halfHeight + Step, depth, false);
            data.Add(orthographic, 0f, 0f, camera.NearClip + Step, true);
            data.Add(orthographic, 0f, 0f, camera.NearClip - Step, false);
            data.Add(orthographic, 0f, 0f, camera.FarClip - Step, true);
            data.Add(orthographic, 0f, 0f, camera.FarClip + Step, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EdgePoints))]
    public void View_volume_holds_points_just_inside_and_not_just_outside(bool orthographic, float x, float y, float z, bool inside)
    {
        var camera = Make(orthographic);
        Span<Plane> planes = stackalloc Plane[ViewVolume.PlaneCount];
        camera.GetViewVolumePlanes(planes);

        Assert.Equal(inside, ViewVolume.PointInside(planes, Local(camera, x, y, z)));
    }

    /// <summary>
    /// With a radius of 3, a centre 2.9 outside still reaches in by 0.1, while one at 3.1 falls
    /// short by 0.1.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void A_sphere_outside_but_reaching_the_volume_counts_as_visible(float distanceOutside, bool visible)
    {
        var camera = Orthographic();
        Span<Plane> planes = stackalloc Plane[ViewVolume.PlaneCount];
        camera.GetViewVolumePlanes(planes);
        // The orthographic sides run parallel to forward, so an offset beyond this half width is
        // the true distance to the side plane.
        var halfWidth = camera.OrthographicSize * camera.Aspect;

        var centre = Local(camera, halfWidth + distanceOutside, 0f, 30f);

        Assert.Equal(visible, ViewVolume.SphereVisible(planes, centre, 3f));
    }

    /// <summary>
    /// With a radius of -2 the centre must lie at least 2 inside: 1 inside is refused and 3 inside
    /// is accepted.
    /// </summary>
    [Fact]
    public void A_negative_radius_demands_a_margin_inside()
    {
        var camera = Orthographic();
        Span<Plane> planes = stackalloc Plane[ViewVolume.PlaneCount];
        camera.GetViewVolumePlanes(planes);
        var halfWidth = camera.OrthographicSize * camera.Aspect;

        Assert.False(ViewVolume.SphereVisible(planes, Local(camera, halfWidth - 1f, 0f, 30f), -2f));
        Assert.True(ViewVolume.SphereVisible(planes, Local(camera, halfWidth - 3f, 0f, 30f), -2f));
    }

    [Fact]
    public void View_volume_needs_room_for_six_planes()
    {
        var camera = Perspective();

        // Five slots are one too few, and the call must throw instead of filling what fits.
        Assert.Throws<ArgumentException>(() => camera.GetViewVolumePlanes(new Plane[5]));
    }
}
