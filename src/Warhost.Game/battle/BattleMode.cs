namespace Warhost.Battle;

/// <summary>
/// How the battles of one battle world run, as the rules read it: the game panel's run type (the panel forwards
/// its <c>gameType</c> here) and whether the battle has an item bar. A new world starts in the normal run with no bar.
/// </summary>
public sealed class BattleMode
{
    /// <summary>The battle's run type: only Normal creates AI teams and wild groups and runs the game-over rules; Guide builds the player's team from level row 1.</summary>
    public enum GameType
    {
        Normal = 0,
        Guide = 1,
        Video = 2,
    }

    public GameType gameType = GameType.Normal;

    /// <summary>The current battle world's run type; the normal run while there is none.</summary>
    public static GameType CurrentType => BattleWorld.Current?.Mode.gameType ?? GameType.Normal;

    /// <summary>False when the start screen has no item panel: the player's army then gets no item bar.</summary>
    public bool hasItemPanel;
}
