using Warhost.Shop;

namespace Warhost.Seasons;

/// <summary>
/// What a finished battle tells the season and tournament features: the season score gain goes to the season
/// leaderboard, the statistics to the tournament (only while it runs).
/// </summary>
public sealed class SeasonBattleResultServices(SeasonLeaderboard leaderboard, KrelBoard tournament, Func<KrelManager?> manager) : IBattleResultServices
{
    public bool IsTournamentActive => manager()?.IsTournamentActive() ?? false;

    /// <summary>Runs for each won battle; the season's own progress listens here.</summary>
    public event Action? WonBattle;

    /// <summary>A won battle moves the season on (its points and levels), then tells whoever listens.</summary>
    public void OnWonBattle()
    {
        SeasonProgress.Registered?.OnWonBattle();
        WonBattle?.Invoke();
    }

    public void ReportSeasonLeaderboardScore(int score) => _ = leaderboard.ReportSeasonLeaderboardScore(score);

    public void ReportKrelScore(KrelScoreReport report) => _ = tournament.ReportKrelScore(report);
}
