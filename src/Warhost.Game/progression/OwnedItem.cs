using System.Globalization;
using Warhost.Config.Tables;

namespace Warhost.Progression;

/// <summary>Reads one levelled item from a profile collection: an item without an entry is level 0 with 0 chips.</summary>
public static class OwnedItem
{
    public static (int Level, int Chips) Read(IReadOnlyDictionary<string, SpellConfig.LocalItemSaveData> owned, int id) =>
        owned.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var entry) ? (entry.level, entry.chipCount) : (0, 0);

    public static bool Has(IReadOnlyDictionary<string, SpellConfig.LocalItemSaveData> owned, int id) =>
        owned.ContainsKey(id.ToString(CultureInfo.InvariantCulture));
}
