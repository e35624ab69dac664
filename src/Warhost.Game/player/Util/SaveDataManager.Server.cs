using System.Text.Json;
using System.Text.Json.Nodes;
using Nakama;
using Pellwick;
using Warhost.Engine.Logging;

namespace Util;

// The server side of the store: every collection is one owner-only storage object "Singleton" of the player. The copy
// with the later "TimeSpan" stamp wins, unless a load is forced, when the server copy wins.
public sealed partial class SaveDataManager
{
    public const string StorageKey = "Singleton";

    /// <summary>Server stamps further ahead of the game clock than this are taken for damage, not for a newer save.</summary>
    public static readonly TimeSpan FutureStampTolerance = TimeSpan.FromHours(1);

    /// <summary>One write record per collection, reused for every write of it.</summary>
    public readonly Dictionary<string, Pellwick.WriteStorageObject> writeStorageObjects = new(StringComparer.Ordinal);

    // Collections left unreconciled while offline, reconciled by stamp when the connection comes.
    private readonly HashSet<string> _awaitingConnection = new(StringComparer.Ordinal);

    public void SaveToServer(string keys0) => SaveToServer_Pellwick(keys0);

    /// <summary>
    /// Queues the collection's write, once it is reconciled. While not connected the collection keeps its server
    /// mark and is sent when the connection returns (<see cref="SendMarkedCollectionsToServer"/>).
    /// </summary>
    public void SaveToServer_Pellwick(string keys0)
    {
        LocalSaveFiles.CheckCollectionName(keys0);
        if (DontUseServer || !dataStates.TryGetValue(keys0, out var state) || !state.loadInServerFinish)
        {
            return;
        }

        if (NakamaController.Connection != NakamaConnection.Connected || saveData[keys0] is not JsonObject collection)
        {
            return;
        }

        state.needToServer = false;
        Log.Info(LogCategory, "Save Remote " + keys0);
        if (!writeStorageObjects.TryGetValue(keys0, out var record))
        {
            record = new Pellwick.WriteStorageObject { permissionRead = 1, permissionWrite = 1 };
            writeStorageObjects.Add(keys0, record);
        }

        record.collection = keys0;
        record.key = StorageKey;
        record.value = collection.ToJsonString();
        NakamaController.EnqueueWriteObject(record);
    }

    /// <summary>Queues every reconciled collection still marked for the server; what the frame gate, focus loss and quit send.</summary>
    public int SendMarkedCollectionsToServer()
    {
        var sent = 0;
        foreach (var name in dataStates.Where(static s => s.Value.needToServer && s.Value.loadInServerFinish).Select(static s => s.Key).ToArray())
        {
            SaveToServer_Pellwick(name);
            sent += dataStates[name].needToServer ? 0 : 1;
        }

        return sent;
    }

    /// <summary>The least time between two sends of the marked collections from the frame step.</summary>
    public static readonly TimeSpan ServerSendInterval = TimeSpan.FromSeconds(Warhost.Player.PlayerData.REMOTE_SAVE_FREQUENCY);

    private long _lastServerSend = long.MinValue;

    /// <summary>
    /// The frame step's server side: when the gate is open, queues the marked collections and sends the queue, and
    /// the gate then stays shut for 15 s; a frame with nothing to send leaves it open, so the next change leaves at
    /// once. Collections whose server read failed while the connection held are tried again here, as after a
    /// reconnection.
    /// </summary>
    public void SendToServerIfDue(long nowMilliseconds)
    {
        if (DontUseServer || NakamaController.Connection != NakamaConnection.Connected
            || (_lastServerSend != long.MinValue && nowMilliseconds - _lastServerSend < (long)ServerSendInterval.TotalMilliseconds))
        {
            return;
        }

        if (_awaitingConnection.Count > 0)
        {
            _lastServerSend = nowMilliseconds;
            _ = OnServerConnectedAsync();
            return;
        }

        if (SendMarkedCollectionsToServer() > 0)
        {
            _lastServerSend = nowMilliseconds;
            if (NakamaController.Instance is { } client)
            {
                _ = client.FlushWritesAsync();
            }
        }
    }

    public Task LoadFromServer(string keys0, bool forceReload) => LoadFromServer_Pellwick(keys0, forceReload);

    /// <summary>True when the server answered without error, whether or not its copy was taken.</summary>
    public async Task<bool> LoadFromServer_Pellwick(string keys0, bool forceReload) =>
        await LoadFromServerOutcome(keys0, forceReload).ConfigureAwait(true) is ServerLoadOutcome.TakenFromServer or ServerLoadOutcome.KeptLocal;

    /// <summary>Loads one collection from the server and says what came of it. The collection must have its state entry.</summary>
    public async Task<ServerLoadOutcome> LoadFromServerOutcome(string keys0, bool forceReload)
    {
        LocalSaveFiles.CheckCollectionName(keys0);
        if (DontUseServer)
        {
            return ServerLoadOutcome.NotAsked;
        }

        var state = Touch(keys0);
        state.loadInServerFinish = false;
        state.loadInServering = true;
        try
        {
            var (found, failure) = await ReadServerObjectAsync(keys0, StorageKey, null, true).ConfigureAwait(true);
            if (found is null)
            {
                return failure ?? ServerLoadOutcome.NothingOnServer;
            }

            // Keys and sizes only: the save itself stays out of the log.
            Log.Info(LogCategory, $"LOAD SERVER DATA: key={keys0} size={found.Value?.Length ?? 0}");
            return TakeServerCopy(keys0, state, found.Value ?? "", forceReload);
        }
        finally
        {
            state.loadInServering = false;
            state.loadInServerFinish = true;
        }
    }

    /// <summary>
    /// Loads the collections one after another and hands the outcome of each to <paramref name="LoadFinishC"/>, also
    /// when offline. Returns at once; the loads finish over later frames.
    /// </summary>
    public void LoadCollections(IReadOnlyList<string> keys, bool forceReload, Action<CollectionsLoadResult> LoadFinishC)
    {
        ArgumentNullException.ThrowIfNull(LoadFinishC);
        _ = RunAndCallBack();

        async Task RunAndCallBack() => LoadFinishC(await LoadCollectionsAsync(keys, forceReload).ConfigureAwait(true));
    }

    /// <summary>
    /// Loads the listed collections from the server in one read (the newer copy of each wins, unless forced) and
    /// says what came of each. Collections another load is reading are waited for, not read again.
    /// </summary>
    public async Task<CollectionsLoadResult> LoadCollectionsAsync(IReadOnlyList<string> keys, bool forceReload)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var result = new CollectionsLoadResult();
        var toRead = new List<string>();
        var waitFor = new List<string>();
        string? current = null;
        try
        {
            foreach (var name in keys)
            {
                current = name;
                var state = Touch(name);
                if (state.localLoadProblem is not null && !saveData.ContainsKey(name) && !forceReload)
                {
                    // A server copy may be the only good one left; forcing it in is the player's call, so only a forced load takes it.
                    result.Outcomes[name] = ServerLoadOutcome.NotAsked;
                }
                else if (DontUseServer || NakamaController.Connection != NakamaConnection.Connected)
                {
                    result.Outcomes[name] = ServerLoadOutcome.NotAsked;
                }
                else if (!forceReload && state.loadInServerFinish)
                {
                    result.Outcomes[name] = ServerLoadOutcome.KeptLocal;
                }
                else if (state.loadInServering)
                {
                    waitFor.Add(name);
                }
                else
                {
                    toRead.Add(name);
                }
            }
        }
        catch (Exception e) when (e is SaveFileException or IOException or ArgumentException)
        {
            result.Problem = e.Message;
            foreach (var name in keys)
            {
                if (!dataStates.ContainsKey(name))
                {
                    Touch(name);
                }
            }

            Log.Info(LogCategory, $"LoadCollections exception: exception_message={e.Message} collection_key={current}");
            return result;
        }

        if (toRead.Count > 0)
        {
            foreach (var name in toRead)
            {
                var state = dataStates[name];
                state.loadInServerFinish = false;
                state.loadInServering = true;
            }

            try
            {
                var (copies, failure) = await ReadServerCollectionsAsync(toRead).ConfigureAwait(true);
                foreach (var (name, outcome) in ApplyServerCopies(toRead, copies, failure, forceReload))
                {
                    result.Outcomes[name] = outcome;
                }
            }
            finally
            {
                foreach (var name in toRead)
                {
                    var state = dataStates[name];
                    state.loadInServering = false;
                    state.loadInServerFinish = true;
                }
            }
        }

        foreach (var name in waitFor)
        {
            // Another load of this collection is running: wait for it instead of reading the server again.
            var state = dataStates[name];
            while (!state.loadInServerFinish)
            {
                await Task.Yield();
            }

            result.Outcomes[name] = ServerLoadOutcome.KeptLocal;
        }

        return result;
    }

    /// <summary>
    /// Reads the server copies of several collections in one request: each collection's value text (none where
    /// the server has no copy), or the failure when the read failed.
    /// </summary>
    public static async Task<(IReadOnlyDictionary<string, string?> Copies, ServerLoadOutcome? Failure)> ReadServerCollectionsAsync(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var copies = names.ToDictionary(static n => n, static _ => (string?)null, StringComparer.Ordinal);
        const string what = "read of the save collections";
        try
        {
            var session = await NakamaController.AuthenticatedSessionAsync().ConfigureAwait(true);
            var ids = names.Select(n => (IApiReadStorageObjectId)new StorageObjectId { Collection = n, Key = StorageKey, UserId = session.UserId }).ToArray();
            var answer = await NakamaController.ReadStorageObjectsAsync(session, ids).ConfigureAwait(true);
            foreach (var found in answer?.Objects ?? [])
            {
                if (found.Key == StorageKey && copies.ContainsKey(found.Collection))
                {
                    copies[found.Collection] = found.Value ?? "";
                }
            }

            NakamaController.ClearFailure(what);
            return (copies, null);
        }
        catch (Exception e)
        {
            if (NakamaController.IsNewFailure(what, e, out var reason))
            {
                Log.Error(LogCategory, $"LoadStorageObjectAsync exception: exception_message={reason} collection_key={string.Join(",", names)}");
            }

            return (copies, ServerLoadOutcome.ReadFailed);
        }
    }

    /// <summary>Settles each listed collection with its server copy as read (or the read's failure); what came of each.</summary>
    public Dictionary<string, ServerLoadOutcome> ApplyServerCopies(
        IReadOnlyList<string> names, IReadOnlyDictionary<string, string?> copies, ServerLoadOutcome? failure, bool forceReload)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(copies);
        var outcomes = new Dictionary<string, ServerLoadOutcome>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var state = Touch(name);
            if (failure is { } failed)
            {
                outcomes[name] = failed;
                continue;
            }

            if (!forceReload && state.localLoadProblem is not null && !saveData.ContainsKey(name))
            {
                // A server copy may be the only good one left; forcing it in is the player's call.
                outcomes[name] = ServerLoadOutcome.NotAsked;
                continue;
            }

            if (copies.GetValueOrDefault(name) is not { } text)
            {
                outcomes[name] = ServerLoadOutcome.NothingOnServer;
                continue;
            }

            // Keys and sizes only: the save itself stays out of the log.
            Log.Info(LogCategory, $"LOAD SERVER DATA: key={name} size={text.Length}");
            outcomes[name] = TakeServerCopy(name, state, text, forceReload);
        }

        // Settled with the server: the cells' writes from now on go to it.
        foreach (var (name, outcome) in outcomes)
        {
            if (outcome != ServerLoadOutcome.NotAsked)
            {
                dataStates[name].loadInServerFinish = true;
            }
        }

        return outcomes;
    }

    /// <summary>Why a server copy could not be taken whole (not a JSON object, a stamp that is not a 32-bit integer); none when it can.</summary>
    public string? ProblemOfServerCopy(string? text)
    {
        try
        {
            if (JsonNode.Parse(text ?? "") is not JsonObject copy)
            {
                return "it is not a JSON object";
            }

            _ = StampOf(copy);
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    /// <summary>Counts the collections as reconciled without asking the server; from now on their changes are sent.</summary>
    public void MarkCollectionsLoaded(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var name in keys)
        {
            Touch(name).loadInServerFinish = true;
            _awaitingConnection.Remove(name);
        }
    }

    /// <summary>
    /// Leaves the collections unreconciled for the run while offline: their changes stay marked, and when the
    /// connection comes they are loaded by stamp (the newer copy wins) and the marked ones are sent.
    /// </summary>
    public void ReconcileWhenConnected(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var name in keys)
        {
            Touch(name);
            _awaitingConnection.Add(name);
        }
    }

    /// <summary>
    /// How the collections left unreconciled at start-up are settled once the server answers: start-up's comparison
    /// of the saves when set, otherwise each collection by its newer stamp.
    /// </summary>
    public Func<Task>? Reconcile { get; set; }

    /// <summary>Collections wait for the server before their changes may be sent.</summary>
    public bool AwaitingServer => _awaitingConnection.Count > 0;

    private bool _reconciling;

    /// <summary>The connection came (back): reconciles what waited for it, sends what is marked, and flushes the queue.</summary>
    public async Task<CollectionsLoadResult?> OnServerConnectedAsync()
    {
        if (_reconciling)
        {
            return null;
        }

        _reconciling = true;
        try
        {
            return await ReconcileAndSendAsync().ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Called without waiting from the connection's event and the frame step: said here, or never.
            Log.Error(LogCategory, "Settling the save with the server after reconnecting failed; it is tried again at the next opening of the server gate.", e);
            return null;
        }
        finally
        {
            _reconciling = false;
        }
    }

    private async Task<CollectionsLoadResult?> ReconcileAndSendAsync()
    {
        CollectionsLoadResult? result = null;
        if (_awaitingConnection.Count > 0 && Reconcile is { } reconcile)
        {
            await reconcile().ConfigureAwait(true);
        }
        else if (_awaitingConnection.Count > 0)
        {
            var waiting = _awaitingConnection.ToArray();
            result = await LoadCollectionsAsync(waiting, false).ConfigureAwait(true);
            foreach (var (name, outcome) in result.Outcomes)
            {
                if (outcome is ServerLoadOutcome.TakenFromServer or ServerLoadOutcome.KeptLocal or ServerLoadOutcome.NothingOnServer)
                {
                    _awaitingConnection.Remove(name);
                    if (outcome == ServerLoadOutcome.NothingOnServer)
                    {
                        dataStates[name].needToServer = true;
                    }
                }
            }

            if (result.Outcomes.ContainsValue(ServerLoadOutcome.TakenFromServer))
            {
                ReloadedFromServer?.Invoke();
            }
        }

        SendMarkedCollectionsToServer();
        if (NakamaController.Instance is { } client)
        {
            await client.FlushWritesAsync().ConfigureAwait(true);
        }

        return result;
    }

    /// <summary>Raised when a reconciliation after reconnecting took server copies into the tree: the profile reads its cells again.</summary>
    public event Action? ReloadedFromServer;

    /// <summary>Queues a server write of every listed collection in its local state. Stops at the first failing collection.</summary>
    public void OverwriteServerWithLocalCollections(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        try
        {
            foreach (var name in keys)
            {
                var state = Touch(name);
                state.needToServer = true;
                SaveToServer_Pellwick(name);
            }
        }
        catch (Exception e) when (e is SaveFileException or IOException or ArgumentException)
        {
            Log.Info(LogCategory, "OverwriteServerWithLocalCollections exception: exception_message=" + e.Message);
        }
    }

    /// <summary>Reads one storage object; null when it is missing or the read failed.</summary>
    public static async Task<IApiStorageObject?> LoadStorageObjectAsync(string collection, string key, ISession? session, string? userId, bool userRead) =>
        (await ReadServerObjectAsync(collection, key, session, userRead, userId).ConfigureAwait(true)).Found;

    /// <summary>Reads one storage object: the object, or null with why (null too when the server has none).</summary>
    public static async Task<(IApiStorageObject? Found, ServerLoadOutcome? Failure)> ReadServerObjectAsync(
        string collection, string key, ISession? session, bool userRead, string? userId = null)
    {
        try
        {
            session ??= await NakamaController.AuthenticatedSessionAsync().ConfigureAwait(true);
            var id = new StorageObjectId
            {
                Collection = collection,
                Key = key,
                UserId = userRead ? userId ?? session.UserId : null,
            };
            var answer = await NakamaController.ReadStorageObjectsAsync(session, [id]).ConfigureAwait(true);
            NakamaController.ClearFailure("read " + collection);
            return (answer?.Objects?.FirstOrDefault(), null);
        }
        catch (Exception e)
        {
            if (NakamaController.IsNewFailure("read " + collection, e, out var reason))
            {
                Log.Error(LogCategory, $"LoadStorageObjectAsync exception: exception_message={reason} collection_key={collection}");
            }

            return (null, ServerLoadOutcome.ReadFailed);
        }
    }

    /// <summary>The game-clock stamp of a collection object; 0 when it has none. Raises when the stamp is not a 32-bit integer.</summary>
    public int StampOf(JsonNode? collection)
    {
        if (collection is not JsonObject obj || obj[timeSpanKey] is not { } stamp)
        {
            return 0;
        }

        return SaveJson.KindOf(stamp) == SaveNodeKind.Int32
            ? stamp.GetValue<int>()
            : throw new FormatException($"the stamp \"{timeSpanKey}\" is not a 32-bit integer");
    }

    private ServerLoadOutcome TakeServerCopy(string keys0, DataState state, string text, bool forceReload)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject server)
            {
                throw new FormatException("the server copy is not a JSON object");
            }

            if (!server.ContainsKey(timeSpanKey))
            {
                return ServerLoadOutcome.KeptLocal;
            }

            var serverStamp = StampOf(server);
            var serverDigest = DigestOf(server);
            if (!forceReload && !ServerCopyWins(keys0, serverStamp, serverDigest))
            {
                if (saveData[keys0] is JsonObject local && DigestOf(local) == serverDigest)
                {
                    NoteAgreed(keys0, serverDigest);
                }

                state.needSave = false;
                state.needToServer = true;
                return ServerLoadOutcome.KeptLocal;
            }

            saveData[keys0] = server;
            state.needSave = true;
            state.needToServer = false;
            NoteAgreed(keys0, serverDigest);
            return ServerLoadOutcome.TakenFromServer;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error(LogCategory, $"LoadFromServer exception: exception_message={e.Message} collection_key={keys0}; the local copy is kept.");
            return ServerLoadOutcome.ServerCopyInvalid;
        }
    }

    /// <summary>
    /// Whether the server's copy is to replace the device's. Stamps come from each device's own clock, so they are
    /// compared only where nothing better is known: the content both sides last agreed on tells which side changed
    /// since (the one that did wins, whatever either clock says). Only when both changed, or the collection never
    /// met the server from this device, does the later stamp win, a server stamp far ahead of this clock then
    /// counting as damage.
    /// </summary>
    private bool ServerCopyWins(string collection, int serverStamp, string serverDigest)
    {
        var local = saveData[collection] as JsonObject;
        if (AgreedDigest(collection) is { } agreed)
        {
            var serverChanged = serverDigest != agreed;
            var localChanged = (local is null ? null : DigestOf(local)) != agreed;
            if (serverChanged != localChanged)
            {
                return serverChanged;
            }

            if (!serverChanged)
            {
                return false;
            }
        }

        var limit = (long)Warhost.Battle.ResourceManager.getCurrentTime() + (long)FutureStampTolerance.TotalSeconds;
        if (serverStamp > limit)
        {
            throw new FormatException($"the server copy's stamp {serverStamp} lies ahead of the game clock");
        }

        return serverStamp > StampOf(local);
    }
}
