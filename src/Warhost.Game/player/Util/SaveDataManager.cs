using System.Text.Json;
using System.Text.Json.Nodes;
using Warhost.Engine.Logging;

namespace Util;

/// <summary>
/// The player's save store: one JSON tree of collections ("common", "setting", ...), each a JSON object of values
/// plus its save stamp "TimeSpan", with per-collection flags of what still has to reach the local file and the
/// server. Values are addressed by path keys ("common/GemCount"); the store knows no value by name. Main thread only.
/// </summary>
public sealed partial class SaveDataManager : SingleTon<SaveDataManager>, IProfileSaves
{
    private const string LogCategory = "Save";
    private const string MapperErrorLine = "json 不能解析此类型 ";

    /// <summary>Local-only switch: local saves do not wait for start-up, and server operations do nothing.</summary>
    public static bool DontUseServer;

    /// <summary>Member name of the save stamp in every collection.</summary>
    public readonly string timeSpanKey = "TimeSpan";

    /// <summary>The root object, one member per collection.</summary>
    public JsonObject saveData = new();

    /// <summary>One entry for every collection touched in this run.</summary>
    public readonly Dictionary<string, DataState> dataStates = new(StringComparer.Ordinal);

    private readonly List<LocalLoadProblem> _localLoadProblems = [];

    /// <summary>The per-collection flags of what is still to be written where.</summary>
    public sealed class DataState
    {
        /// <summary>A server load of the collection is running.</summary>
        public bool loadInServering;

        /// <summary>The collection has finished a server load in this run, or was marked loaded.</summary>
        public bool loadInServerFinish;

        /// <summary>The collection changed since its last local save.</summary>
        public bool needSave;

        /// <summary>The collection's last write asked for a server write that has not been sent.</summary>
        public bool needToServer;

        /// <summary>Kept for the save layout; nothing sets or reads it.</summary>
        public bool savetoServering;

        /// <summary>Why the collection's local file could not be read in this run; null when it read or had none.</summary>
        public string? localLoadProblem;

        /// <summary>The unreadable file could not be moved aside, so the collection is never written over it.</summary>
        public bool unreadableFileInPlace;

        /// <summary>The collection was not saved over its unreadable file, and that was logged; it is said once a run.</summary>
        public bool writeFailureLogged;
    }

    /// <summary>Problems met reading local files in this run, for the caller to show; no save content is in them.</summary>
    public IReadOnlyList<LocalLoadProblem> LocalLoadProblems => _localLoadProblems;

    protected override void Init()
    {
        base.Init();
        saveData = new JsonObject();
    }

    /// <summary>
    /// Starts the store over, empty, on the given local files (none: the store stays in memory), first finishing a
    /// write of theirs an earlier run left unfinished. The game does this once before the profile is made; a
    /// throwaway profile (a headless battle) uses none, so it never touches the player's files. With
    /// <paramref name="writeInBackground"/> (the game's own choice) a frame that saves hands the collections'
    /// bytes to a writer thread instead of waiting for the disk.
    /// </summary>
    public void UseLocalFiles(LocalSaveFiles? files, bool writeInBackground = false)
    {
        // The folder used so far gets every save handed over before the store lets it go.
        FinishLocalWrites();
        _writer?.Dispose();
        _writer = null;
        ForgetStep();
        FrameSaveBudget = DefaultFrameSaveBudget;
        LocalFiles = files;
        saveData = new JsonObject();
        dataStates.Clear();
        _localLoadProblems.Clear();
        LocalSaveProblem = LocalSaveProblem.None;
        LocalSaveProblemCount = 0;
        _saveFailure = null;

        // A save of several collections cut off in an earlier run is finished before anything is read.
        files?.FinishInterruptedWrite();
        if (files is not null && writeInBackground)
        {
            _writer = new LocalSaveWriter(files);
        }
        writeStorageObjects.Clear();
        _awaitingConnection.Clear();
        Reconcile = null;
        _lastServerSend = long.MinValue;
        ForgetAgreed();

        // A settling of an earlier run cut off mid-way (its frames ended) would otherwise hold every later one back.
        _reconciling = false;
    }

    /// <summary>True when the local files are written on the save writer's thread, off the frame.</summary>
    public bool WritesInBackground => _writer is not null;

    /// <summary>Where collections are saved locally; null keeps them in memory only.</summary>
    public LocalSaveFiles? LocalFiles { get; private set; }

    /// <summary>
    /// The parts of a path key, split on "/" and "\": the collection, any nested objects, then the member.
    /// A key with an empty part is refused, as is a collection name that is not a plain file name.
    /// </summary>
    public static string[] ParseKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var parts = key.Split(['/', '\\']);
        if (Array.IndexOf(parts, string.Empty) >= 0)
        {
            throw new ArgumentException($"The save key \"{key}\" has an empty part.", nameof(key));
        }

        LocalSaveFiles.CheckCollectionName(parts[0]);
        return parts;
    }

    /// <summary>Stores <paramref name="target"/> at the path, creating missing objects on the way.</summary>
    public void Set(string[] keys, JsonNode target)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(target);
        if (keys.Length == 1 && target is not JsonObject)
        {
            throw new ArgumentException($"The whole collection \"{keys[0]}\" can only hold an object.", nameof(target));
        }

        // Check the way first, so that a refused write leaves no half-made objects behind.
        JsonNode? current = saveData;
        for (var i = 0; i < keys.Length - 1 && current is not null; i++)
        {
            if (current is not JsonObject obj)
            {
                throw new InvalidOperationException($"The save path \"{string.Join('/', keys)}\" runs through a value that is not an object.");
            }

            current = obj[keys[i]];
        }

        if (current is not null and not JsonObject)
        {
            throw new InvalidOperationException($"The save path \"{string.Join('/', keys)}\" runs through a value that is not an object.");
        }

        var at = saveData;
        for (var i = 0; i < keys.Length - 1; i++)
        {
            if (at[keys[i]] is not JsonObject next)
            {
                next = new JsonObject();
                at[keys[i]] = next;
            }

            at = next;
        }

        at[keys[^1]] = target;
    }

    /// <summary>Finds the node at the path; false (and null) when a part is missing or holds JSON null.</summary>
    public bool Get(string[] keys, out JsonNode? target)
    {
        ArgumentNullException.ThrowIfNull(keys);
        JsonNode? current = saveData;
        foreach (var part in keys)
        {
            if (current is not JsonObject obj || !obj.TryGetPropertyValue(part, out current) || current is null)
            {
                target = null;
                return false;
            }
        }

        target = current;
        return true;
    }

    /// <summary>Writes a value at the key and marks its collection for a local save and, as asked, a server write.</summary>
    public void ChangeData<T>(string key, T obj, bool saveToServer)
    {
        string[] keys;
        try
        {
            keys = ParseKey(key);
        }
        catch (ArgumentException e)
        {
            Log.Error(LogCategory, e.Message);
            return;
        }

        JsonNode? node;
        try
        {
            node = ToNode(obj);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error(LogCategory, MapperErrorLine + typeof(T).Name + "   " + key);
            return;
        }

        if (node is null)
        {
            return;
        }

        // A collection written before anything read it still loads its file first, so the write adds to the
        // stored values instead of replacing them at the next save.
        var state = Touch(keys[0]);
        try
        {
            Set(keys, node);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error(LogCategory, e.Message);
            return;
        }

        state.needSave = true;
        state.needToServer = saveToServer;
    }

    /// <summary>
    /// Reads the value at the key and hands it to <paramref name="LoadFinishC"/> before returning, with whether the
    /// collection is still unreconciled with the server. The first read of a collection loads its local file. When the
    /// stored value is of another kind than the default's, or the collection's file could not be read, no callback is
    /// made, the stored value stays as it is, and false is returned.
    /// </summary>
    public bool ReadData<T>(string key, T defaultValue, bool fromServer, Action<T, bool> LoadFinishC)
    {
        _ = fromServer;
        ArgumentNullException.ThrowIfNull(LoadFinishC);
        string[] keys;
        try
        {
            keys = ParseKey(key);
        }
        catch (ArgumentException e)
        {
            Log.Error(LogCategory, e.Message);
            return false;
        }

        var state = Touch(keys[0]);
        T value;
        if (Get(keys, out var node))
        {
            try
            {
                value = JsonToT(node!, defaultValue);
            }
            catch (SaveKindException e)
            {
                Log.Error(LogCategory, $"The saved value \"{key}\" {e.Message}; it is kept as stored and the cell stays at its default.");
                return false;
            }
        }
        else if (state.localLoadProblem is not null && !saveData.ContainsKey(keys[0]))
        {
            // The values are in an unreadable file kept aside; defaults must not be saved in their place.
            return false;
        }
        else
        {
            value = defaultValue;
        }

        LoadFinishC(value, !state.loadInServerFinish);
        return true;
    }

    /// <summary>
    /// Converts a node to the requested type, chosen by the default's kind: a 32-bit integer, bool, double or float,
    /// 64-bit integer, string, else through the object mapper. A node of another kind raises
    /// <see cref="SaveKindException"/>; the stored node is never replaced by the default.
    /// </summary>
    public static T JsonToT<T>(JsonNode jd, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(jd);
        var kind = SaveJson.KindOf(jd);
        switch (defaultValue)
        {
            case int:
                Expect(kind, SaveNodeKind.Int32, "a 32-bit integer");
                return (T)(object)jd.GetValue<int>();
            case bool:
                Expect(kind, SaveNodeKind.Bool, "a bool");
                return (T)(object)jd.GetValue<bool>();
            case double:
                Expect(kind, SaveNodeKind.Double, "a double");
                return (T)(object)jd.GetValue<double>();
            case float:
                Expect(kind, SaveNodeKind.Double, "a float");
                return (T)(object)(float)jd.GetValue<double>();
            case long:
                return kind switch
                {
                    SaveNodeKind.Int32 => (T)(object)(long)jd.GetValue<int>(),
                    SaveNodeKind.Int64 => (T)(object)jd.GetValue<long>(),
                    _ => throw new SaveKindException($"is stored as {Describe(kind)}, not as a 64-bit integer"),
                };
        }

        if (typeof(T) == typeof(string))
        {
            Expect(kind, SaveNodeKind.String, "a string");
            return (T)(object)jd.GetValue<string>();
        }

        try
        {
            return jd.Deserialize<T>(SaveJson.MapperOptions) ?? throw new SaveKindException("is stored as null");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            Log.Error(LogCategory, MapperErrorLine + typeof(T).Name + "  " + e.Message);
            throw new SaveKindException($"is stored as {Describe(kind)}, which does not map onto {typeof(T).Name}", e);
        }
    }

    /// <summary>The collection's state entry; the first touch of a collection in this run loads its local file.</summary>
    private DataState Touch(string collection)
    {
        if (!dataStates.TryGetValue(collection, out var state))
        {
            state = new DataState();
            dataStates.Add(collection, state);
            LoadLocal(collection);
        }

        return state;
    }

    private static JsonNode? ToNode<T>(T obj) => obj switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        double d => JsonValue.Create(FiniteOrThrow(d)),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        string s => JsonValue.Create(s),
        float f => JsonValue.Create(FiniteOrThrow(f)),
        _ => JsonSerializer.SerializeToNode(obj, obj.GetType(), SaveJson.MapperOptions),
    };

    private static double FiniteOrThrow(double value) =>
        double.IsFinite(value) ? value : throw new ArgumentException("JSON holds finite numbers only");

    private static void Expect(SaveNodeKind actual, SaveNodeKind wanted, string name)
    {
        if (actual != wanted)
        {
            throw new SaveKindException($"is stored as {Describe(actual)}, not as {name}");
        }
    }

    private static string Describe(SaveNodeKind kind) => kind switch
    {
        SaveNodeKind.Int32 => "a 32-bit integer",
        SaveNodeKind.Int64 => "a 64-bit integer",
        SaveNodeKind.Double => "a double",
        SaveNodeKind.Bool => "a bool",
        SaveNodeKind.String => "a string",
        SaveNodeKind.Object => "an object",
        _ => "an array",
    };
}
