using Nakama;
using Warhost.Engine.Logging;

namespace Pellwick;

/// <summary>
/// Storage and account calls: the write and delete queues, storage reads, the collection fetch and the account
/// fetch. Every call that needs a session signs in through the authentication flow first and then uses the
/// session that flow left, never one taken before it.
/// </summary>
public partial class NakamaController : IRecordServer
{
    private const string WritesFailure = "storage writes";
    private const string DeletesFailure = "storage deletes";

    private readonly object _queueGate = new();
    private int _finalFlushStarted;
    private readonly List<WriteStorageObject> _writeQueue = [];
    private readonly Dictionary<string, StorageObjectId> _deleteQueue = new(StringComparer.Ordinal);

    /// <summary>Raised with the writes the server acknowledged, as they were sent; on the thread the send ended on.</summary>
    public static event Action<IReadOnlyList<WriteStorageObject>>? OnWritesSent;

    /// <summary>The writes waiting for the server, oldest first.</summary>
    public IReadOnlyList<WriteStorageObject> PendingWrites
    {
        get
        {
            lock (_queueGate)
            {
                return _writeQueue.ToArray();
            }
        }
    }

    /// <summary>
    /// Fetches the account with the current session: caches it and raises <see cref="OnGotAccount"/>, or logs a
    /// warning and gives none, keeping the previous account.
    /// </summary>
    public static async Task<IApiAccount?> GetAccountAsync()
    {
        try
        {
            var account = await WithSessionAsync(static (client, session) => client.GetAccountAsync(session)).ConfigureAwait(true);
            Account = account;
            ClearFailure("account");
            OnGotAccount?.Invoke();
            return account;
        }
        catch (Exception e)
        {
            if (IsNewFailure("account", e, out var reason))
            {
                Log.Warning(LogCategory, "An error has occured while retrieving account: " + reason);
            }

            return null;
        }
    }

    /// <summary>
    /// Reads storage objects after the authentication flow. A session of the caller's that is not the current one
    /// (another account's) is used as given; otherwise the current, renewed one. Raises on a failed call; a lost
    /// connection goes Offline.
    /// </summary>
    public static async Task<IApiStorageObjects> ReadStorageObjectsAsync(ISession? session, IApiReadStorageObjectId[] ids)
    {
        _ = Client ?? throw new InvalidOperationException("The game runs without a backend client.");
        var before = Session;
        try
        {
            return await WithSessionAsync((client, current) =>
                client.ReadStorageObjectsAsync(session is null || ReferenceEquals(session, before) ? current : session, ids)).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            NoteFailure(e);
            throw;
        }
    }

    /// <summary>Reads with the session current after the authentication flow.</summary>
    public static Task<IApiStorageObjects> ReadStorageObjectsAsync(IApiReadStorageObjectId[] ids) => ReadStorageObjectsAsync(null, ids);

    /// <summary>
    /// Queues a storage write, replacing any queued write of the same collection and key: the queue holds the latest
    /// content only. The write waits in the queue until it reaches the server, however long the connection is away.
    /// </summary>
    public static void EnqueueWriteObject(WriteStorageObject write)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (Instance is not { } controller)
        {
            Log.Warning(LogCategory, $"The server write of {write.InstanceId} is not queued: the game runs without a backend client.");
            return;
        }

        controller.Enqueue(write);
    }

    public void Enqueue(WriteStorageObject write)
    {
        ArgumentNullException.ThrowIfNull(write);

        // A copy: the caller keeps changing its record, and a send must carry the content as it was queued.
        var copy = new WriteStorageObject
        {
            collection = write.collection,
            key = write.key,
            value = write.value,
            permissionRead = write.permissionRead,
            permissionWrite = write.permissionWrite,
            version = write.version,
        };
        lock (_queueGate)
        {
            _writeQueue.RemoveAll(w => w.InstanceId == copy.InstanceId);
            _writeQueue.Add(copy);
        }

        CreatePersistentWriteRef(copy);
    }

    /// <summary>
    /// Sends every queued write. A write replaced while the send was under way stays queued with its newer content;
    /// a failed send keeps them all. True when the queue was sent (or empty); false while not connected or on failure.
    /// One send is in flight at a time: asked meanwhile, the queue goes once more after it, in one send shared by
    /// every caller that asked meanwhile.
    /// </summary>
    public async Task<bool> FlushWritesAsync() => (await SendWritesAsync().ConfigureAwait(true)) is not null;

    /// <summary>
    /// At quit: sends both queues once if connected, waiting at most <paramref name="wait"/>, and stops reconnecting.
    /// True when nothing is left unsent. A later call sends nothing more, so quitting is held up only once. Whatever
    /// is left is still in the local saves and goes out next run.
    /// </summary>
    public bool Shutdown(TimeSpan wait)
    {
        _stop.Cancel();
        if (Connection != NakamaConnection.Connected || Interlocked.Exchange(ref _finalFlushStarted, 1) == 1)
        {
            return PendingWrites.Count == 0 && PendingDeletes.Count == 0;
        }

        // Off the main thread: its queue no longer runs while the game quits. Not behind a send in flight either,
        // whose answer would be handled on that main thread: the last batch goes on its own (writes are idempotent).
        var flush = Task.Run(async () =>
        {
            var written = await SendQueuedWritesAsync().ConfigureAwait(false) is not null;
            await ProcessDeleteQueueAsync().ConfigureAwait(false);
            return written && PendingDeletes.Count == 0;
        });

        // Read only once the timed wait saw it finish, so this never blocks past the limit.
        return flush.Wait(wait) && flush.GetAwaiter().GetResult();
    }

    public async Task<string?> AuthenticatedUserIdAsync()
    {
        await AuthFlow(null).ConfigureAwait(true);
        return Session?.UserId;
    }

    public async Task<string?> ReadStorageObjectAsync(string collection, string key, string? ownerId)
    {
        var id = new StorageObjectId { Collection = collection, Key = key, UserId = ownerId };
        var answer = await ReadStorageObjectsAsync(null, [id]).ConfigureAwait(true);
        return answer.Objects?.FirstOrDefault()?.Value;
    }

    /// <summary>
    /// Every record of the collection, through the server function "retrieve_collection", whose payload is a JSON
    /// array of the records (objects, or their JSON as text); an empty payload means none.
    /// </summary>
    public async Task<IReadOnlyList<string>> RetrieveCollectionAsync(string collection)
    {
        try
        {
            var reply = await WithSessionAsync((client, session) => client.RpcAsync(session, "retrieve_collection", collection)).ConfigureAwait(true);
            return RecordsOf(reply.Payload);
        }
        catch (Exception e)
        {
            if (RpcFailureLine("retrieve_collection", e) is { } line)
            {
                Log.Error(LogCategory, "Error: " + line);
            }

            if (!InternetConnection)
            {
                Connection = NakamaConnection.Offline;
            }

            throw;
        }
    }

    /// <summary>The records of a "retrieve_collection" payload, each as its JSON text; raises when it is not a JSON array.</summary>
    public static IReadOnlyList<string> RecordsOf(string? payload)
    {
        if (string.IsNullOrWhiteSpace(payload))
        {
            return [];
        }

        if (System.Text.Json.Nodes.JsonNode.Parse(payload) is not System.Text.Json.Nodes.JsonArray records)
        {
            throw new FormatException("The collection's records are not a JSON array.");
        }

        return records.Select(static r => r switch
        {
            System.Text.Json.Nodes.JsonValue text when text.TryGetValue<string>(out var json) => json,
            null => "null",
            _ => r.ToJsonString(),
        }).ToList();
    }

    public void EnqueueWriteObject(string collection, string key, string value) =>
        Enqueue(new WriteStorageObject { collection = collection, key = key, value = value });

    public void EnqueueDeleteObject(string collection, string key)
    {
        var id = new StorageObjectId { Collection = collection, Key = key };
        bool added;
        lock (_queueGate)
        {
            // At most one delete per object: a second one of the same object is the same request.
            added = _deleteQueue.TryAdd(collection + "_" + key, id);
        }

        if (added)
        {
            CreatePersistentReferenceDelete(id);
        }
    }

    public async Task<IReadOnlyList<string>> ProcessWriteQueueAsync() => await SendWritesAsync().ConfigureAwait(true) ?? [];

    /// <summary>
    /// Sends the queued deletes in one request; a failed send keeps them queued. A batch refused as invalid is sent
    /// again one id at a time: the ids the server calls invalid are dropped, the others kept when they fail.
    /// </summary>
    public async Task ProcessDeleteQueueAsync()
    {
        var sending = Client is not null && Connection == NakamaConnection.Connected && PendingDeletes.Count > 0;
        try
        {
            await SendDeletesAsync().ConfigureAwait(true);
        }
        finally
        {
            if (sending)
            {
                RenewDeleteMirrors();
            }
        }
    }

    private async Task SendDeletesAsync()
    {
        StorageObjectId[] batch;
        lock (_queueGate)
        {
            batch = _deleteQueue.Values.ToArray();
        }

        if (Client is null || batch.Length == 0 || Connection != NakamaConnection.Connected)
        {
            return;
        }

        try
        {
            await DeleteBatchAsync(batch).ConfigureAwait(true);
            RemoveDeleted(batch);
            ClearFailure(DeletesFailure);
            return;
        }
        catch (Exception e) when (IsInvalidArgument(e) && InternetConnection)
        {
            Log.Warning(LogCategory, $"The server refused a batch of {batch.Length} delete(s) as invalid; sending them one by one: {Describe(e)}");
        }
        catch (Exception e)
        {
            NoteFailure(e);
            if (IsNewFailure(DeletesFailure, e, out var reason))
            {
                Log.Warning(LogCategory, $"{batch.Length} server delete(s) are kept for the next attempt: {reason}");
            }

            return;
        }

        foreach (var id in batch)
        {
            try
            {
                await DeleteBatchAsync([id]).ConfigureAwait(true);
                RemoveDeleted([id]);
            }
            catch (Exception e) when (IsInvalidArgument(e))
            {
                Log.Error(LogCategory, $"Failed To Delete: '{id.Collection}:{id.Key}' (dropped, the server calls it invalid): {Describe(e)}");
                RemoveDeleted([id]);
            }
            catch (Exception e)
            {
                NoteFailure(e);
                Log.Warning(LogCategory, $"Failed To Delete: '{id.Collection}:{id.Key}' (kept for the next attempt): {Describe(e)}");
                if (Connection != NakamaConnection.Connected)
                {
                    break;
                }
            }
        }
    }

    /// <summary>The delete ids waiting for the server.</summary>
    public IReadOnlyList<(string Collection, string Key)> PendingDeletes
    {
        get
        {
            lock (_queueGate)
            {
                return _deleteQueue.Values.Select(static id => (id.Collection, id.Key)).ToArray();
            }
        }
    }

    private static Task DeleteBatchAsync(StorageObjectId[] batch) =>
        WithSessionAsync((client, session) => client.DeleteStorageObjectsAsync(session, batch));

    private void RemoveDeleted(IEnumerable<StorageObjectId> sent)
    {
        lock (_queueGate)
        {
            foreach (var id in sent)
            {
                // Only the very id sent: a delete queued again meanwhile is a new one.
                var name = id.Collection + "_" + id.Key;
                if (_deleteQueue.TryGetValue(name, out var queued) && ReferenceEquals(queued, id))
                {
                    _deleteQueue.Remove(name);
                }
            }
        }
    }

    public void ProcessAllQueues()
    {
        _ = FlushWritesAsync();
        _ = ProcessDeleteQueueAsync();
    }

    public Uri GetUriForRpc(string id) =>
        Server is { } server
            ? RpcUri.GetUriForRpc(server.Scheme, server.Host, server.Port, id, server.HttpKey, !ServerConfig.AllowsPlainHttp(server.Environment, server.Host))
            : throw new InvalidOperationException("The backend client has no server settings.");

    public void OnReadFailed(Exception error) => NoteFailure(error);

    public ServerConfig? SystemStorageSettings => Server is { HttpKey.Length: > 0 } server ? server : null;

    /// <summary>
    /// A failed storage call. Without internet the client goes Offline. A call that got no answer (transport
    /// failure, time-out) or whose session was refused also ends a Connected state, so the reconnect loop signs in
    /// again; a server error answer (4xx, 5xx) keeps the connection.
    /// </summary>
    private static void NoteFailure(Exception e)
    {
        // The library wraps the last answer of a retried call.
        while (e is not ApiResponseException && e.InnerException is { } inner)
        {
            e = inner;
        }

        if (e is ApiResponseException { StatusCode: 401 })
        {
            _AuthenticatedOnceThisSession = false;
        }

        if (!InternetConnection)
        {
            Connection = NakamaConnection.Offline;
            return;
        }

        var lost = e is not ApiResponseException api || api.StatusCode == 401;
        if (lost && Connection == NakamaConnection.Connected)
        {
            Log.Warning(LogCategory, $"The game server cannot be reached ({Describe(e)}); playing offline and trying again in the background.");
            Connection = NakamaConnection.Offline;
        }
    }

    /// <summary>
    /// Sends the write queue in one batch; the acknowledged versions, or none when nothing could be sent. A batch the
    /// server refuses as invalid is sent again one object at a time, so one bad object holds back none of the others.
    /// </summary>
    private Task<IReadOnlyList<string>?> SendWritesAsync()
    {
        lock (_flightGate)
        {
            if (_writesInFlight is null || _writesInFlight.IsCompleted)
            {
                return _writesInFlight = SendQueuedWritesAsync();
            }

            return _writesAfterFlight ??= SendAfterFlightAsync(_writesInFlight);
        }
    }

    private async Task<IReadOnlyList<string>?> SendAfterFlightAsync(Task flight)
    {
        // The flight reports its own failures; whatever it left queued goes in this send.
        await flight.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        Task<IReadOnlyList<string>?> send;
        lock (_flightGate)
        {
            _writesAfterFlight = null;
            _writesInFlight = send = SendQueuedWritesAsync();
        }

        return await send.ConfigureAwait(true);
    }

    private readonly object _flightGate = new();
    private Task<IReadOnlyList<string>?>? _writesInFlight;
    private Task<IReadOnlyList<string>?>? _writesAfterFlight;

    private async Task<IReadOnlyList<string>?> SendQueuedWritesAsync()
    {
        var sending = Client is not null && Connection == NakamaConnection.Connected && PendingWrites.Count > 0;
        try
        {
            return await SendWriteBatchAsync().ConfigureAwait(true);
        }
        finally
        {
            if (sending)
            {
                RenewWriteMirrors();
            }
        }
    }

    private async Task<IReadOnlyList<string>?> SendWriteBatchAsync()
    {
        if (Client is null || Connection != NakamaConnection.Connected)
        {
            return null;
        }

        WriteStorageObject[] batch;
        lock (_queueGate)
        {
            batch = _writeQueue.ToArray();
        }

        if (batch.Length == 0)
        {
            return [];
        }

        try
        {
            var acks = await WriteBatchAsync(batch).ConfigureAwait(true);
            RemoveSent(batch);
            ClearFailure(WritesFailure);
            OnWritesSent?.Invoke(batch);
            return acks;
        }
        catch (Exception e) when (IsInvalidArgument(e) && InternetConnection)
        {
            Log.Warning(LogCategory, $"The server refused a batch of {batch.Length} write(s) as invalid; sending them one by one: {Describe(e)}");
        }
        catch (Exception e)
        {
            NoteFailure(e);
            if (IsNewFailure(WritesFailure, e, out var reason))
            {
                Log.Warning(LogCategory, $"{batch.Length} server write(s) are kept for the next attempt: {reason}");
            }

            return null;
        }

        var versions = new List<string>();
        foreach (var write in batch)
        {
            try
            {
                versions.AddRange(await WriteBatchAsync([write]).ConfigureAwait(true));
                RemoveSent([write]);
                OnWritesSent?.Invoke([write]);
            }
            catch (Exception e) when (IsInvalidArgument(e))
            {
                // The server will never take this object as it stands: dropped, so it cannot block the queue.
                Log.Error(LogCategory, $"Failed To Write: '{write.collection}:{write.key}' (dropped, the server calls it invalid): {Describe(e)}");
                RemoveSent([write]);
            }
            catch (Exception e)
            {
                NoteFailure(e);
                Log.Warning(LogCategory, $"Failed To Write: '{write.collection}:{write.key}' (kept for the next attempt): {Describe(e)}");
                if (Connection != NakamaConnection.Connected)
                {
                    // The rest stay queued for the next flush after reconnecting.
                    break;
                }
            }
        }

        return versions;
    }

    private static async Task<IReadOnlyList<string>> WriteBatchAsync(WriteStorageObject[] batch)
    {
        var objects = batch.Select(static w => (IApiWriteStorageObject)w.ToApi()).ToArray();
        var acks = await WithSessionAsync((client, session) => client.WriteStorageObjectsAsync(session, objects)).ConfigureAwait(true);
        return acks.Acks?.Select(static a => a.Version).ToList() ?? [];
    }

    /// <summary>Takes sent writes off the queue; one replaced while the send was under way stays with its newer content.</summary>
    private void RemoveSent(IEnumerable<WriteStorageObject> sent)
    {
        lock (_queueGate)
        {
            foreach (var write in sent)
            {
                _writeQueue.Remove(write);
            }
        }
    }

    /// <summary>The server's "invalid argument" answer (HTTP 400, gRPC 3): the request will never succeed as it is.</summary>
    private static bool IsInvalidArgument(Exception e)
    {
        while (e is not ApiResponseException && e.InnerException is { } inner)
        {
            e = inner;
        }

        return e is ApiResponseException api && (api.GrpcStatusCode == 3 || api.StatusCode == 400);
    }

    /// <summary>Why a call failed, for the log: the status and the server's message, no answer, or an answer that is not the server's.</summary>
    private static string Describe(Exception e) => (e.InnerException is ApiResponseException inner ? inner : e) switch
    {
        ApiResponseException api => $"the server answered {api.StatusCode}: {api.Message}",
        TaskCanceledException or TimeoutException => "no answer in time",

        // The client library meets an answer that is not the server's JSON (another program on the port) this way.
        NullReferenceException or System.Text.Json.JsonException or FormatException or InvalidCastException =>
            "the answer could not be read (" + e.GetType().Name + ": " + e.Message + ")",
        _ => e.GetType().Name + ": " + e.Message,
    };
}
