namespace Warhost.Ui;

/// <summary>The battle's item bar: the spells and items the player has equipped for the current race.</summary>
public sealed class GameItemManager
{
    private readonly List<int> _itemIds = [];

    /// <summary>The item ids on the bar, slot by slot (0 or below is an empty slot).</summary>
    public IReadOnlyList<int> ItemIds => _itemIds;

    /// <summary>Rebuilds the bar from item ids.</summary>
    public void CreateItem(IReadOnlyList<int> ids)
    {
        _itemIds.Clear();
        _itemIds.AddRange(ids);
    }

    public void Reset() => _itemIds.Clear();
}
