/*
 * Gives record tests a controlled Database. RecordFixture points its static settings at a fresh
 * temporary folder, an in-memory set of built-in defaults and a capturing log sink, and Dispose
 * clears the registry and server and restores the resource loader and environment name.
 * FakeRecordServer answers reads from a dictionary and notes calls in lists that tests inspect. A
 * test must assign it to Database.Server after constructing the fixture, because the constructor
 * sets that to null. The settings are shared by the whole process, so two fixtures alive at once
 * would overwrite each other.
 */
using Pellwick;
using Warhost.Engine.Logging;
using Warhost.Engine.Resources;

namespace Warhost.Game.Tests.Backend;

public sealed class TestRecord : PersistentDataRemote<TestRecord>
{
    public string name = "";
    public int count;
}

public sealed class TestConfig : RemoteConfig<TestConfig>
{
    public string label = "";
}

/// <summary>A fresh data folder, an empty registry and built-in defaults held in memory for each test.</summary>
public sealed class RecordFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the name that was set
    /// before "Dev" replaces it.
    /// </summary>
    private readonly string _previousEnv = Database.EnvironmentName;
    private readonly CapturingLogSink _log = new();

    public RecordFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "warhost-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Database.PersistentDataPath = Root;
        Database.EnvironmentName = "Dev";
        Database.ResetRegistry();
        Database.Server = null;
        // Looks in Resources at each call, so a default added after construction is still found;
        // an unknown path gives null instead of an exception.
        Database.ReadResource = path => Resources.TryGetValue(path, out var text) ? text : null;
        Log.AddSink(_log);
    }

    public string Root { get; }

    /// <summary>Built-in defaults by resource path ("DefaultPlayerData/Database/TestConfig/Singleton").</summary>
    public Dictionary<string, string> Resources { get; } = [];

    public IReadOnlyList<string> Errors => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    /// <summary>
    /// The record is pasted in unescaped, so it must already be valid JSON: {"version":3} is stored
    /// as {"data":{"version":3}}.
    /// </summary>
    public void AddBuiltIn<T>(string id, string recordJson) =>
        Resources[Database.GetFilePathResources<T>(id)] = "{\"data\":" + recordJson + "}";

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Database.ResetRegistry();
        Database.Server = null;
        Database.ReadResource = TextResources.Load;
        Database.EnvironmentName = _previousEnv;
        Directory.Delete(Root, recursive: true);
    }
}

public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            // Write takes the same lock, and the caller gets a copy, so it can enumerate while
            // another thread is still logging.
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    public void Write(LogLevel level, string category, string message, Exception? exception)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }
}

/// <summary>The game server as the records see it, in memory.</summary>
public sealed class FakeRecordServer : IRecordServer
{
    /// <summary>
    /// The owner is part of the key, so a record stored with a null owner is found only by a read
    /// without an owner.
    /// </summary>
    public Dictionary<(string Collection, string Key, string? Owner), string> Objects { get; } = [];

    public List<(string Collection, string Key, string Value)> Writes { get; } = [];

    public List<(string Collection, string Key)> Deletes { get; } = [];

    public List<string> Events { get; } = [];

    public Exception? ReadError { get; set; }

    public string UserId { get; set; } = "user-1";

    public Task<string?> AuthenticatedUserIdAsync() => Task.FromResult<string?>(UserId);

    public Task<string?> ReadStorageObjectAsync(string collection, string key, string? ownerId)
    {
        // Noted before the error check, so a failing read is listed too. A missing owner shows as
        // "-", as in "read TestConfig/Singleton/-".
        Events.Add($"read {collection}/{key}/{ownerId ?? "-"}");
        if (ReadError is not null)
        {
            return Task.FromException<string?>(ReadError);
        }

        return Task.FromResult(Objects.TryGetValue((collection, key, ownerId), out var value) ? value : null);
    }

    public Task<IReadOnlyList<string>> RetrieveCollectionAsync(string collection) =>
        Task.FromResult<IReadOnlyList<string>>(Objects.Where(o => o.Key.Collection == collection).Select(o => o.Value).ToList());

    public void EnqueueWriteObject(string collection, string key, string value) => Writes.Add((collection, key, value));

    public void EnqueueDeleteObject(string collection, string key) => Deletes.Add((collection, key));

    public Task<IReadOnlyList<string>> ProcessWriteQueueAsync()
    {
        Events.Add("flush writes");
        // Acknowledges the keys of the queued writes; the list is kept, so a test can still
        // inspect it after the flush.
        return Task.FromResult<IReadOnlyList<string>>(Writes.Select(w => w.Key).ToList());
    }

    public Task ProcessDeleteQueueAsync()
    {
        Events.Add("flush deletes");
        return Task.CompletedTask;
    }

    public void ProcessAllQueues() => Events.Add("flush all");

    public Uri GetUriForRpc(string id) => RpcUri.GetUriForRpc("https", "server.test", 7350, id, "test-key", requireHttps: true);

    public void OnReadFailed(Exception error) => Events.Add("read failed: " + error.Message);

    public ServerConfig? SystemStorageSettings { get; set; }
}
