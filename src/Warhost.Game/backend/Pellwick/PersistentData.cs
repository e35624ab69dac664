using System.Text.Json;
using System.Text.Json.Nodes;
using Warhost.Config;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;

namespace Pellwick;

/// <summary>
/// A record kept as one JSON file per instance, in the folder of its type under the current server environment.
/// A missing file falls back to the built-in default that ships with the game, then to default values.
/// Every instance is loaded once and shared through the <see cref="Database"/> registry.
/// </summary>
/// <typeparam name="T">The concrete record class itself.</typeparam>
public abstract class PersistentData<T> : IPersistentData
    where T : PersistentData<T>, new()
{
    public const string _DefaultInstanceId = "Singleton";

    /// <summary>The instance's id and file name.</summary>
    public string instanceId = _DefaultInstanceId;

    public static T Load(string instanceId) => LoadFile(GetFilePath(instanceId));

    /// <summary>Every record file of the type's folder, loaded lazily in the order the file system lists them.</summary>
    public static IEnumerable<T> LoadAll()
    {
        var folder = GetClassPath();
        if (!Directory.Exists(folder))
        {
            yield break;
        }

        foreach (var file in Directory.EnumerateFiles(folder))
        {
            // Left-over temporary files and anything not named like a record id are not records.
            if (Database.IsSafeName(Path.GetFileName(file)))
            {
                yield return LoadFile(file);
            }
        }
    }

    public static bool Exists(string instanceId) => File.Exists(GetFilePath(instanceId));

    public static T? GetInstance(string instanceId) => Database.GetInstance<T>(instanceId);

    public static string GetFilePath(string instanceId) => Database.GetFilePath<T>(instanceId);

    public static string GetClassPath() => Database.GetClassPath<T>();

    /// <summary>
    /// The registered instance, else the local file, else the built-in default, else default values. A record
    /// that had to fall back is saved under the id asked for, so the next run finds its file.
    /// </summary>
    public static T LoadFile(string filePath)
    {
        var id = Path.GetFileName(filePath);
        Database.SafeOrThrow(id, "record id");
        if (GetInstance(id) is { } loaded)
        {
            return loaded;
        }

        var record = ReadLocal(filePath);
        if (record is null)
        {
            record = LoadBuiltIn(id) ?? new T();
            record.instanceId = id;
            record.SaveLocal();
        }

        Database.AddReference(record);
        return record;
    }

    /// <summary>Parses a record from its JSON text.</summary>
    public static T LoadJSON(string text) => RecordJson.Deserialize<T>(text);

    /// <summary>
    /// A fresh copy of the record the built-in default holds: none when no default ships, a record with default
    /// values when the default holds none.
    /// </summary>
    public static T? LoadBuiltIn(string instanceId)
    {
        var path = Database.GetFilePathResources<T>(instanceId);
        var text = Database.ReadResource(path);
        if (text is null)
        {
            return null;
        }

        try
        {
            var container = JsonNode.Parse(text) as JsonObject;
            return container?["data"] is JsonObject data ? RecordJson.FromObject<T>(data) : new T();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Error(Database.LogCategory, "Failed to read built-in default at " + path, e);
            return null;
        }
    }

    public static void DeleteInst(string instanceId)
    {
        if (GetInstance(instanceId) is { } record)
        {
            record.Delete();
        }
        else
        {
            Log.Error(Database.LogCategory, "Cannot delete Instance :: Inst is null for id '" + instanceId + "'");
        }
    }

    public static void DeleteAllInstances()
    {
        var folder = GetClassPath();
        if (!Directory.Exists(folder))
        {
            return;
        }

        if (!Database.Paused)
        {
            Database.RemoveCollectionReference<T>();
            Directory.Delete(folder, recursive: true);
            return;
        }

        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var id = Path.GetFileName(file);
            if (GetInstance(id) is { } record)
            {
                record.Delete(file);
            }
            else
            {
                Services.LoggerService.Warning("Inst '" + id + "' is null at path: " + file, Services.ReportingMethod.LocalOnly);
            }
        }
    }

    public override string ToString() => typeof(T).FullName + " :: instanceId = " + instanceId;

    public virtual string GetCollection() => Database.GetDatabaseCollection<T>();

    public virtual string GetInstanceId() => instanceId;

    public virtual void SetInstanceId(string id) => instanceId = id;

    /// <summary>Writes the record's file atomically and registers it; failures are logged and the change stays in memory.</summary>
    public virtual void SaveLocal()
    {
        if (Database.Paused)
        {
            Database.EnqueueEdit(this, nameof(SaveLocal), SaveLocal);
            return;
        }

        try
        {
            AtomicFile.WriteAllText(GetFilePath(instanceId), ToJSON());
            Database.AddReference(this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or JsonException)
        {
            Log.Error(Database.LogCategory, "Unable to save persistent data!\nException: " + e);
        }
    }

    /// <summary>Deletes the file and forgets the record; a missing file leaves everything as it is.</summary>
    public virtual void Delete(string filePath)
    {
        if (Database.Paused)
        {
            Database.EnqueueEdit(this, nameof(Delete), Delete);
            return;
        }

        if (!File.Exists(filePath))
        {
            return;
        }

        Database.RemoveReference((T)this);
        File.Delete(filePath);
    }

    public virtual void Delete()
    {
        string path;
        try
        {
            path = GetFilePath(instanceId);
        }
        catch (ArgumentException)
        {
            return; // Refused and logged: a record with such an id never had a file.
        }

        Delete(path);
    }

    public virtual bool CheckEqualGeneric(IPersistentData? other) => other is T record && CheckEqual(record);

    public virtual bool CheckEqual(T other) => other is not null && other.instanceId == instanceId;

    public string ToJSON() => RecordJson.Serialize(this);

    /// <summary>
    /// The local file's record, or none when there is no file or it cannot be read. An unreadable file is moved
    /// aside so it is kept for inspection but not read again on every load.
    /// </summary>
    protected static T? ReadLocal(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return null;
        }

        try
        {
            return LoadJSON(File.ReadAllText(filePath));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Error(Database.LogCategory, "Failed to read JSON at filePath: " + filePath);
            Log.Error(Database.LogCategory, e.ToString());
            MoveAside(filePath);
            return null;
        }
    }

    private static void MoveAside(string filePath)
    {
        try
        {
            var folder = Path.Combine(Database.GetCorruptPath(), Database.GetDatabaseCollection<T>());
            Directory.CreateDirectory(folder);
            var stamp = WallClock.UtcNow().ToString("yyyyMMddTHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(filePath, Path.Combine(folder, Path.GetFileName(filePath) + "." + stamp), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Database.LogCategory, "Could not move the unreadable record file aside: " + filePath, e);
        }
    }
}
