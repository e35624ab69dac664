using Warhost.Engine.Art.Characters;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Crowds;

namespace Crowdmesh;

/// <summary>A king's gear: three equipment levels turned into the gear tier each slot shows.</summary>
public readonly record struct UpgradeInBattleController(int gauntletID, int armorID, int swordID)
{
    /// <summary>Highest equipment level of the first tier; above it the second.</summary>
    public const int FirstTierTop = 4;

    /// <summary>The gear from the gauntlet, armour and sword equipment levels.</summary>
    public static UpgradeInBattleController SetGearVisibilityByUpgradeIndex(int gauntlet, int armour, int sword) =>
        new(GearLevel(gauntlet), GearLevel(armour), GearLevel(sword));

    /// <summary>0 and below show no gear, 1 to 4 the first tier, more the second.</summary>
    public static int GearLevel(int equipmentLevel) => equipmentLevel <= 0 ? 0 : equipmentLevel <= FirstTierTop ? 1 : 2;

    /// <summary>The materials of a king model with this gear, and the key its batch goes by.</summary>
    public (Material[] Materials, string Key) MaterialSet(CrowdModel model) => CharacterArt.KingMaterialSet(model, gauntletID, armorID, swordID);
}
