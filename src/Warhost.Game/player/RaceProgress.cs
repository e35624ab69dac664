using Util;

namespace Warhost.Player;

/// <summary>
/// One race's part of the profile: its level, the score gathered toward the next level, the highest level it reached
/// and the three spells chosen for it. The profile makes the cells (under the save keys each race always had) and
/// makes them again at every load.
/// </summary>
public sealed class RaceProgress
{
    internal RaceProgress(int race)
    {
        Race = race;
    }

    /// <summary>The race, 1 to 3.</summary>
    public int Race { get; }

    [FormerName("playerLevel")]
    public AutoSaveData<int> Level { get; internal set; } = null!;

    [FormerName("playerScore")]
    public AutoSaveData<int> Score { get; internal set; } = null!;

    [FormerName("getedMaxLevel")]
    public AutoSaveData<int> MaxLevel { get; internal set; } = null!;

    /// <summary>The chosen spell ids (0 is an empty slot).</summary>
    [FormerName("currentUseSpells")]
    public AutoSaveData<int[]> Spells { get; internal set; } = null!;
}
