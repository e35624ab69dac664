using Warhost.Seasons;

namespace Warhost.Shop;

/// <summary>What the result screen asks of the season and tournament features after a battle.</summary>
public interface IBattleResultServices
{
    /// <summary>Whether the timed tournament runs now.</summary>
    bool IsTournamentActive { get; }

    /// <summary>A won battle advances the season.</summary>
    void OnWonBattle();

    /// <summary>The battle's season score, 1 to 100.</summary>
    void ReportSeasonLeaderboardScore(int score);

    /// <summary>The battle's tournament statistics; sent only while the tournament runs.</summary>
    void ReportKrelScore(KrelScoreReport report);
}
