using System.Numerics;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.Engine.Maths;

namespace Warhost.Game.Tests.BattleView.Hud;

/// <summary>The battle camera's one matrix, which the shared frustum test of heads and texts is built from.</summary>
public sealed class HudCameraTests
{
    public static TheoryData<bool> Projections => new() { true, false };

    [Theory]
    [MemberData(nameof(Projections))]
    public void The_frustum_of_the_cameras_matrix_is_the_cameras_own_view(bool orthographic)
    {
        // The battle's pose: looking down at an angle, orthographic; and the menu's perspective.
        var camera = new ViewCamera
        {
            Position = new Vector3(-12f, 40f, -20f),
            Rotation = QuaternionMath.Euler(35f, 35f, 0f),
            Orthographic = orthographic,
            OrthographicSize = 9f,
            FieldOfView = 58f,
            Aspect = 16f / 9f,
            NearClip = 5f,
            FarClip = 80f,
        };
        var planes = new Vector4[ManagedUtility.PlaneCount];
        CameraFrustum.ExtractPlanes(HudCamera.ViewProjectionOf(camera), planes);
        var own = new Plane[ViewVolume.PlaneCount];
        camera.GetViewVolumePlanes(own);

        // A grid of targets through and around the view: both tests agree on each, with and without the head's margin.
        var centre = camera.Position + (camera.Forward * 45f);
        int disagreements = 0, seen = 0, unseen = 0;
        for (var x = -40; x <= 40; x += 4)
        {
            for (var z = -40; z <= 40; z += 4)
            {
                for (var y = -10; y <= 10; y += 10)
                {
                    var target = centre + new Vector3(x, y, z);
                    foreach (var radius in new[] { 0.5f, HudCamera.TargetRadius })
                    {
                        var expected = ViewVolume.SphereVisible(own, target, radius);
                        _ = expected ? seen++ : unseen++;
                        var nearEdge = own.Any(p => MathF.Abs(Plane.DotCoordinate(p, target) + radius) < 0.01f);
                        if (!nearEdge && expected != CameraFrustum.SphereVisible(planes, target, radius))
                        {
                            disagreements++;
                        }
                    }
                }
            }
        }

        Assert.Equal(0, disagreements);
        Assert.True(seen > 20 && unseen > 20, $"{seen} targets in view, {unseen} out of it");
    }
}
