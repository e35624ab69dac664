namespace Warhost.Engine.Physics;

/// <summary>How two bodies' friction or restitution values are combined; when the bodies differ, the later policy in this list wins.</summary>
public enum CombinePolicy
{
    GeometricMean = 0,
    Minimum = 1,
    Maximum = 2,
    ArithmeticMean = 3,
}

/// <summary>Surface response of a body: friction and restitution (bounciness) with their combine policies.</summary>
public readonly record struct PhysicsMaterial(float Friction, float Restitution, CombinePolicy FrictionCombine, CombinePolicy RestitutionCombine)
{
    /// <summary>Friction 0.5 (geometric mean), restitution 0 (maximum).</summary>
    public static PhysicsMaterial Default => new(0.5f, 0f, CombinePolicy.GeometricMean, CombinePolicy.Maximum);

    /// <summary>Friction and restitution of a contact between two materials.</summary>
    public static (float Friction, float Restitution) Combine(in PhysicsMaterial a, in PhysicsMaterial b) =>
        (Combine(a.Friction, b.Friction, (CombinePolicy)Math.Max((int)a.FrictionCombine, (int)b.FrictionCombine)),
         Combine(a.Restitution, b.Restitution, (CombinePolicy)Math.Max((int)a.RestitutionCombine, (int)b.RestitutionCombine)));

    private static float Combine(float a, float b, CombinePolicy policy) => policy switch
    {
        CombinePolicy.Minimum => MathF.Min(a, b),
        CombinePolicy.Maximum => MathF.Max(a, b),
        CombinePolicy.ArithmeticMean => (a + b) * 0.5f,
        _ => MathF.Sqrt(MathF.Max(a * b, 0f)),
    };
}
