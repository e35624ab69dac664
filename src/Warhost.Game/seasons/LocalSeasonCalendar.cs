using System.Globalization;
using Pellwick;
using VLMSaves;

namespace Warhost.Seasons;

/// <summary>
/// The season by the calendar, content and team pool the game ships (or their newer local copies): the same rule the
/// game server's "get_current_season" follows, so a player offline sees the season the server would give.
/// </summary>
public static class LocalSeasonCalendar
{
    public const string CalendarId = "Singleton";

    /// <summary>The season the clock falls in; none when the calendar or the season's content is missing.</summary>
    public static SeasonInfo? CurrentSeason(DateTime utcNow)
    {
        var calendar = Existing<SeasonSchedule>(CalendarId);
        if (calendar is null || calendar.seasonDays < 1 || calendar.configSchedule.Length == 0)
        {
            return null;
        }

        var first = new DateTime(calendar.scheduleStartYear, calendar.scheduleStartMonth, calendar.scheduleStartDay, calendar.scheduleStartHour, 0, 0, DateTimeKind.Utc);
        var length = TimeSpan.FromDays(calendar.seasonDays);
        var index = utcNow <= first ? 0 : (int)((utcNow - first).Ticks / length.Ticks);
        var configId = calendar.configSchedule[index % calendar.configSchedule.Length];
        if (Content(configId) is not { ATeamData: not null } stored)
        {
            return null;
        }

        // A copy: the shared record stays as stored.
        var content = SeasonData.LoadJSON(stored.ToString());
        content.instanceId = configId;
        var number = calendar.seasonStartNum + index;
        var start = first + (length * index);
        var (a, b) = Teams(Existing<SeasonTeamConfig>(CalendarId), number);
        return new SeasonInfo
        {
            seasonID = "season_" + number.ToString(CultureInfo.InvariantCulture),
            seasonNum = number,
            seasonConfigID = configId,
            startSeasonTime = start,
            endSeasonTime = start + length,
            ATeamData = a,
            BTeamData = b,
            currentSeasonData = content,
            maxLevel = content.LevelCount,
        };
    }

    /// <summary>The content record of a season id, local copy or shipped; none when neither exists.</summary>
    public static SeasonData? Content(string configId) => Existing<SeasonData>(configId);

    /// <summary>
    /// The two sides of a season from the pool: each list is walked by the season number, side B one step on from
    /// side A, so both differ and every season brings a new pairing.
    /// </summary>
    public static (SeasonTeamData A, SeasonTeamData B) Teams(SeasonTeamConfig? pool, int seasonNum)
    {
        if (pool is null)
        {
            return (default, default);
        }

        return (Side(pool, seasonNum), Side(pool, seasonNum + 1));
    }

    private static SeasonTeamData Side(SeasonTeamConfig pool, int n)
    {
        static TItem? Pick<TItem>(List<TItem> list, int i) => list.Count == 0 ? default : list[((i % list.Count) + list.Count) % list.Count];
        var boost = Pick(pool.troopBoosts, n);
        return new SeasonTeamData
        {
            nameID1 = Pick(pool.name1LocValues, n),
            nameID2 = Pick(pool.name2LocValues, n * 3),
            flagImgName = Pick(pool.flagImageNames, n) ?? "",
            flagSymbolsImgName = Pick(pool.flagSymbolNames, n * 2) ?? "",
            troopID = boost is null ? 0 : (int)boost.troopType,
            troopAddValue = boost?.boostAmount ?? 0f,
        };
    }

    private static T? Existing<T>(string id)
        where T : RemoteConfig<T>, new()
    {
        if (!Database.IsSafeName(id))
        {
            return null;
        }

        return RemoteConfig<T>.GetInstance(id) is not null || RemoteConfig<T>.Exists(id) || RemoteConfig<T>.LoadBuiltIn(id) is not null
            ? RemoteConfig<T>.Load(id)
            : null;
    }
}
