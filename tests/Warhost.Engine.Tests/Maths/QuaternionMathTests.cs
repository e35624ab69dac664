/*
 * Pins down the rotation conventions of QuaternionMath: left-handed axes, angles in degrees, and
 * what is returned for unusable input. Known turns fix what Euler means first, and other tests
 * then use Euler to build the rotations they expect from LookRotation, Slerp and AngleAxis. A
 * change to Euler can therefore fail tests that are about something else. Rotations are mostly
 * compared through Near.SameRotation, because a quaternion and its negation are the same turn.
 */
using System.Numerics;
using Warhost.Engine.Maths;

namespace Warhost.Engine.Tests.Maths;

public class QuaternionMathTests
{
    [Fact]
    public void Forward_of_the_battle_camera_angle_points_down_and_ahead_to_the_right()
    {
        var forward = QuaternionMath.Forward(QuaternionMath.Euler(35f, 35f, 0f));

        // x = cos 35 * sin 35, y = -sin 35, z = cos 35 * cos 35.
        Near.Equal(new Vector3(0.4698f, -0.5736f, 0.6710f), forward);
    }

    public static TheoryData<Vector3, Vector3, Vector3> KnownTurns => new()
    {
        // Left-handed: a positive yaw takes forward to the right, a positive pitch tips it down.
        { new Vector3(0, 90, 0), VectorMath.Forward, VectorMath.Right },
        { new Vector3(90, 0, 0), VectorMath.Forward, -VectorMath.Up },
        { new Vector3(0, 0, 90), VectorMath.Right, VectorMath.Up },
        // Order Z, then X, then Y: these two tell the order apart.
        { new Vector3(90, 90, 0), VectorMath.Up, VectorMath.Right },
        { new Vector3(0, 90, 90), VectorMath.Right, VectorMath.Up },
    };

    /// <summary>
    /// For (90, 90, 0) the pitch takes up to forward and the yaw then takes forward to right; with
    /// the yaw first, up would stay put and end at forward.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownTurns))]
    public void Euler_turns_axes_in_z_x_y_order(Vector3 degrees, Vector3 input, Vector3 expected)
    {
        Near.Equal(expected, QuaternionMath.Rotate(QuaternionMath.Euler(degrees), input));
    }

    /// <summary>
    /// The pitches keep clear of straight up and down, where yaw and roll can't be told apart; 300
    /// is the same pitch as -60.
    /// </summary>
    [Theory]
    [InlineData(35f, 35f, 0f)]
    [InlineData(12f, 354.36f, 0f)]
    [InlineData(25f, 0f, 0f)]
    [InlineData(300f, 10f, 200f)]
    [InlineData(0f, 180f, 0f)]
    public void ToEuler_gives_back_the_angles(float x, float y, float z)
    {
        var angles = QuaternionMath.ToEuler(QuaternionMath.Euler(x, y, z));

        Near.Equal(new Vector3(x, y, z), angles, 2e-3f);
    }

    [Fact]
    public void ToEuler_reports_negative_angles_in_0_to_360()
    {
        Near.Equal(new Vector3(12f, 354.36f, 0f), QuaternionMath.ToEuler(QuaternionMath.Euler(12f, -5.64f, 0f)), 2e-3f);
    }

    [Theory]
    [InlineData(35f, 35f)]
    [InlineData(-20f, 170f)]
    [InlineData(0f, 180f)]
    [InlineData(60f, -90f)]
    public void LookRotation_of_a_rotations_forward_gives_that_rotation_back(float pitch, float yaw)
    {
        // Roll is 0 because a forward direction and world up carry no roll to recover.
        var rotation = QuaternionMath.Euler(pitch, yaw, 0f);

        var looked = QuaternionMath.LookRotation(QuaternionMath.Forward(rotation), VectorMath.Up);

        Near.SameRotation(rotation, looked);
    }

    [Fact]
    public void LookRotation_keeps_up_in_the_plane_of_forward_and_up()
    {
        var direction = new Vector3(3f, -2f, 1f);

        var rotation = QuaternionMath.LookRotation(direction * 7f, VectorMath.Up);

        Near.Equal(Vector3.Normalize(direction), QuaternionMath.Forward(rotation));
        // A level right axis rules out roll, and the check on up below rules out hanging upside
        // down.
        Assert.Equal(0f, QuaternionMath.Right(rotation).Y, 5);
        Assert.True(QuaternionMath.Up(rotation).Y > 0f);
    }

    /// <summary>
    /// A half turn has w = 0, so a conversion that divides by w would break here.
    /// </summary>
    [Fact]
    public void LookRotation_backwards_is_a_half_turn_about_up()
    {
        var rotation = QuaternionMath.LookRotation(new Vector3(0f, 0f, -1f), VectorMath.Up);

        Near.SameRotation(QuaternionMath.Euler(0f, 180f, 0f), rotation);
    }

    /// <summary>
    /// Zero and NaN give no direction, and a forward along or against up leaves no right axis to
    /// build from.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void LookRotation_without_a_usable_forward_is_the_identity(float x, float y, float z)
    {
        Assert.Equal(Quaternion.Identity, QuaternionMath.LookRotation(new Vector3(x, y, z), VectorMath.Up));
    }

    [Fact]
    public void Slerp_and_nlerp_meet_halfway_and_take_the_short_way()
    {
        var from = Quaternion.Identity;
        var to = QuaternionMath.Euler(0f, 90f, 0f);
        // The same turn with its sign flipped: blending towards it without correcting the sign
        // would go the long way and give a yaw of -135 halfway.
        var negatedTo = Quaternion.Negate(to);

        Near.SameRotation(QuaternionMath.Euler(0f, 45f, 0f), QuaternionMath.Slerp(from, to, 0.5f));
        Near.SameRotation(QuaternionMath.Euler(0f, 45f, 0f), QuaternionMath.Slerp(from, negatedTo, 0.5f));
        Near.SameRotation(QuaternionMath.Euler(0f, 45f, 0f), QuaternionMath.Nlerp(from, negatedTo, 0.5f));
        Near.SameRotation(to, QuaternionMath.Nlerp(from, to, 1f));
    }

    [Fact]
    public void AngleAxis_of_a_zero_axis_is_the_identity()
    {
        Assert.Equal(Quaternion.Identity, QuaternionMath.AngleAxis(45f, Vector3.Zero));
        // The axis length of 5 must not scale the angle.
        Near.SameRotation(QuaternionMath.Euler(0f, 30f, 0f), QuaternionMath.AngleAxis(30f, new Vector3(0f, 5f, 0f)));
    }
}
