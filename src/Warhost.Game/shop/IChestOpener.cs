using Warhost.Config.Tables;

namespace Warhost.Shop;

/// <summary>
/// Opens a chest the player has just been granted. Whoever grants a chest (a reward, a shop buy, a free chest, the
/// win-count chest, the in-battle chest) first adds it to the profile's counter of its quality, then asks this to
/// open it: the chest is rolled (or the fixed list is used) and its cards are credited and shown.
/// </summary>
public interface IChestOpener
{
    /// <param name="quality">The chest quality, 1 to 5.</param>
    /// <param name="fixedList">The rewards to give instead of a roll, or null to roll the chest.</param>
    void OpenChestBox(int quality, IReadOnlyList<DropData>? fixedList);
}
