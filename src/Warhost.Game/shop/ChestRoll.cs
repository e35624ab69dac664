using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// Rolls a chest's contents from the chest tables: one weighted draw from each of the chest's drop lists, and one
/// more from its faction list when the player has unlocked race 2 and the chest holds at most five entries.
/// </summary>
public sealed class ChestRoll(XorShiftRandom random)
{
    /// <summary>A chest with more entries than this gets no faction extra drop.</summary>
    public const int MaxEntriesForExtraDrop = 5;

    /// <summary>The race whose unlocking adds the faction extra drop.</summary>
    public const int ExtraDropRace = 2;

    public XorShiftRandom Random { get; } = random;

    /// <summary>
    /// The index a draw <paramref name="u"/> in [0, 1) picks: x = u x the sum of the weights; the first entry whose
    /// weight reaches what is left of x wins (ties go to the lower index, so a weight-0 entry wins only when x is
    /// exactly 0 at its turn); the last entry when rounding leaves none. -1 for no weights.
    /// </summary>
    public static int GetRandomResult(IReadOnlyList<int> weights, float u)
    {
        if (weights.Count == 0)
        {
            return -1;
        }

        var x = u * ConvertTools.Summation(weights);
        for (var i = 0; i < weights.Count; i++)
        {
            if (x <= weights[i])
            {
                return i;
            }

            x -= weights[i];
        }

        return weights.Count - 1;
    }

    /// <summary>One weighted draw from the shared sequence.</summary>
    public int GetRandomResult(IReadOnlyList<int> weights) => GetRandomResult(weights, Random.NextFloat());

    /// <summary>One entry of a drop list; a list whose parallel columns do not line up gives nothing (logged).</summary>
    public DropData RandomChestDropData(ChestDropDataConfig.ChestDropData row)
    {
        var i = GetRandomResult(row.DropWeights);
        if (i < 0 || i >= row.DropTypes.Length || i >= row.DropCounts.Length)
        {
            Log.Error(ShopDataHelper.LogCategory, $"chest drop list {row.ID} has no entry {i}");
            return default;
        }

        return ShopDataHelper.ParseToDropData(row.DropTypes[i], row.DropCounts[i]);
    }

    /// <summary>The roll of a chest row: one entry per drop list in order, then the faction extra drop.</summary>
    public List<DropData> OpenChestBox(ChestBoxConfig.ChestBox row, PlayerData player)
    {
        var items = new List<DropData>();
        foreach (var id in row.AllGetDropDataIDs)
        {
            var list = ChestDropDataConfig.It.GetData(id);
            if (list is null)
            {
                Log.Error(ShopDataHelper.LogCategory, $"chest {row.ID} names a missing drop list {id}");
                continue;
            }

            items.Add(RandomChestDropData(list));
        }

        if (row.ExtraDrop_Faction1 > 0 && items.Count <= MaxEntriesForExtraDrop
            && Array.IndexOf(player.UnlockRaces.Value, ExtraDropRace) >= 0
            && ChestDropDataConfig.It.GetData(row.ExtraDrop_Faction1) is { } extra)
        {
            items.Add(RandomChestDropData(extra));
        }

        return items;
    }
}
