namespace Warhost.Player;

/// <summary>The settings screen's values that the battle reads.</summary>
public static class SettingPanel
{
    /// <summary>The preference that holds <see cref="BattleUILevel"/>.</summary>
    public const string BattleUILevelKey = "BattleUILevel";

    public const int DefaultBattleUILevel = 1;

    /// <summary>The battle-UI level 0, 1 or 2: 0 hides heads, tips and the team ring; numbers need 2.</summary>
    public static int BattleUILevel = DefaultBattleUILevel;
}
