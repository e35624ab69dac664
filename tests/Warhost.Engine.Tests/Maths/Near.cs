using System.Numerics;

namespace Warhost.Engine.Tests.Maths;

/// <summary>Approximate comparisons of vectors and rotations for the maths and physics tests.</summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Written so that a NaN anywhere fails too.
        if (!(Vector3.Distance(expected, actual) <= tolerance))
        {
            Assert.Fail($"expected {expected} but got {actual} (tolerance {tolerance})");
        }
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        if (!(Vector2.Distance(expected, actual) <= tolerance))
        {
            Assert.Fail($"expected {expected} but got {actual} (tolerance {tolerance})");
        }
    }

    /// <summary>Same rotation: q and -q are the same turn.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (1f - dot > tolerance)
        {
            Assert.Fail($"expected rotation {expected} but got {actual}");
        }
    }
}
