using System.Diagnostics;
using System.Text.RegularExpressions;
using Warhost.Engine.Logging;
using Warhost.Engine.Resources;
using Warhost.Engine.Storage;

namespace Pellwick;

/// <summary>
/// The record store: where record files live per server environment, the registry of loaded records by
/// collection and instance id, and the edit pause with its queue of postponed saves and deletes. Main thread only.
/// </summary>
public static partial class Database
{
    public const string database = "Database";
    public const string LogCategory = "Records";

    private static readonly Dictionary<string, Dictionary<string, IPersistentData>> _LoadedAssetReference = new(StringComparer.Ordinal);
    private static readonly List<Edit> _EditQueue = [];
    private static readonly List<string> _Pauses = [];
    private static readonly Stopwatch EngineClock = Stopwatch.StartNew();
    private static float _TimePaused;
    private static float _TimeUnpaused;
    private static string? _persistentDataPath;
    private static string _environmentName = ServerConfig.BuildEnvironment.ToString();

    /// <summary>The application's persistent-data folder; the data folder unless start-up or a test sets it.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DataFolder.Resolve();
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>Whether the run has named its data folder (the game does at start; a bare test host may not).</summary>
    public static bool HasPersistentDataPath => _persistentDataPath is not null;

    /// <summary>Forgets the data folder set for the run, as a new process starts.</summary>
    public static void ForgetPersistentDataPath() => _persistentDataPath = null;

    /// <summary>The server environment whose records are used: "Local", "Dev" or "Live". Records of environments never mix.</summary>
    public static string EnvironmentName
    {
        get => _environmentName;
        set => _environmentName = value is "Local" or "Dev" or "Live"
            ? value
            : throw new ArgumentException("The server environment is Local, Dev or Live, not '" + value + "'.", nameof(value));
    }

    /// <summary>The game server the remote records talk to; none until the backend client is set up.</summary>
    public static IRecordServer? Server { get; set; }

    /// <summary>Reads a built-in resource by path; the game's resources unless a test supplies its own.</summary>
    public static Func<string, string?> ReadResource { get; set; } = TextResources.Load;

    /// <summary>Engine time in seconds, for the pause clock.</summary>
    public static Func<float> Now { get; set; } = static () => (float)EngineClock.Elapsed.TotalSeconds;

    public static bool Paused => _Pauses.Count > 0;

    public static float PausedDuration => Paused ? Now() - _TimePaused : 0f;

    public static float TimeSinceLastPaused => Paused ? 0f : Now() - _TimeUnpaused;

    public static string PausedReason
    {
        get
        {
            if (!Paused)
            {
                return "none";
            }

            return _Pauses.Count == 1 ? _Pauses[0] : string.Concat(_Pauses.Select(reason => reason + ","));
        }
    }

    public static int QueuedEditCount => _EditQueue.Count;

    /// <summary>
    /// Whether a record id or type name may become a file name. Ids and names come from the server and from
    /// files, so anything that could leave the records folder is refused.
    /// </summary>
    public static bool IsSafeName(string? name) => name is not null && SafeName().IsMatch(name);

    public static string GetDataPath() => Path.Combine(PersistentDataPath, database);

    public static string GetEnvPath() => Path.Combine(GetDataPath(), EnvironmentName);

    public static string GetDatabaseCollection<T>() => GetDatabaseCollection(typeof(T));

    public static string GetDatabaseCollection(Type type) => type.Name;

    public static string GetClassPath<T>() => GetClassPath(typeof(T));

    public static string GetClassPath(Type type) => Path.Combine(GetEnvPath(), SafeOrThrow(GetDatabaseCollection(type), "type name"));

    public static string GetFilePath<T>(string instanceId) => GetFilePath(typeof(T), instanceId);

    public static string GetFilePath(Type type, string instanceId) => Path.Combine(GetClassPath(type), SafeOrThrow(instanceId, "record id"));

    public static string GetDataPathResources() => "DefaultPlayerData/" + database;

    public static string GetClassPathResources<T>() => GetClassPathResources(typeof(T));

    public static string GetClassPathResources(Type type) => GetDataPathResources() + "/" + SafeOrThrow(GetDatabaseCollection(type), "type name");

    public static string GetFilePathResources<T>(string instanceId) => GetFilePathResources(typeof(T), instanceId);

    public static string GetFilePathResources(Type type, string instanceId) => GetClassPathResources(type) + "/" + SafeOrThrow(instanceId, "record id");

    /// <summary>Where unreadable record files are moved so they are kept for inspection but not read again.</summary>
    public static string GetCorruptPath() => Path.Combine(GetEnvPath(), ".corrupt");

    public static void AddReference<T>(T record)
        where T : IPersistentData
    {
        var id = record?.GetInstanceId();
        if (record is null || string.IsNullOrEmpty(id))
        {
            Log.Error(LogCategory, "Add Reference - Data instanceId is null. Reference can't be added");
            return;
        }

        var collection = record.GetCollection();
        if (!_LoadedAssetReference.TryGetValue(collection, out var instances))
        {
            instances = new Dictionary<string, IPersistentData>(StringComparer.Ordinal);
            _LoadedAssetReference.Add(collection, instances);
        }

        instances[id] = record;
    }

    public static T? GetInstance<T>(string instanceId)
        where T : class, IPersistentData => GetInstance(GetDatabaseCollection<T>(), instanceId) as T;

    public static IPersistentData? GetInstance(string collection, string instanceId) =>
        _LoadedAssetReference.TryGetValue(collection, out var instances) && instances.TryGetValue(instanceId, out var record) ? record : null;

    public static void RemoveReference<T>(string instanceId)
    {
        if (_LoadedAssetReference.TryGetValue(GetDatabaseCollection<T>(), out var instances))
        {
            instances.Remove(instanceId);
        }
    }

    public static void RemoveReference<T>(T record)
        where T : IPersistentData => RemoveReference<T>(record.GetInstanceId());

    public static void RemoveCollectionReference<T>() => _LoadedAssetReference.Remove(GetDatabaseCollection<T>());

    /// <summary>Deletes every environment's records, then forgets queued edits and loaded records. Pauses stay.</summary>
    public static void DeleteAllData()
    {
        var root = GetDataPath();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        _EditQueue.Clear();
        _LoadedAssetReference.Clear();
    }

    public static void PauseEdit(string reason)
    {
        if (_Pauses.Contains(reason))
        {
            return;
        }

        if (_Pauses.Count == 0)
        {
            _TimePaused = Now();
        }

        _Pauses.Add(reason);
    }

    public static void ResumeEdit(string reason, bool clearQueuedEdits)
    {
        _Pauses.Remove(reason);
        if (_Pauses.Count > 0)
        {
            return;
        }

        if (clearQueuedEdits)
        {
            ClearQueuedEdits();
        }
        else
        {
            ProcessEditQueue();
        }

        _TimeUnpaused = Now();
    }

    /// <summary>Runs the postponed edits in order, then flushes the server's write and delete queues.</summary>
    public static void ProcessEditQueue()
    {
        var edits = _EditQueue.ToArray();
        _EditQueue.Clear();
        foreach (var edit in edits)
        {
            edit.Run();
        }

        Server?.ProcessAllQueues();
    }

    /// <summary>Queues an edit unless the same operation on the same record is already waiting.</summary>
    public static void EnqueueEdit(IPersistentData record, string operation, Action run)
    {
        if (_EditQueue.Any(e => ReferenceEquals(e.Record, record) && e.Operation == operation))
        {
            return;
        }

        _EditQueue.Add(new Edit(record, operation, run));
    }

    public static void ClearQueuedEdits() => _EditQueue.Clear();

    public static void Reset()
    {
        _Pauses.Clear();
        _EditQueue.Clear();
    }

    /// <summary>Forgets every loaded record and edit without touching files (a fresh run, or a test).</summary>
    public static void ResetRegistry()
    {
        Reset();
        _LoadedAssetReference.Clear();
    }

    internal static string SafeOrThrow(string name, string what)
    {
        if (IsSafeName(name))
        {
            return name;
        }

        Log.Error(LogCategory, "Refused " + what + " '" + Printable(name) + "': only letters, digits, '_' and '-' (at most 64) make a record file name.");
        throw new ArgumentException("Not a valid " + what + ": '" + Printable(name) + "'.", nameof(name));
    }

    // A refused name may carry line breaks or control characters; the log line must stay one line.
    private static string Printable(string name) =>
        string.Concat(name.Take(80).Select(c => char.IsControl(c) ? '?' : c));

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\z", RegexOptions.CultureInvariant)]
    private static partial Regex SafeName();

    private sealed record Edit(IPersistentData Record, string Operation, Action Run);
}
