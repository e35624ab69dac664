/*
 * Checks that Utils.FaceCameraReverse both returns a rotation and applies it to the given
 * transform, turning its front away from the camera.
 */
using System.Numerics;
using Pellwick;
using Warhost.Engine.Maths;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Config;

[Collection(EngineHostCollection.Name)]
public sealed class FaceCameraTests
{
    [Fact]
    public void Facing_the_camera_in_reverse_points_the_front_away_from_it()
    {
        using var host = TestHost.Create();
        var sign = host.Scenes.CreateObject("sign");
        sign.Transform.Position = new Vector3(3f, 0f, 5f);
        var camera = host.Scenes.CreateObject("camera");
        camera.Transform.Position = new Vector3(3f, 0f, -5f);

        var rotation = Utils.FaceCameraReverse(sign.Transform, camera.Transform);

        // The camera stands ten units from the sign towards negative z, so facing away means
        // positive z.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, forward) < 1e-5f, $"forward {forward}");
        Assert.Equal(rotation, sign.Transform.Rotation);
    }
}
