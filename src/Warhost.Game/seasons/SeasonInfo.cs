namespace Warhost.Seasons;

/// <summary>One side of the season's two-team contest as the battle reads it.</summary>
public struct SeasonTeamData
{
    /// <summary>The slot of the soldier kind this side boosts.</summary>
    public int troopID;

    /// <summary>The bonus value put into the season buff.</summary>
    public float troopAddValue;
}

/// <summary>The current season as the season service holds it.</summary>
public sealed class SeasonInfo
{
    /// <summary>The season the season service holds; none while no season service is registered. The battle reads its contest bonus.</summary>
    public static SeasonInfo? Current { get; set; }

    /// <summary>The season's id; its leaderboard has the same id.</summary>
    public string seasonID = "";

    /// <summary>The season's number, shown in Roman numerals.</summary>
    public int seasonNum;

    /// <summary>The season's end (UTC).</summary>
    public DateTime endSeasonTime;

    public SeasonTeamData ATeamData;
    public SeasonTeamData BTeamData;
}
