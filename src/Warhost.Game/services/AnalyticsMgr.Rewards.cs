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

    /// <summary>The preference that marks the energy-zero milestone as sent.</summary>
    public const string EnergyZeroKey = "enargy_zero";

    /// <summary>The player's energy ran out for the first time on this installation (sent once).</summary>
    public static void enargy_zero()
    {
        var preferences = Warhost.Engine.EngineHost.Current.Preferences;
        if (preferences.HasKey(EnergyZeroKey))
        {
            return;
        }

        preferences.SetString(EnergyZeroKey, "");
        Send("enargy_zero");
        Referrals?.EnergyZero();
    }

    /// <summary>Starts the run's battle count again (a test starting a fresh run).</summary>
    internal static void ResetGameOverCount() => Interlocked.Exchange(ref _gameOverCount, 0);

    /// <summary>A level-track reward was claimed.</summary>
    public static void ClaimRankAward(int level) => Send(string.Create(CultureInfo.InvariantCulture, $"ClaimRankAward {level}"));

    /// <summary>The crusader pass was bought.</summary>
    public static void buy_battle_pass()
    {
        Send("buy_battle_pass");
        Referrals?.BuyBattlePass();
    }
}
