/*
 * Compares two team pools by content: CheckEqual walks the lists and hands each pair of boosts to
 * TroopBoostConfig.CheckEquals, so a new field counts as a difference only once its comparison
 * includes it.
 */
using Pellwick;

namespace VLMSaves;

/// <summary>The pool the contest teams are drawn from: name words, flags, symbols and troop boosts.</summary>
public sealed class SeasonTeamConfig : RemoteConfig<SeasonTeamConfig>
{
    public List<int> name1LocValues = [];
    public List<int> name2LocValues = [];
    public List<string> flagImageNames = [];
    public List<string> flagSymbolNames = [];
    public List<TroopBoostConfig> troopBoosts = [];

    /// <summary>
    /// Order matters in each list: [1, 2] differs from [2, 1]. The boost counts are compared first
    /// because Zip stops at the shorter list, so 2 boosts would otherwise equal 3 that begin alike.
    /// </summary>
    public override bool CheckEqual(SeasonTeamConfig other) =>
        other is not null && other.name1LocValues.SequenceEqual(name1LocValues) && other.name2LocValues.SequenceEqual(name2LocValues)
        && other.flagImageNames.SequenceEqual(flagImageNames, StringComparer.Ordinal)
        && other.flagSymbolNames.SequenceEqual(flagSymbolNames, StringComparer.Ordinal)
        && other.troopBoosts.Count == troopBoosts.Count && troopBoosts.Zip(other.troopBoosts).All(p => p.First.CheckEquals(p.Second));
}

/// <summary>A troop kind with its contest boost.</summary>
public sealed class TroopBoostConfig
{
    public TroopType troopType;
    public float boostAmount;

    public bool CheckEquals(TroopBoostConfig other) => other is not null && other.troopType == troopType && other.boostAmount == boostAmount;
}

public enum TroopType
{
    /// <summary>
    /// Numbering starts at 1, so an unset troopType is 0 and matches no named kind.
    /// </summary>
    hypaspist = 1,
    archer = 2,
    centuar = 3,
    elf = 4,
    giant = 5,
}
