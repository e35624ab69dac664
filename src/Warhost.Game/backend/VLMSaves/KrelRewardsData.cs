/*
 * Pairs tournament places with their rewards and compares two such tables entry by entry, in list
 * order.
 */
using Pellwick;
using Warhost.Config.Tables;

namespace VLMSaves;

/// <summary>The reward one tournament place earns.</summary>
public struct RankRewardData
{
    public int rank;
    public DropData reward;

    public override readonly string ToString() =>
        "{\"rank\":" + rank.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"reward\":" + reward + "}";
}

/// <summary>The tournament's reward table, by place; the server's copy, else the local one.</summary>
public sealed class KrelRewardsData : RemoteConfig<KrelRewardsData>
{
    public List<RankRewardData> rewardData = [];

    public override bool CheckEqual(KrelRewardsData other)
    {
        // Equal counts let the loop below use one index for both lists.
        if (other is null || other.rewardData.Count != rewardData.Count)
        {
            return false;
        }

        for (var i = 0; i < rewardData.Count; i++)
        {
            // Position matters: ranks 1, 2 against 2, 1 already differ at index 0.
            if (other.rewardData[i].rank != rewardData[i].rank || !other.rewardData[i].reward.CheckEquals(rewardData[i].reward))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Each entry's text brings its own braces, so they appear doubled, as in {{"rank":1,...}}.
    /// </summary>
    public override string ToString() => base.ToString() + string.Concat(rewardData.Select(static r => "{" + r + "}"));
}
