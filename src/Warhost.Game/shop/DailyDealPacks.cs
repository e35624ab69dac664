using System.Globalization;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>
/// The daily deal pack: each day one offer of a fixed set opens in the shop until the next local midnight. The
/// analytics engagement "dailyPackCheck" may name today's pack (its "parameters" hold "dailyPackIDs", a comma-separated
/// list indexed by the day of year); without an answer the pack comes from the first row of the fixed table. The
/// table as a whole says which offers are deal packs, and an answer may only name one of those.
/// </summary>
[FormerName("DaylyPackManager")]
public sealed class DailyDealPacks
{
    public const string EngagementName = "dailyPackCheck";

    /// <summary>Deal packs are chosen only once the highest level over the races is above this.</summary>
    public const int ChoosesAboveLevel = 4;

    private static readonly int[,] fallBackPacks =
    {
        { 15, 19, 17, 23, 18, 16, 20, 21 },
        { 22, 19, 26, 21, 18, 23, 15, 20 },
        { 23, 26, 21, 25, 18, 28, 24, 22 },
        { 28, 26, 29, 25, 30, 27, 24, 21 },
        { 28, 31, 29, 24, 30, 27, 32, 34 },
        { 38, 31, 27, 33, 30, 35, 32, 34 },
    };

    private readonly PlayerData _player;
    private readonly SpecialOffers _offers;

    public DailyDealPacks(PlayerData player, SpecialOffers offers)
    {
        _player = player;
        _offers = offers;
    }

    /// <summary>The time zone local midnight is taken in: the device's, as the engine host's time source gives it.</summary>
    public static TimeZoneInfo Zone => EngineHost.HasCurrent ? EngineHost.Current.Time.LocalTimeZone : TimeZoneInfo.Local;

    /// <summary>Whether the offer is one of the deal packs (15 to 35 and 38).</summary>
    public static bool IsDealPack(int packId)
    {
        foreach (var id in fallBackPacks)
        {
            if (id == packId)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether today's pack is chosen at all (the shop tab asks when it initialises).</summary>
    public bool ShouldChoose => _player.GetAllMaxLevel() > ChoosesAboveLevel;

    /// <summary>Whether the engagement is asked; without the analytics service the fallback is used and that is logged.</summary>
    public static bool AsksEngagement()
    {
        if (DeltaDNAMgr.DeltaDNAStarted)
        {
            return true;
        }

        Log.Error(ShopDataHelper.LogCategory, "DDNA Disable: the daily deal pack comes from the fixed table");
        return false;
    }

    /// <summary>The pack of the day from the fixed table: its first row at the day of year modulo 8.</summary>
    public static int GetFallbackPackId() => fallBackPacks[0, DayOfYear() % fallBackPacks.GetLength(1)];

    /// <summary>
    /// Today's pack from the engagement's answer: the "dailyPackIDs" entry at the day of year modulo their count
    /// (empty entries dropped, each trimmed). An answer without the list, with an entry that is not a whole number or
    /// that names no deal pack, gives the fallback pack.
    /// </summary>
    public static int PackFromAnswer(IReadOnlyDictionary<string, object>? answer)
    {
        if (answer is null || !answer.TryGetValue("parameters", out var value) || value is not IReadOnlyDictionary<string, object> parameters
            || !parameters.TryGetValue("dailyPackIDs", out var list) || list?.ToString() is not { } text)
        {
            return GetFallbackPackId();
        }

        var entries = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (entries.Length == 0)
        {
            return GetFallbackPackId();
        }

        var entry = entries[DayOfYear() % entries.Length].Trim();
        if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || !IsDealPack(id))
        {
            if (int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var refused))
            {
                Log.Warning(ShopDataHelper.LogCategory, "the daily deal answer names an offer that is no deal pack: " + refused.ToString(CultureInfo.InvariantCulture));
            }

            return GetFallbackPackId();
        }

        return id;
    }

    /// <summary>
    /// Opens today's pack. A pack still open from a day that is over is closed first; a pack open for today stays as it
    /// is (bought or not). Opening closes every other deal pack and gives this one the next local midnight as its
    /// close time (a row with its own duration counts that instead). Returns whether it opened now.
    /// </summary>
    [FormerName("OnRecievedPackID")]
    public bool OnReceivedPackId(int packId)
    {
        if (!SpecialOfferConfig.It.HasKey(packId))
        {
            return false;
        }

        var openKey = SpecialOffers.Key(SpecialOffers.OpenPackKey, packId);
        var timerKey = SpecialOffers.Key(SpecialOffers.PackButtonShowTimeKey, packId);
        if (_player.GetStateValue(openKey) && _player.HasTimerKey(timerKey) && _player.GetStateTimer(timerKey, 0) < ResourceManager.getCurrentTime())
        {
            _player.SetStateValue(openKey, false);
        }

        if (_player.GetStateValue(openKey))
        {
            return false;
        }

        var midnight = NextMidnight();
        foreach (var id in fallBackPacks)
        {
            var key = SpecialOffers.Key(SpecialOffers.OpenPackKey, id);
            if (_player.GetStateValue(key))
            {
                _player.SetStateValue(key, false);
            }
        }

        // Opening gives a row with its own duration that many hours instead of the midnight.
        _player.SetStateTimer(timerKey, midnight);
        _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(packId));
        return true;
    }

    /// <summary>The day of year (1 to 366) of the game's clock in the device's time zone.</summary>
    public static int DayOfYear() => LocalNow().DayOfYear;

    /// <summary>The next local midnight as a game-clock value.</summary>
    public static int NextMidnight()
    {
        var midnight = LocalNow().Date.AddDays(1);
        var zone = Zone;
        var utc = zone.IsInvalidTime(midnight)
            ? TimeZoneInfo.ConvertTimeToUtc(midnight.AddHours(1), zone)
            : TimeZoneInfo.ConvertTimeToUtc(midnight, zone);
        return NetworkTime.TimeToInt(utc, true);
    }

    // The game clock's instant seen in the device's zone.
    private static DateTime LocalNow()
    {
        var utc = ResourceManager.IntTimeToDateTime(ResourceManager.getCurrentTime()).ToUniversalTime();
        return TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone);
    }
}
