using System.Globalization;
using System.Numerics;
using Warhost.Config;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>
/// The offline-gold notice: how much gold the soldiers earned while the game was away and for how long. Taking it
/// (the "get" button, or closing the notice by its background) credits the gold it shows, once; the pop-up
/// <c>OfflineAwardTipPanel</c> shows these texts and calls <see cref="Claim"/> when it closes.
/// </summary>
public sealed class OfflineGoldAward
{
    /// <summary>Text id before the time away.</summary>
    public const int TimeAwayTextId = 601;

    /// <summary>Coins of the gold effect after a claim; the counter counts up after the usual delay.</summary>
    public const int GoldEffectCoins = 10;

    public const float CounterDelay = 0.8f;

    private readonly PlayerData _player;

    /// <param name="timeMin">Minutes away.</param>
    /// <param name="getGoldCount">The gold earned meanwhile.</param>
    /// <param name="permanentGoldBonus">The permanent gold bonus is owned (the notice then shows its mark).</param>
    public OfflineGoldAward(PlayerData player, int timeMin, BigInteger getGoldCount, bool permanentGoldBonus)
    {
        _player = player;
        TimeMin = timeMin;
        GetGoldCount = getGoldCount;
        doubleCount = permanentGoldBonus ? 1 : 0;
    }

    /// <summary>The last claimed offline gold; the analytics balance reports it.</summary>
    public static BigInteger OfflineGoldLasClaimed { get; private set; }

    public int TimeMin { get; }

    /// <summary>The offered gold.</summary>
    public BigInteger GetGoldCount { get; }

    /// <summary>1 when the permanent gold bonus is owned, else 0.</summary>
    public int doubleCount { get; }

    public bool Claimed { get; private set; }

    /// <summary>The offered gold in short form.</summary>
    public string TipText => ConvertTools.NumToString(GetGoldCount, false);

    /// <summary>Twice the offered gold in short form.</summary>
    public string DoubleCountText => ConvertTools.NumToString(GetGoldCount * 2, false);

    /// <summary>The time away: text 601, then h:mm:ss in blue.</summary>
    public string TimeText => LanguageConfig.It.Get(TimeAwayTextId) + "<color=#0098FF>" +
        TextFormatting.IntToTimeString((int)Math.Min((long)TimeMin * 60, int.MaxValue)) + "</color>";

    /// <summary>The sprite of the gold-bonus mark, or null when it stays hidden.</summary>
    public string? DoubleMarkSprite => doubleCount > 0 ? "gold_X" + (2 * doubleCount).ToString(CultureInfo.InvariantCulture) : null;

    /// <summary>Credits the shown gold the first time; later calls credit nothing. Returns the gold credited now.</summary>
    public long Claim()
    {
        if (Claimed)
        {
            return 0;
        }

        Claimed = true;
        var offered = GetGoldCount > long.MaxValue ? long.MaxValue : GetGoldCount < 0 ? 0 : (long)GetGoldCount;
        var gold = BattleRewardFormulas.GoldGainThatFits(_player.GoldCount.Value, offered);
        if (gold == 0)
        {
            return 0;
        }

        _player.ChangeGold(gold, CounterDelay);
        OfflineGoldLasClaimed = gold;
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.offline_reward, DeltaDNAMgr.currency_type.gold,
            gold.ToString(CultureInfo.InvariantCulture), "");
        return gold;
    }
}
