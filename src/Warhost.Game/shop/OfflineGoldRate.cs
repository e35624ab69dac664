using System.Numerics;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Progression;

namespace Warhost.Shop;

/// <summary>
/// The offline-gold rate the top bar shows: the current race's soldiers earn it per minute while the game is away,
/// capped by the level table, and doubled by the permanent gold bonus. <see cref="Offer"/> turns an absence into the
/// offer that <see cref="OfflineGoldAward"/> pays out.
/// </summary>
public static class OfflineGoldRate
{
    /// <summary>The longest absence that earns gold: seven days.</summary>
    public const int MaxSeconds = 604_800;

    /// <summary>After more than a day away the win and loss streaks start again.</summary>
    public const int StreakResetSeconds = 86_400;

    /// <summary>The tuning row whose value (plus one) the loss streak restarts at.</summary>
    public const int LossStreakRow = 27;

    /// <summary>1 when the permanent gold bonus is owned, else 0.</summary>
    public static int DoubleCount(PlayerData player) => player.AllGoldAddGift.Value ? 1 : 0;

    /// <summary>Gold per minute before the bonus: the soldiers' shares (tenths) capped by the highest level's row.</summary>
    public static BigInteger BaseRate(PlayerData player)
    {
        var shares = SoldierCard.RaceOfflineAward(player) / 10;
        var level = player.GetAllMaxLevel();
        if (!LevelConfig.It.HasKey(level))
        {
            return shares;
        }

        return BigInteger.Min(shares, LevelConfig.It.GetData(level)!.MaxOfflineAward);
    }

    /// <summary>Gold per minute with the bonus: once or twice the base.</summary>
    public static BigInteger FinalRate(PlayerData player) => BaseRate(player) * Math.Clamp(2 * DoubleCount(player), 1, 100);

    /// <summary>The final rate, at least 1.</summary>
    public static BigInteger FinalRateAtLeastOne(PlayerData player) => BigInteger.Max(BigInteger.One, FinalRate(player));

    /// <summary>
    /// The offer after <paramref name="seconds"/> away (clamped to seven days): more than a day away restarts the
    /// streaks; from a minute on the time is stored as the latest absence and the base rate is paid per whole minute.
    /// Null when nothing is earned.
    /// </summary>
    public static (int Minutes, BigInteger Gold)? Offer(PlayerData player, int seconds)
    {
        ArgumentNullException.ThrowIfNull(player);
        seconds = Math.Clamp(seconds, 0, MaxSeconds);
        if (seconds > StreakResetSeconds)
        {
            var losses = ArgsConfig.It.HasKey(LossStreakRow) ? (int)ArgsConfig.It.GetData(LossStreakRow)!.BasicP + 1 : 1;
            player.SetSuccessionCount(0, losses);
        }

        if (seconds < 60)
        {
            return null;
        }

        PlayerData.SaveTime();
        var minutes = seconds / 60;
        var gold = BaseRate(player) * minutes;
        return gold > 0 ? (minutes, gold) : null;
    }
}
