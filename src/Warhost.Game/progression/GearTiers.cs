using Warhost.Player;

namespace Warhost.Progression;

/// <summary>The tiers the 3D king draws its sword, armour and gauntlet in.</summary>
public readonly record struct GearTierSet(int Sword, int Armor, int Gauntlet);

/// <summary>
/// Which tier of its model each gear slot shows: tier 0 below level 1, tier 1 for levels 1 to 4, tier 2 from level 5.
/// The gear view follows the page's equipment unlock rule (<see cref="KingPage.EquipmentUnlocked"/>).
/// </summary>
public static class GearTiers
{
    private const int TopTierFromLevel = 5;

    /// <summary>The tier of a level.</summary>
    public static int GetGeoLevelByUILevel(int uiLevel) => uiLevel <= 0 ? 0 : uiLevel < TopTierFromLevel ? 1 : 2;

    /// <summary>The equipment ids of a race's sword, armour and gauntlet.</summary>
    public static (int Sword, int Armor, int Gauntlet) EquipIds(int race)
    {
        var first = (race - 1) * GameConst.RaceCount;
        return (first + 1, first + 2, first + 3);
    }

    /// <summary>
    /// The tiers a race's king shows after a race change: none (the model keeps its template's tiers) while equipment
    /// is locked or the race owns none of its three pieces; else the tier of each piece's level (0 when not owned).
    /// </summary>
    public static GearTierSet? ForRace(PlayerData player, int race)
    {
        if (!KingPage.EquipmentUnlocked(player))
        {
            return null;
        }

        var owned = player.OwnedEquipment.Value;
        var (sword, armor, gauntlet) = EquipIds(race);
        if (!OwnedItem.Has(owned, sword) && !OwnedItem.Has(owned, armor) && !OwnedItem.Has(owned, gauntlet))
        {
            return null;
        }

        return new GearTierSet(
            GetGeoLevelByUILevel(OwnedItem.Read(owned, sword).Level),
            GetGeoLevelByUILevel(OwnedItem.Read(owned, armor).Level),
            GetGeoLevelByUILevel(OwnedItem.Read(owned, gauntlet).Level));
    }
}
