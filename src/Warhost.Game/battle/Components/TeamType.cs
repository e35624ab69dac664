namespace Warhost.Battle.Components;

/// <summary>The numbers of <see cref="TeamProperty.type"/>.</summary>
public static class TeamType
{
    public const int Player = 1;
    public const int AI = 2;

    /// <summary>Kept in the numbering and driven like an AI team; no creation path makes one.</summary>
    public const int Respawning = 3;

    public const int Wild = 4;

    /// <summary>The name and colour slot of every wild team.</summary>
    public const int WildIndex = 29;

    public static bool IsPlayerOrAI(int type) => type is Player or AI;
}
