using Warhost.Config.Tables;

namespace Warhost.Progression;

/// <summary>
/// What the king page's cells and detail pop-ups read of a levelled item (equipment piece, spell, rune): its level,
/// chips, price, description and upgrade, and where a refused upgrade sends the player.
/// </summary>
public interface IKingItem
{
    int Level { get; }

    bool IsOwned { get; }

    /// <summary>True for an item of the player's current race.</summary>
    bool Visible { get; }

    ChipBar Bar { get; }

    bool IsLevelMAX { get; }

    bool CanUpgrade { get; }

    /// <summary>The next level's gold price; 0 at the maximum level.</summary>
    int Price { get; }

    /// <summary>The detail pop-up's description at the item's level.</summary>
    string Description { get; }

    UpgradeOutcome Upgrade();

    /// <summary>The shop section a missing resource leads to, recording the item's page as the visit's origin.</summary>
    ShopConfig.ShopType ShopFor(UpgradeOutcome missing);
}
