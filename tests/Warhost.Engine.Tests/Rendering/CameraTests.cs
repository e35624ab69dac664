/*
 * Checks that the camera's mappings between world, viewport, screen and clip space agree with one
 * another. Most tests start from a viewport point, turn it into a world point with ViewportToWorld
 * and send that through another mapping, so no expected world positions are written by hand. A
 * separate test with a plain camera pins the handedness, which round trips alone would not reveal,
 * and the last one checks culling against the view volume.
 */
using System.Numerics;
using Warhost.Engine.Maths;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Tests.Rendering;

public sealed class CameraTests
{
    public static TheoryData<Projection, float, float> Poses => new()
    {
        { Projection.Orthographic, 35f, 35f },
        { Projection.Perspective, 12f, -5.64f },
        { Projection.Perspective, 60f, 200f },
    };

    /// <summary>
    /// Sets both OrthographicSize and FieldOfView so that one factory serves either projection. The
    /// clip range of 0.5 to 200 encloses the depths the tests use.
    /// </summary>
    private static Camera Make(Projection projection, float pitch, float yaw) => new()
    {
        Projection = projection,
        Position = new Vector3(3f, 40f, -20f),
        Rotation = RenderSpace.Euler(pitch, yaw, 0f),
        OrthographicSize = 8f,
        FieldOfView = 58f,
        Aspect = 16f / 9f,
        NearClip = 0.5f,
        FarClip = 200f,
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_returns_the_same_point(Projection projection, float pitch, float yaw)
    {
        var camera = Make(projection, pitch, yaw);
        var screen = new Vector2(1280f, 720f);
        // X and Y are fractions of the view and Z is the depth in world units. On this screen
        // (0.1, 0.9, 12) must come back as (128, 648, 12), so Y is not flipped and depth is not
        // normalised.
        foreach (var viewport in new[] { new Vector3(0.5f, 0.5f, 30f), new Vector3(0.1f, 0.9f, 12f), new Vector3(0.95f, 0.02f, 150f) })
        {
            var world = camera.ViewportToWorld(viewport);
            var back = camera.WorldToScreen(world, screen);
            Assert.Equal(viewport.X * screen.X, back.X, 0.05f);
            Assert.Equal(viewport.Y * screen.Y, back.Y, 0.05f);
            Assert.Equal(viewport.Z, back.Z, 0.01f);
            var again = camera.ScreenToWorld(back, screen);
            Assert.True(Vector3.Distance(world, again) < 1e-3f, $"{world} came back as {again}");
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_gl_matrix_with_the_mirror_lands_points_where_the_left_handed_projection_does(Projection projection, float pitch, float yaw)
    {
        var camera = Make(projection, pitch, yaw);
        var clipMatrix = camera.GlViewProjection;
        foreach (var viewport in new[] { new Vector3(0.5f, 0.5f, 20f), new Vector3(0.2f, 0.7f, 60f), new Vector3(0.9f, 0.1f, 150f) })
        {
            var world = camera.ViewportToWorld(viewport);
            var clip = Vector4.Transform(new Vector4(world, 1f), clipMatrix);
            // Dividing by W gives coordinates from -1 to 1, and * 0.5 + 0.5 brings them back to
            // viewport fractions: -0.6 becomes 0.2.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            Assert.Equal(viewport.X, ndc.X * 0.5f + 0.5f, 1e-3f);
            Assert.Equal(viewport.Y, ndc.Y * 0.5f + 0.5f, 1e-3f);
            Assert.InRange(ndc.Z, -1f, 1f);
        }

        // Depth order survives the mirror: nearer points get smaller depth.
        var near = Vector4.Transform(new Vector4(camera.ViewportToWorld(new Vector3(0.5f, 0.5f, 10f)), 1f), clipMatrix);
        var far = Vector4.Transform(new Vector4(camera.ViewportToWorld(new Vector3(0.5f, 0.5f, 100f)), 1f), clipMatrix);
        // Both depths are divided by their own W first, since under perspective W differs between
        // the points.
        Assert.True(near.Z / near.W < far.Z / far.W);
    }

    [Fact]
    public void In_the_left_handed_space_plus_x_is_to_the_right_of_a_camera_looking_along_plus_z()
    {
        // Rotation is left at its default, which the test relies on to look along plus z.
        var camera = new Camera { Position = Vector3.Zero, Projection = Projection.Perspective };
        var right = camera.WorldToViewport(new Vector3(1f, 0f, 10f));
        var up = camera.WorldToViewport(new Vector3(0f, 1f, 10f));
        Assert.True(right.X > 0.5f);
        Assert.True(up.Y > 0.5f);
        Assert.Equal(0.5f, camera.WorldToViewport(new Vector3(0f, 0f, 5f)).X, 1e-5f);
    }

    [Fact]
    public void A_screen_point_maps_to_the_ground_point_that_projects_back_onto_it()
    {
        var camera = Make(Projection.Orthographic, 35f, 35f);
        // The second argument is the plane's height. The result must be checked before the out
        // point is used.
        Assert.True(camera.ViewportToPlane(new Vector2(0.3f, 0.6f), 0f, out var ground));
        Assert.Equal(0f, ground.Y, 1e-3f);
        var back = camera.WorldToViewport(ground);
        // Only X and Y can be compared, as the starting viewport point carried no depth.
        Assert.Equal(0.3f, back.X, 1e-3f);
        Assert.Equal(0.6f, back.Y, 1e-3f);
    }

    [Fact]
    public void The_view_volume_keeps_what_the_camera_sees_and_drops_what_is_behind_or_beside_it()
    {
        var camera = Make(Projection.Orthographic, 35f, 35f);
        Span<Plane> planes = stackalloc Plane[ViewVolume.PlaneCount];
        // The caller owns the span, and it must be filled before SphereVisible reads it.
        camera.GetViewVolumePlanes(planes);
        Assert.True(ViewVolume.SphereVisible(planes, camera.ViewportToWorld(new Vector3(0.5f, 0.5f, 50f)), 3f));
        // The centre is just past the right edge, but a radius of 3 reaches back into view. At 1.6
        // the centre is 0.6 of a view width outside, too far for that.
        Assert.True(ViewVolume.SphereVisible(planes, camera.ViewportToWorld(new Vector3(1.02f, 0.5f, 50f)), 3f));
        Assert.False(ViewVolume.SphereVisible(planes, camera.ViewportToWorld(new Vector3(1.6f, 0.5f, 50f)), 3f));
        // In an orthographic view a point straight behind the camera is still between the side
        // planes, so the near plane has to reject it; the sphere ends 7 units behind the camera.
        Assert.False(ViewVolume.SphereVisible(planes, camera.Position - camera.Forward * 10f, 3f));
    }
}
