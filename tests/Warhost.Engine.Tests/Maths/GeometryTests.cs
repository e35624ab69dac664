/*
 * Checks the vector, plane, box and handedness helpers against results worked out by hand. The
 * tests share no state: inputs are built on the spot, passed to the helpers and compared. Equality
 * is exact where a helper must hand back a set value, such as a fallback or a clamped end, and
 * goes through Near or a number of decimals where rounding can creep in.
 */
using System.Numerics;
using Warhost.Engine.Maths;

namespace Warhost.Engine.Tests.Maths;

public class GeometryTests
{
    /// <summary>
    /// The square of 1e-30 underflows to zero in a float, so that vector has no measurable length,
    /// just like the zero vector.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-30f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void NormalizeSafe_of_an_unusable_vector_gives_the_fallback(float x, float y, float z)
    {
        Assert.Equal(Vector3.Zero, VectorMath.NormalizeSafe(new Vector3(x, y, z)));
        Assert.Equal(VectorMath.Forward, VectorMath.NormalizeSafe(new Vector3(x, y, z), VectorMath.Forward));
    }

    [Fact]
    public void NormalizeSafe_of_a_vector_gives_its_direction()
    {
        Near.Equal(new Vector3(0.6f, 0f, 0.8f), VectorMath.NormalizeSafe(new Vector3(3f, 0f, 4f)));
        // Short is not the same as unusable: 1e-10 squared is 1e-20, which a float still holds, so
        // the direction survives.
        Near.Equal(new Vector2(0f, -1f), VectorMath.NormalizeSafe(new Vector2(0f, -1e-10f)));
    }

    [Fact]
    public void Angles_between_directions()
    {
        Assert.Equal(90f, VectorMath.Angle(VectorMath.Right, VectorMath.Forward), 3);
        Assert.Equal(0f, VectorMath.Angle(Vector3.Zero, VectorMath.Forward));
        Assert.Equal(90f, VectorMath.SignedAngle(new Vector2(1f, 0f), new Vector2(0f, 1f)), 3);
        // Turning from up towards the right is clockwise and therefore negative.
        Assert.Equal(-45f, VectorMath.SignedAngle(new Vector2(0f, 1f), new Vector2(1f, 1f)), 3);
        // (9.75 - 3) / (30 - 3) = 0.25; the 99 below lies past the end and is clamped to 1.
        Assert.Equal(0.25f, VectorMath.InverseLerp(3f, 30f, 9.75f), 5);
        Assert.Equal(1f, VectorMath.InverseLerp(3f, 30f, 99f));
    }

    [Fact]
    public void Ground_plane_crossing_is_signed_and_zero_when_parallel()
    {
        var ground = PlaneMath.FromNormalAndPoint(VectorMath.Up, Vector3.Zero);

        Assert.True(PlaneMath.Raycast(ground, new Ray(new Vector3(2f, 10f, 0f), new Vector3(0f, -2f, 0f)), out var ahead));
        // The distance is in world units: counted in steps of the given direction, whose length is
        // 2, it would be 5.
        Assert.Equal(10f, ahead, 5);

        var away = new Ray(new Vector3(2f, 10f, 0f), new Vector3(0f, 0.6f, 0.8f));
        Assert.False(PlaneMath.Raycast(ground, away, out var behind));
        // 10 + 0.6t = 0 gives t of about -16.7, so the out value still leads back to the plane
        // although the result is false.
        Assert.Equal(0f, away.GetPoint(behind).Y, 4);

        Assert.False(PlaneMath.Raycast(ground, new Ray(Vector3.One, VectorMath.Right), out var parallel));
        Assert.Equal(0f, parallel);
    }

    [Fact]
    public void Box_boundaries_count_as_inside_and_touching_boxes_overlap()
    {
        var box = Aabb.FromCenterExtents(new Vector3(0f, 8f, 0f), new Vector3(50f, 8f, 50f));

        Assert.True(box.Contains(new Vector3(50f, 0f, -50f)));
        Assert.False(box.Contains(new Vector3(50.001f, 0f, 0f)));
        Assert.True(box.Overlaps(new Aabb(new Vector3(50f, 0f, 0f), new Vector3(60f, 1f, 1f))));
        Assert.False(box.Overlaps(new Aabb(new Vector3(50.01f, 0f, 0f), new Vector3(60f, 1f, 1f))));
        Assert.Equal(new Vector3(50f, 8f, 50f), box.Extents);
        Assert.Equal(new Aabb(new Vector3(-1f, 0f, -1f), new Vector3(3f, 0f, 1f)),
            new Aabb(new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, 1f)).Encapsulate(new Vector3(3f, 0f, 0f)));
    }

    [Fact]
    public void Right_handed_conversion_mirrors_z_and_keeps_rotations_consistent()
    {
        var rotation = QuaternionMath.Euler(35f, 35f, 10f);
        var vector = new Vector3(1f, 2f, 3f);
        var matrix = TransformMath.Trs(new Vector3(4f, 5f, 6f), rotation, new Vector3(2f, 1f, 3f));

        Assert.Equal(new Vector3(1f, 2f, -3f), Handedness.ToRightHanded(vector));
        // Converting after rotating must equal rotating after converting; the matrix check below
        // asks the same with translation and uneven scale.
        Near.Equal(Handedness.ToRightHanded(QuaternionMath.Rotate(rotation, vector)),
            QuaternionMath.Rotate(Handedness.ToRightHanded(rotation), Handedness.ToRightHanded(vector)));
        Near.Equal(Handedness.ToRightHanded(Vector3.Transform(vector, matrix)),
            Vector3.Transform(Handedness.ToRightHanded(vector), Handedness.ToRightHanded(matrix)));
        Assert.Equal(rotation, Handedness.ToRightHanded(Handedness.ToRightHanded(rotation)));
    }
}
