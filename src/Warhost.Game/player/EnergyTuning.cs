namespace Warhost.Player;

/// <summary>
/// The energy rules of a profile: the cap, the regeneration interval and the cost of a battle. Built-in values
/// until the main menu starts, then those of the tuning table.
/// </summary>
public sealed class EnergyTuning
{
    /// <summary>The energy cap.</summary>
    [FormerName("EnargyPointMax")]
    public int EnergyMax { get; set; } = 20;

    /// <summary>Seconds per regenerated energy point.</summary>
    [FormerName("EnargyPointAddSpeed")]
    public int SecondsPerPoint { get; set; } = 720;

    /// <summary>Energy cost of one battle.</summary>
    [FormerName("GameConst.EnargyOnceUseCount")]
    public int EnergyPerBattle { get; set; } = 5;
}
