using Warhost.Engine.Art.Characters;
using Warhost.Engine.Rendering.Crowds;

namespace Crowdmesh;

/// <summary>
/// The procedural model of each soldier model number: race from the block of twenty ids (1, 21, 41), kind from
/// the place in the block (1 to 5 the five fighting kinds, 13 the king). Built and baked once per run.
/// </summary>
public static class SoldierModels
{
    public const int IdsPerRace = 20;
    public const int KingSlot = 13;

    private static readonly Lazy<CharacterLibrary> LazyLibrary = new(CharacterLibrary.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every race and kind, baked.</summary>
    public static CharacterLibrary Library => LazyLibrary.Value;

    /// <summary>The race and kind of a model number; false when no model has that number.</summary>
    public static bool TryGetKind(int modelId, out CharacterRace race, out CharacterKind kind)
    {
        race = default;
        kind = default;
        if (modelId < 1)
        {
            return false;
        }

        var block = (modelId - 1) / IdsPerRace;
        var slot = modelId - block * IdsPerRace;
        if (block >= CharacterLibrary.RaceCount)
        {
            return false;
        }

        race = (CharacterRace)block;
        if (slot == KingSlot)
        {
            kind = CharacterKind.King;
            return true;
        }

        if (slot is < 1 or > (int)CharacterKind.Brute + 1)
        {
            return false;
        }

        kind = (CharacterKind)(slot - 1);
        return true;
    }

    /// <summary>The model of a model number, or null when there is none.</summary>
    public static CrowdModel? Get(int modelId) => TryGetKind(modelId, out var race, out var kind) ? Library[race, kind] : null;

    /// <summary>The three king models' soldier kinds.</summary>
    public static bool IsKing(int soldierType) => soldierType > 0 && soldierType % IdsPerRace == KingSlot && soldierType / IdsPerRace < CharacterLibrary.RaceCount;
}
