namespace Warhost.Player;

// What a profile holds only while the game runs: never saved.
public sealed partial class PlayerData
{
    /// <summary>The energy rules, taken from the tuning table when the main menu starts.</summary>
    public EnergyTuning Energy { get; } = new();

    /// <summary>Where the latest shop visit started.</summary>
    public ShopVisit ShopVisit { get; } = new();
}
