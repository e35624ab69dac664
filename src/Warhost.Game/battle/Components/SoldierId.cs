using Warhost.Player;

namespace Warhost.Battle.Components;

/// <summary>The soldier id rule: slot + (race - 1) x 20, the king in slot 13 of every race.</summary>
public static class SoldierId
{
    public const int KingSlot = 13;

    /// <summary>Counters indexed by slot hold slots below this.</summary>
    public const int CountedSlots = 16;

    public static int Slot(int id) => id % GameConst.RaceCount;

    public static bool IsKing(int id) => id is 13 or 33 or 53;
}
