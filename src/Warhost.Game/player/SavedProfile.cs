using System.Text.Json.Nodes;
using Util;

namespace Warhost.Player;

/// <summary>
/// A player's saved collections read from a data folder without touching them: what a headless battle brings
/// when it is pointed at a real profile. Nothing read here is ever written back.
/// </summary>
public sealed class SavedProfile
{
    /// <summary>The collections that decide how strong the player's army is.</summary>
    private static readonly string[] ArmyCollections = ["common", "soldier", "equip", "enchantment", "spell"];

    private SavedProfile(IReadOnlyDictionary<string, JsonObject> collections) => Collections = collections;

    /// <summary>Each collection found, by name.</summary>
    public IReadOnlyDictionary<string, JsonObject> Collections { get; }

    /// <summary>
    /// The profile saved in <paramref name="files"/>' folder, or null when it holds none (no "common" collection).
    /// A file that cannot be read raises <see cref="SaveFileException"/>; nothing on disk is moved or changed.
    /// </summary>
    public static SavedProfile? TryRead(LocalSaveFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var found = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var name in ArmyCollections)
        {
            if (files.Peek(name) is { } collection)
            {
                found[name] = collection;
            }
        }

        return found.ContainsKey("common") ? new SavedProfile(found) : null;
    }

    /// <summary>Puts the collections into the (in-memory) store, so a profile loaded from it reads them.</summary>
    public void CopyInto(SaveDataManager store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var (name, collection) in Collections)
        {
            store.ChangeData(name, collection.DeepClone().AsObject(), false);
        }
    }
}
