namespace Warhost.Battle.Components;

/// <summary>A team's fixed properties, set once when it is created.</summary>
public struct TeamProperty
{
    /// <summary>1 to 3.</summary>
    public int race;

    /// <summary>A <see cref="TeamType"/> number.</summary>
    public int type;

    /// <summary>Quality handed to the team at creation (wild teams 0).</summary>
    public int quality;

    /// <summary>Name and colour slot; the soldiers' collision layer is 1 &lt;&lt; Index.</summary>
    public int Index;

    /// <summary>The player's level, or the level of the AI row.</summary>
    public int level;

    /// <summary>Key of the team's AI row (AI teams), 1 for the player, 0 for wild teams.</summary>
    public int aiIndex;

    /// <summary>Added to the level of every soldier created for the team (streak difficulty).</summary>
    public int changeSoldierLevel;
}
