namespace Warhost.Battle.Actions;

/// <summary>What the battle actions did in the current battle, for the headless summary and soak checks; counted on the main thread, kept by the battle world.</summary>
public sealed class BattleActionStats
{
    // Room for every item kind: a battle's first use of an item counts without growing anything mid-frame.
    private const int ItemKindRoom = 64;

    private readonly SortedList<int, int> _itemUses = new(ItemKindRoom);

    /// <summary>Successful uses by item id.</summary>
    public IReadOnlyDictionary<int, int> ItemUses => _itemUses;

    public int ProjectilesSpawned { get; private set; }

    public int SummonsCreated { get; private set; }

    public int ChestsCaptured { get; private set; }

    public void CountItemUse(int itemId) => _itemUses[itemId] = _itemUses.GetValueOrDefault(itemId) + 1;

    public void CountProjectile() => ProjectilesSpawned++;

    public void CountSummon() => SummonsCreated++;

    public void CountChest() => ChestsCaptured++;

    public void Clear()
    {
        _itemUses.Clear();
        ProjectilesSpawned = 0;
        SummonsCreated = 0;
        ChestsCaptured = 0;
    }
}
