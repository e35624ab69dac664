using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Battle.Components;

/// <summary>A team's equipment levels: slot i is the equipment id of slot i + 1 in the team's race (0 = none).</summary>
public struct TeamEquipData
{
    /// <summary>Only slots 0 to 2 are used.</summary>
    public const int UsedSlots = 3;

    public int16 EquipLevels;
}
