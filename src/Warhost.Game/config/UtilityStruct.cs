namespace Warhost.Config;

/// <summary>Physics layer numbers shared by the battle.</summary>
public static class UtilityStruct
{
    /// <summary>Map obstacles.</summary>
    public static int EnvironmentLayer => 30;

    /// <summary>Neutral soldiers.</summary>
    public static int WildSoldiersLayer => 29;

    public static int ProjectileLayer => 31;
}
