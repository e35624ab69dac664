namespace Warhost.Seasons;

/// <summary>The player's season progress.</summary>
public sealed class SeasonSaveData
{
    /// <summary>The contest side joined: 0 none, 1 side A, 2 side B.</summary>
    public int joinedIndex;

    /// <summary>The player's season leaderboard score as the server last answered it.</summary>
    public int leaderboardScore;
}
