namespace Warhost.DevTools;

/// <summary>The cheat panel's switches that the battle reads.</summary>
[FormerName("Bosssssssss")]
public static partial class Boss
{
    /// <summary>While set, the team AI neither decides nor steers.</summary>
    [FormerName("FreezAI")]
    public static bool FreezeAI { get; private set; }

    [FormerName("SetFreezAI")]
    public static void SetFreezeAI(bool freeze) => FreezeAI = freeze;
}
