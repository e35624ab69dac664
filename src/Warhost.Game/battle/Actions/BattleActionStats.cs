namespace Warhost.Battle;

/// <summary>What the battle actions did in the current battle, for the headless summary and soak checks; counted on the main thread.</summary>
public static class BattleActionStats
{
    private static readonly SortedDictionary<int, int> _itemUses = [];

    /// <summary>Successful uses by item id.</summary>
    public static IReadOnlyDictionary<int, int> ItemUses => _itemUses;

    public static int ProjectilesSpawned { get; private set; }

    public static int SummonsCreated { get; private set; }

    public static int ChestsCaptured { get; private set; }

    public static void CountItemUse(int itemId) => _itemUses[itemId] = _itemUses.GetValueOrDefault(itemId) + 1;

    public static void CountProjectile() => ProjectilesSpawned++;

    public static void CountSummon() => SummonsCreated++;

    public static void CountChest() => ChestsCaptured++;

    public static void Clear()
    {
        _itemUses.Clear();
        ProjectilesSpawned = 0;
        SummonsCreated = 0;
        ChestsCaptured = 0;
    }
}
