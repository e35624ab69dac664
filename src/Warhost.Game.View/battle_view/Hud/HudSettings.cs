using Warhost.Backend;
using Warhost.Player;
using Warhost.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>The two settings that scale the battle HUD.</summary>
public static class HudSettings
{
    /// <summary>The battle-UI level 0, 1 or 2.</summary>
    public static int BattleUILevel => SettingsRules.BattleUILevel;

    /// <summary>The view quality 0, 1 or 2 of the player's settings (0 without player data).</summary>
    public static int ViewQuality => VLMStartup.Instance?.playerData.gameSetting.Value.viewOnIndex ?? 0;

    /// <summary>Whether the start-up has finished (no start-up object counts as finished: tests, tools).</summary>
    public static bool StartUpDone => VLMStartup.Instance?.startUpDone ?? true;
}
