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

    /// <summary>The server-owned object "Singleton" of this type, or none when the server holds none.</summary>
    public static Task<T?> LoadRemoteAsyncSystem() => LoadRemoteAsync(null, null, false);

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
