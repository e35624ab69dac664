namespace Warhost.Battle.Components;

/// <summary>Marks a wild (neutral, recruitable) team and where it spawns.</summary>
public struct WildTeam
{
    /// <summary>z of the spawn cell's corner.</summary>
    public float currentH;

    /// <summary>x of the spawn cell's corner.</summary>
    public float currentW;

    /// <summary>The wild group's table row key.</summary>
    public int ConfigId;

    /// <summary>Two or more teams contest it.</summary>
    public bool isLooting;

    /// <summary>The group respawns in its cell after it is taken (false for the player's starter group).</summary>
    public bool can_rebirth;
}
