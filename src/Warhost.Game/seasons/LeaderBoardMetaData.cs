using System.Text.Json;

namespace Warhost.Seasons;

/// <summary>The metadata the game puts on its leaderboard and tournament records: the name to show.</summary>
public sealed class LeaderBoardMetaData
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public string username = "";

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>The name a record's metadata carries; empty when it carries none or is not JSON.</summary>
    public static string NameOf(string? metadata)
    {
        if (string.IsNullOrWhiteSpace(metadata))
        {
            return "";
        }

        try
        {
            return JsonSerializer.Deserialize<LeaderBoardMetaData>(metadata, Json)?.username ?? "";
        }
        catch (JsonException)
        {
            return "";
        }
    }
}
