using System.Numerics;

namespace Warhost.Ui.Effects;

/// <summary>
/// The spiral both coins fly on: a spring pulls the radius to 0 while the coin turns about the centre. The
/// spring's velocity is in units per 1/30 s and is integrated in steps of at most 1/120 s, so the path is the
/// same at 30 or 144 frames a second (a per-frame velocity would fly faster the faster the machine).
/// </summary>
internal static class CoinSpring
{
    private const float VelocityUnit = 30f;
    private const float MaxStep = 1f / 120f;

    public static void Step(ref float radius, ref float radiusVelocity, ref float worldAngle, float worldAngleVelocity, float stiffness, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        var steps = (int)MathF.Ceiling(deltaTime / MaxStep);
        var h = deltaTime / steps;
        for (var i = 0; i < steps; i++)
        {
            radiusVelocity += h * stiffness * (((0f - radius) * 0.15f) - radiusVelocity) * VelocityUnit;
            radius += radiusVelocity * h * VelocityUnit;
        }

        worldAngle += deltaTime * worldAngleVelocity;
    }

    public static Vector3 Position(Vector3 center, float radius, float worldAngle) =>
        center + new Vector3(radius * MathF.Cos(worldAngle), radius * MathF.Sin(worldAngle), 0f);

    /// <summary>One step of the spiral: the radius, its velocity and the angle after it, and where the coin then is.</summary>
    public static (float Radius, float RadiusVelocity, float WorldAngle, Vector3 Position) Advance(Vector3 center, float radius, float radiusVelocity,
        float worldAngle, float worldAngleVelocity, float stiffness, float deltaTime)
    {
        Step(ref radius, ref radiusVelocity, ref worldAngle, worldAngleVelocity, stiffness, deltaTime);
        return (radius, radiusVelocity, worldAngle, Position(center, radius, worldAngle));
    }

    /// <summary>The radius and angle of a point on a spiral about this centre.</summary>
    public static (float Radius, float WorldAngle) Around(Vector3 center, Vector3 position)
    {
        var offset = position - center;
        return (offset.Length(), MathF.Atan2(offset.Y, offset.X));
    }
}
