using Warhost.Backend;

namespace Warhost.Battle.Combat;

/// <summary>Settings the combat systems read each frame.</summary>
public static class CombatSettings
{
    /// <summary>The saved view quality (0 lowest); 0 when no profile is loaded.</summary>
    public static int ViewQuality => VLMStartup.Instance?.playerData.gameSetting.Value.viewOnIndex ?? 0;

    /// <summary>Start-up has finished (or there is no start-up object to wait for).</summary>
    public static bool StartUpDone => VLMStartup.Instance?.startUpDone ?? true;
}
