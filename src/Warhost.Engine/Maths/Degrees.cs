namespace Warhost.Engine.Maths;

/// <summary>Degree and radian conversion factors.</summary>
public static class Degrees
{
    public const float PerRadian = 180f / MathF.PI;

    public const float ToRadians = MathF.PI / 180f;
}
