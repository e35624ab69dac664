/*
 * Checks the shared view volume against planes the camera computes on request. The test reads the
 * shared volume before and after changing one camera property, and both readings must equal the
 * camera's own planes. Changes supplies the property names, and the switch in the test turns a
 * name into the change; a name without a case would leave the camera as it was.
 */
using System.Numerics;
using Warhost.Battle.Camera;
using Warhost.Engine.Maths;

namespace Warhost.Game.Tests.Battle;

public class BattleViewVolumeTests
{
    private static Plane[] Own(ViewCamera camera)
    {
        var planes = new Plane[ViewVolume.PlaneCount];
        camera.GetViewVolumePlanes(planes);
        return planes;
    }

    // Each change must give new planes: a shared volume that missed one would cull against a stale view.
    public static TheoryData<string> Changes() =>
        ["position", "rotation", "field of view", "orthographic", "orthographic size", "aspect", "near", "far"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_shared_volume_is_what_the_camera_builds_itself_and_follows_every_change(string change)
    {
        var camera = new ViewCamera { Position = new Vector3(0f, 20f, -15f), Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0f) };
        Assert.Equal(Own(camera), BattleViewVolume.Of(camera).ToArray());
        // The second reading, with nothing changed, must give the same planes as the first.
        Assert.Equal(Own(camera), BattleViewVolume.Of(camera).ToArray());

        switch (change)
        {
            case "position": camera.Position += new Vector3(1f, 0f, 0f); break;
            case "rotation": camera.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0f); break;
            case "field of view": camera.FieldOfView = 40f; break;
            case "orthographic": camera.Orthographic = true; break;
            // The volume is read between the two changes; otherwise the switch to orthographic
            // alone could explain the new planes and a missed size would go unseen.
            case "orthographic size": camera.Orthographic = true; BattleViewVolume.Of(camera); camera.OrthographicSize = 9f; break;
            case "aspect": camera.Aspect = 4f / 3f; break;
            case "near": camera.NearClip = 2f; break;
            case "far": camera.FarClip = 60f; break;
        }

        Assert.Equal(Own(camera), BattleViewVolume.Of(camera).ToArray());
    }
}
