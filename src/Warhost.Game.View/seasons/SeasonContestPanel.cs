namespace Warhost.Seasons;

/// <summary>The season contest panel of the main page.</summary>
public sealed class SeasonContestPanel
{
    /// <summary>The season the season service holds; none while no season service is registered.</summary>
    public static SeasonInfo? CurrentSeason
    {
        get => SeasonInfo.Current;
        set => SeasonInfo.Current = value;
    }

    public SeasonInfo? GetSeasonInfo() => CurrentSeason;
}
