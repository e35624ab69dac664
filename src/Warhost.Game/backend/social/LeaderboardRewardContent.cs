using Warhost.Config.Tables;

namespace Warhost.Backend.Social;

/// <summary>A season leaderboard reward: the final place and the reward.</summary>
#pragma warning disable IDE1006 // The names are the content's JSON keys.
public sealed class LeaderboardRewardContent
{
    public int rank { get; set; }

    public DropData dropData { get; set; }
}
#pragma warning restore IDE1006
