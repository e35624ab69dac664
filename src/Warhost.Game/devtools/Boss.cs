namespace Warhost.DevTools;

/// <summary>
/// The cheat panel's switches that the battle and its views read. They exist in every build so the readers need no
/// developer-build checks; only the cheat panel (developer builds) ever changes them.
/// </summary>
[FormerName("Bosssssssss")]
public static partial class Boss
{
    /// <summary>While set, the team AI neither decides nor steers.</summary>
    [FormerName("FreezAI")]
    public static bool FreezeAI { get; private set; }

    /// <summary>The battle's HUD layers (panel, soldier heads, numbers, direction signs) are shown.</summary>
    [FormerName("uienable")]
    public static bool UiEnabled { get; private set; } = true;

    /// <summary>The layer of team heads is shown, apart from <see cref="UiEnabled"/>.</summary>
    [FormerName("TeamHeadUIEnable")]
    public static bool TeamHeadUIEnabled { get; private set; } = true;

    /// <summary>The map's ground and scenery are drawn.</summary>
    [FormerName("MapAcitve")]
    public static bool MapActive { get; private set; } = true;

    /// <summary>The ring under the player's team is shown.</summary>
    public static bool Team3DUI { get; private set; } = true;

    /// <summary>The battle camera's post-processing switch.</summary>
    [FormerName("post")]
    public static bool PostProcessing { get; private set; } = true;

    [FormerName("SetFreezAI")]
    public static void SetFreezeAI(bool freeze) => FreezeAI = freeze;
}
