using Warhost.Engine.Logging;

namespace Pellwick;

/// <summary>
/// A persistent record that is also a server storage object: collection = the type name, key = the instance id,
/// value = the same JSON text as the local file.
/// </summary>
public abstract class PersistentDataRemote<T> : PersistentData<T>, IPersistentDataRemote
    where T : PersistentDataRemote<T>, new()
{
    /// <summary>
    /// Reads one storage object of this type. An empty key means "Singleton"; with <paramref name="userRead"/> the
    /// object of <paramref name="userId"/> (or the session's user) is read, else the server-owned one. The result
    /// is neither saved nor registered. A failed read tells the server (which goes Offline when there is no
    /// internet) and then reaches the caller.
    /// </summary>
    public static async Task<T?> LoadRemoteAsync(string? key, string? userId, bool userRead)
    {
        var server = RequireServer();
        try
        {
            var sessionUserId = await server.AuthenticatedUserIdAsync().ConfigureAwait(true);
            var objectKey = string.IsNullOrEmpty(key) ? _DefaultInstanceId : key;
            var owner = userRead ? userId ?? sessionUserId : null;
            var value = await server.ReadStorageObjectAsync(Database.GetDatabaseCollection<T>(), objectKey, owner).ConfigureAwait(true);
            return value is null ? null : LoadJSON(value);
        }
        catch (Exception e)
        {
            server.OnReadFailed(e);
            throw;
        }
    }

    /// <summary>
    /// The server-owned object "Singleton" of this type, or none when the server holds none: read with the
    /// server's HTTP key when one is set (no session needed), else through the session. A server without the
    /// key-authorised function is read through the session too.
    /// </summary>
    public static async Task<T?> LoadRemoteAsyncSystem()
    {
        if (RequireServer().SystemStorageSettings is { } settings)
        {
            try
            {
                return await LoadRemoteSystemStorage(settings, _DefaultInstanceId).ConfigureAwait(true);
            }
            catch (Nakama.ApiResponseException e) when (e.StatusCode == 404 && e.Message.Contains("function not found", StringComparison.OrdinalIgnoreCase))
            {
                if (NakamaController.RpcFailureLine(NakamaSystemStorage.systemStorageReadRpcId, e) is { } line)
                {
                    Log.Warning(Database.LogCategory, line);
                }
            }
        }

        return await LoadRemoteAsync(null, null, false).ConfigureAwait(true);
    }

    /// <summary>
    /// The server-owned object of this type under <paramref name="key"/>, read with the HTTP key of
    /// <paramref name="config"/> instead of a session; none when the server holds no such object.
    /// </summary>
    public static async Task<T?> LoadRemoteSystemStorage(ServerConfig config, string key)
    {
        ArgumentNullException.ThrowIfNull(config);
        var id = ObjectPool<Nakama.StorageObjectId>.GetObject();
        try
        {
            id.Collection = Database.GetDatabaseCollection<T>();
            id.Key = string.IsNullOrEmpty(key) ? _DefaultInstanceId : key;
            id.UserId = null;
            id.Version = null;
            return await NakamaSystemStorage.ReadObject<T>(config, id).ConfigureAwait(true);
        }
        catch (Nakama.ApiResponseException e) when (e.StatusCode == 404 && !e.Message.Contains("function not found", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        finally
        {
            ObjectPool<Nakama.StorageObjectId>.ReturnObject(id);
        }
    }

    /// <summary>Several server-owned objects of this type in one request, in the server's order (missing ones left out).</summary>
    public static async Task<T[]> LoadRemoteSystemStorage(ServerConfig config, IReadOnlyList<string> keys)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(keys);
        var ids = new Nakama.IApiReadStorageObjectId[keys.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ObjectPool<Nakama.StorageObjectId>.GetObject();
            id.Collection = Database.GetDatabaseCollection<T>();
            id.Key = string.IsNullOrEmpty(keys[i]) ? _DefaultInstanceId : keys[i];
            id.UserId = null;
            id.Version = null;
            ids[i] = id;
        }

        try
        {
            return await NakamaSystemStorage.ReadObjects<T>(config, ids).ConfigureAwait(true);
        }
        finally
        {
            ObjectPool<Nakama.StorageObjectId>.ReturnObjects(ids.Cast<Nakama.StorageObjectId>());
        }
    }

    /// <summary>Every object of the type's collection on the server.</summary>
    public static async Task<List<T>> LoadAllRemoteAsync()
    {
        var list = new List<T>();
        await LoadAllRemoteAsync(list).ConfigureAwait(true);
        return list;
    }

    public static async Task LoadAllRemoteAsync(ICollection<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var values = await RequireServer().RetrieveCollectionAsync(Database.GetDatabaseCollection<T>()).ConfigureAwait(true);
        foreach (var value in values)
        {
            list.Add(LoadJSON(value));
        }
    }

    public static void EnqueueSaveCollection(IEnumerable<T> records)
    {
        foreach (var record in records)
        {
            record.EnqueueSaveRemote();
        }
    }

    public static async Task<IReadOnlyList<string>> SaveCollectionRemoteAsync(IEnumerable<T> records)
    {
        EnqueueSaveCollection(records);
        return await RequireServer().ProcessWriteQueueAsync().ConfigureAwait(true);
    }

    public static void EnqueueDeleteRemoteCollection(IEnumerable<T> records)
    {
        foreach (var record in records)
        {
            record.EnqueueDeleteRemote();
        }
    }

    public static async Task DeleteRemoteCollectionAsync(IEnumerable<T> records)
    {
        EnqueueDeleteRemoteCollection(records);
        await RequireServer().ProcessDeleteQueueAsync().ConfigureAwait(true);
    }

    /// <summary>This user's own copy of this record on the server, as a new object; this record is not changed.</summary>
    public Task<T?> ReloadRemoteAsync() => LoadRemoteAsync(instanceId, null, true);

    public void EnqueueWriteObject() => RequireServer().EnqueueWriteObject(GetCollection(), instanceId, ToJSON());

    public virtual void EnqueueSaveRemote()
    {
        if (Database.Paused)
        {
            Database.EnqueueEdit(this, nameof(EnqueueSaveRemote), EnqueueSaveRemote);
            return;
        }

        SaveLocal();
        EnqueueWriteObject();
    }

    public virtual void SaveRemote()
    {
        EnqueueSaveRemote();
        if (Database.Paused)
        {
            return;
        }

        try
        {
            _ = RequireServer().ProcessWriteQueueAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
        {
            Log.Error(Database.LogCategory, "Could not start the storage write: " + e);
        }
    }

    public virtual async Task<IReadOnlyList<string>> SaveRemoteAsync()
    {
        EnqueueSaveRemote();
        return await RequireServer().ProcessWriteQueueAsync().ConfigureAwait(true);
    }

    public virtual void EnqueueDeleteRemote()
    {
        if (Database.Paused)
        {
            Database.EnqueueEdit(this, nameof(EnqueueDeleteRemote), EnqueueDeleteRemote);
            return;
        }

        Delete();
        RequireServer().EnqueueDeleteObject(GetCollection(), instanceId);
    }

    public virtual void DeleteRemote()
    {
        EnqueueDeleteRemote();
        _ = RequireServer().ProcessDeleteQueueAsync();
    }

    public virtual async Task DeleteRemoteAsync()
    {
        EnqueueDeleteRemote();
        await RequireServer().ProcessDeleteQueueAsync().ConfigureAwait(true);
    }

    private static IRecordServer RequireServer() =>
        Database.Server ?? throw new InvalidOperationException("The game server is not set up; remote records are unavailable.");
}
