namespace Warhost.Engine.Art.Characters;

/// <summary>The fighting kinds every race has a model for.</summary>
public enum CharacterKind
{
    Spearman,
    Archer,
    Knight,
    Mage,
    Brute,
    King,
}

/// <summary>The three peoples, each with its own build and palette.</summary>
public enum CharacterRace
{
    /// <summary>Humans: even build, steel plate, blue-grey cloth, gold trim.</summary>
    Human,

    /// <summary>Orcs: broad and hunched, green skin, dark iron, leather, bone spikes and tusks.</summary>
    Orc,

    /// <summary>Elves: tall and slender, pale skin, teal-silver armour, violet cloth, long ears.</summary>
    Elf,
}
