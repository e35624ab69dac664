using System.Numerics;

namespace Warhost.Engine.Maths;

/// <summary>Vector helpers in the engine's left-handed, y-up space (x right, y up, z forward).</summary>
public static class VectorMath
{
    /// <summary>World axes of the engine's space.</summary>
    public static readonly Vector3 Forward = new(0f, 0f, 1f);

    public static readonly Vector3 Up = new(0f, 1f, 0f);

    public static readonly Vector3 Right = new(1f, 0f, 0f);

    /// <summary>Squared length below which a vector counts as zero for normalising (the smallest normal float).</summary>
    public const float ZeroLengthSquared = 1.17549435E-38f;

    /// <summary>The unit vector along <paramref name="value"/>, or <paramref name="fallback"/> (zero by default) when it has no length or is not a number.</summary>
    public static Vector3 NormalizeSafe(Vector3 value, Vector3 fallback = default)
    {
        var lengthSquared = value.LengthSquared();
        return lengthSquared > ZeroLengthSquared ? value / MathF.Sqrt(lengthSquared) : fallback;
    }

    /// <summary>The unit vector along <paramref name="value"/>, or <paramref name="fallback"/> (zero by default) when it has no length or is not a number.</summary>
    public static Vector2 NormalizeSafe(Vector2 value, Vector2 fallback = default)
    {
        var lengthSquared = value.LengthSquared();
        return lengthSquared > ZeroLengthSquared ? value / MathF.Sqrt(lengthSquared) : fallback;
    }

    /// <summary>Unsigned angle between two directions in degrees (0 to 180); 0 when either has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var cosine = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cosine) * Degrees.PerRadian;
    }

    /// <summary>Unsigned angle between two 2D directions in degrees (0 to 180); 0 when either has no length.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var cosine = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cosine) * Degrees.PerRadian;
    }

    /// <summary>Angle from one 2D direction to another in degrees, positive counter-clockwise (-180 to 180).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var unsigned = Angle(from, to);
        var cross = from.X * to.Y - from.Y * to.X;
        return cross < 0f ? -unsigned : unsigned;
    }

    /// <summary>Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);

    /// <summary>True when every component is a finite number.</summary>
    public static bool IsFinite(Vector3 value) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);
}
