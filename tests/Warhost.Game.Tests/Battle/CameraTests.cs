/*
 * Tests how the battle camera frames a team: the zoom chosen from its spread, the place it settles
 * at, and the offset in portrait. The zoom test calls the static calculations directly. The other
 * two call Follow over many steps until the easing has settled, then compare the rig with the
 * static camera.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Maths;
using Warhost.Engine.Rendering;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class CameraTests
{
    private static readonly MapInfo Map = new() { MapInitSize = Aabb.FromCenterExtents(Vector3.Zero, new Vector3(20f, 8f, 20f)) };

    [Theory]
    // A team inside a 1-unit box is framed at 4.8 in landscape; spreads past 30 zoom no further.
    [InlineData(0.5f, 0.5f, false, 4.8f)]
    [InlineData(5f, 5f, false, 8f)]
    [InlineData(40f, 40f, false, 10f)]
    [InlineData(0.5f, 0.5f, true, 12.7934f)]
    [InlineData(40f, 40f, true, 0.56221f * 1920f / 1080f * 24f)]
    public void Zoom_follows_the_team_spread(float sizeX, float sizeZ, bool portrait, float expected)
    {
        // The portrait rows come out just under round figures: 0.56221 x 1920 / 1080 is about
        // 0.9995, so the widest spread gives about 23.99 rather than 24.
        var spread = CameraFollowSystem.Spread(new Vector3(sizeX, 0f, sizeZ));
        var zoom = portrait
            ? CameraFollowSystem.DesiredZoom(spread, true, 1080f, 1920f)
            : CameraFollowSystem.DesiredZoom(spread, false, 1920f, 1080f);
        Assert.Equal(expected, zoom, 3);
    }

    [Fact]
    public void The_battle_view_looks_at_the_rig_from_forty_up_and_stops_at_the_map_edge()
    {
        using var host = TestHost.Create(1f / 30f);
        HeadlessBattle.LoadData();
        var follow = new CameraFollowSystem { CameraLocalEuler = CameraFollowSystem.BattleEuler, cameraMoveSpeed = 1f };
        var box = Aabb.FromCenterExtents(new Vector3(19.5f, 0f, 0f), new Vector3(0.5f, 0f, 0.5f));
        var state = new TeamState { Direction = VectorMath.Forward };
        // At 1/30 s a step this is 20 seconds, time for the eased position and zoom to settle
        // before they are compared.
        for (var frame = 0; frame < 600; frame++)
        {
            follow.Follow(1f / 30f, new Vector3(19.5f, 0f, 0f), box, state, Map, 1920f, 1080f);
        }

        Assert.InRange(follow.cameraTransform.X, 19.3f, 20f);
        var camera = CameraFollowSystem.camera;
        Assert.Equal(Projection.Orthographic, camera.Projection);
        Assert.Equal(40f, camera.Position.Y - follow.cameraTransform.Y, 3);
        // The hit is a distance along the view ray to the plane at height 0. Walking that far from
        // the camera gives the ground point at the middle of the view, which must lie at the rig's
        // X and Z.
        PlaneMath.Raycast(new Plane(VectorMath.Up, 0f), new Ray(camera.Position, camera.Forward), out var hit);
        var ground = camera.Position + camera.Forward * hit;
        Assert.Equal(follow.cameraTransform.X, ground.X, 3);
        Assert.Equal(follow.cameraTransform.Z, ground.Z, 3);
        Assert.Equal(4.8f, follow.zoomValue, 2);
        Assert.True(camera.NearClip < camera.FarClip);

        follow.GodLooking = true;
        // A single step is enough here: the rig lands exactly on the given position and the zoom
        // on 40, with no easing left over.
        follow.Follow(1f / 30f, Vector3.Zero, box, state, Map, 1920f, 1080f);
        Assert.Equal(Vector3.Zero, follow.cameraTransform);
        Assert.Equal(40f, camera.OrthographicSize);
    }

    [Fact]
    public void In_portrait_the_view_sits_one_and_a_half_left_and_two_back_of_the_team()
    {
        using var host = TestHost.Create(1f / 30f);
        HeadlessBattle.LoadData();
        var follow = new CameraFollowSystem { CameraLocalEuler = CameraFollowSystem.BattleEuler };
        var box = Aabb.FromCenterExtents(Vector3.Zero, new Vector3(0.5f, 0f, 0.5f));
        for (var frame = 0; frame < 900; frame++)
        {
            // The default state has a zero Direction, so the team gives no heading and the offset
            // left after 30 seconds is the one portrait adds.
            follow.Follow(1f / 30f, Vector3.Zero, box, default, Map, 1080f, 1920f);
        }

        Assert.Equal(-1.5f, follow.cameraTransform.X, 2);
        Assert.Equal(-2f, follow.cameraTransform.Z, 2);
    }
}
