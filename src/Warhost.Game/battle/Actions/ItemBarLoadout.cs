namespace Warhost.Battle.Actions;

/// <summary>
/// The spells on the item bar: the player's saved selection for the race, or a starting loadout of three spells of
/// that race while nothing is selected yet.
/// </summary>
public static class ItemBarLoadout
{
    private static readonly int[][] Defaults =
    [
        [7, 1, 4],
        [21, 25, 22],
        [42, 41, 17],
    ];

    public static int[] ForRace(int race, int[]? saved)
    {
        if (saved is not null && saved.Any(id => id > 0))
        {
            return saved;
        }

        return race is >= 1 and <= 3 ? (int[])Defaults[race - 1].Clone() : saved ?? [];
    }
}
