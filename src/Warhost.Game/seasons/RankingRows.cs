using Nakama;
using Warhost.Backend.Social;

namespace Warhost.Seasons;

/// <summary>Turns server leaderboard records into the rows the ranking pages show.</summary>
public static class RankingRows
{
    /// <summary>
    /// One row per record in the server's order: the metadata's name when it has one, else the account name; the
    /// score (0 when empty); whether it is the player's own.
    /// </summary>
    public static List<GameCenterMgr.WeekRankingData> From(IEnumerable<IApiLeaderboardRecord> records, string? myUserId)
    {
        ArgumentNullException.ThrowIfNull(records);
        var rows = new List<GameCenterMgr.WeekRankingData>();
        foreach (var record in records)
        {
            var name = LeaderBoardMetaData.NameOf(record.Metadata);
            rows.Add(new GameCenterMgr.WeekRankingData
            {
                Name = name.Length > 0 ? name : record.Username ?? "",
                Score = long.TryParse(record.Score, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var score) ? score : 0,
                IsMe = !string.IsNullOrEmpty(myUserId) && record.OwnerId == myUserId,
            });
        }

        return rows;
    }

    /// <summary>The sprite of a place: the first three have their own, the rest share one.</summary>
    public static string RankSprite(int rank) => rank switch
    {
        1 => "Rank_index1",
        2 => "Rank_index2",
        3 => "Rank_index3",
        _ => "Rank_index4",
    };
}
