namespace Warhost.Progression;

/// <summary>What the king page's spell and rune cells read of their item: its level, chips and upgrade.</summary>
public interface IKingItem
{
    int Level { get; }

    bool IsOwned { get; }

    /// <summary>True for an item of the player's current race.</summary>
    bool Visible { get; }

    ChipBar Bar { get; }

    bool IsLevelMAX { get; }

    bool CanUpgrade { get; }

    UpgradeOutcome Upgrade();
}
