/*
 * Checks SceneRenderer.BoxOffScreen with boxes given by two opposite corners, seen by a camera at
 * the origin that looks along +Z. One test runs a table of boxes in world space; the other moves
 * one box through a world matrix.
 */
using System.Numerics;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Engine.Rendering;

namespace Warhost.Window.Tests.Rendering;

/// <summary>The scene renderer leaves out only boxes nothing of which can reach the view.</summary>
public sealed class SceneCullingTests
{
    /// <summary>
    /// With 60 degrees taken as the vertical angle, the view at z = 10 reaches about 5.8 units up
    /// and 10.3 sideways. The long wall's corners lie off both sides, but no single side has them
    /// all outside, so it must be kept.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "ahead", new(-1f, -1f, 9f), new(1f, 1f, 11f), false },
        { "behind the camera", new(-1f, -1f, -11f), new(1f, 1f, -9f), true },
        { "far to the left", new(-60f, -1f, 9f), new(-50f, 1f, 11f), true },
        { "above the view", new(-1f, 40f, 9f), new(1f, 42f, 11f), true },
        { "past the far clip", new(-1f, -1f, 150f), new(1f, 1f, 160f), true },
        { "across the left edge", new(-60f, -1f, 9f), new(0f, 1f, 11f), false },
        { "around the camera", new(-5f, -5f, -5f), new(5f, 5f, 5f), false },
        { "a long wall across the view, its corners all off screen", new(-500f, -1f, 20f), new(500f, 1f, 21f), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_left_out_only_when_wholly_outside_one_side_of_the_view(string where, Vector3 min, Vector3 max, bool offScreen)
    {
        var camera = new Camera { Position = Vector3.Zero, FieldOfView = 60f, Aspect = 16f / 9f, NearClip = 0.3f, FarClip = 100f };

        Assert.True(offScreen == SceneRenderer.BoxOffScreen(camera.GlViewProjection, min, max), where);
    }

    [Fact]
    public void A_moved_box_is_tested_where_its_world_matrix_puts_it()
    {
        var camera = new Camera { Position = Vector3.Zero, FieldOfView = 60f, Aspect = 16f / 9f, NearClip = 0.3f, FarClip = 100f };
        var (min, max) = (new Vector3(-1f), new Vector3(1f));

        // System.Numerics multiplies row vectors, so the world matrix goes on the left. The box
        // lands at z 9 to 11 here and at z -11 to -9 below.
        Assert.False(SceneRenderer.BoxOffScreen(Matrix4x4.CreateTranslation(0f, 0f, 10f) * camera.GlViewProjection, min, max));
        Assert.True(SceneRenderer.BoxOffScreen(Matrix4x4.CreateTranslation(0f, 0f, -10f) * camera.GlViewProjection, min, max));
    }
}
