using System.Numerics;
using Warhost.Engine.Audio;

namespace Warhost.Engine.Tests.Audio;

public sealed class AudioListenerTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Cameras => new()
    {
        // Forty units up, looking down at 45 degrees along +Z: the point in the middle of the picture.
        { new Vector3(5f, 40f, -40f), Vector3.Normalize(new Vector3(0f, -1f, 1f)), new Vector3(5f, 0f, 0f) },
        { new Vector3(0f, 10f, 0f), -Vector3.UnitY, Vector3.Zero },

        // Looking level, or up, or from under the ground: the camera's own place.
        { new Vector3(0f, 10f, 0f), Vector3.UnitZ, new Vector3(0f, 10f, 0f) },
        { new Vector3(0f, 10f, 0f), Vector3.Normalize(new Vector3(0f, 1f, 1f)), new Vector3(0f, 10f, 0f) },
        { new Vector3(0f, -3f, 0f), -Vector3.UnitY, new Vector3(0f, -3f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_listener_hears_from_where_the_cameras_line_of_sight_meets_the_ground(Vector3 eye, Vector3 forward, Vector3 heard)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var listener = new AudioListener();
        listener.HearFromGround(eye, forward, turn);

        Assert.True(Vector3.Distance(heard, listener.Position) < 1e-4f, $"{listener.Position}");
        Assert.Equal(turn, listener.Rotation);
    }
}
