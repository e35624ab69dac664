using System.Globalization;

namespace Warhost.Services;

// The app events of the result screen and the level track.
public static partial class AnalyticsMgr
{
    private static int _gameOverCount;

    /// <summary>Battles ended since launch.</summary>
    public static int GameOverCount => Volatile.Read(ref _gameOverCount);

    /// <summary>A battle ended, with its length and the player's placing from 1.</summary>
    public static void GameOver(float gameTime, int ranking)
    {
        Interlocked.Increment(ref _gameOverCount);
        Send(string.Create(CultureInfo.InvariantCulture, $"GameOver gameTime={(int)gameTime} ranking={ranking}"));
    }

    /// <summary>A level-track reward was claimed.</summary>
    public static void ClaimRankAward(int level) => Send(string.Create(CultureInfo.InvariantCulture, $"ClaimRankAward {level}"));

    /// <summary>The crusader pass was bought.</summary>
    public static void buy_battle_pass() => Send("buy_battle_pass");
}
