using System.Text.Json;

namespace Warhost.Seasons;

/// <summary>One battle's season score gain as the season leaderboard report sends it.</summary>
public sealed class GlobalLeaderboardReport
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public string ownerID = "";
    public long score;
    public int rank;
    public string metaData = "{}";

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
