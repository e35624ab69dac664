namespace Warhost.Progression;

/// <summary>What one upgrade request did; a refused request changed nothing.</summary>
public enum UpgradeOutcome
{
    /// <summary>One level up: chips and gold paid.</summary>
    Upgraded = 0,

    /// <summary>At the maximum level or at the cap of the player's level: nothing to do.</summary>
    AtLimit = 1,

    /// <summary>The chips do not cover the next level; the screen may lead to the chest shop.</summary>
    ChipsShort = 2,

    /// <summary>The chips suffice but the gold does not; the screen may lead to the gold shop.</summary>
    GoldShort = 3,
}
