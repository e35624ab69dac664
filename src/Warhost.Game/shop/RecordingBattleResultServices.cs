using Warhost.Seasons;

namespace Warhost.Shop;

/// <summary>
/// Keeps the season and tournament reports of battles instead of sending them, until the season and tournament
/// features connect to the server; no tournament runs.
/// </summary>
public sealed class RecordingBattleResultServices : IBattleResultServices
{
    private readonly List<int> _seasonScores = [];
    private readonly List<KrelScoreReport> _tournamentReports = [];

    public bool IsTournamentActive { get; set; }

    public int WonBattles { get; private set; }

    public IReadOnlyList<int> SeasonScores => _seasonScores;

    /// <summary>Reports handed over while the tournament was active (others are dropped, as a sender would).</summary>
    public IReadOnlyList<KrelScoreReport> TournamentReports => _tournamentReports;

    /// <summary>A won battle: counted, and the season's rules give it its points.</summary>
    public void OnWonBattle()
    {
        WonBattles++;
        SeasonProgress.Registered?.OnWonBattle();
    }

    public void ReportSeasonLeaderboardScore(int score) => _seasonScores.Add(score);

    public void ReportKrelScore(KrelScoreReport report)
    {
        if (IsTournamentActive)
        {
            _tournamentReports.Add(report);
        }
    }
}
