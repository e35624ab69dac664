namespace Warhost.DevTools;

/// <summary>The cheat panel's switches that the battle reads.</summary>
public static class Bosssssssss
{
    /// <summary>While set, the team AI neither decides nor steers.</summary>
    public static bool FreezAI { get; private set; }

    public static void SetFreezAI(bool freeze) => FreezAI = freeze;
}
