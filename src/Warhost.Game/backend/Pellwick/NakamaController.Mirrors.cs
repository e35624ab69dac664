using Nakama;
using Warhost.Engine.Logging;

namespace Pellwick;

/// <summary>
/// The local mirror of the storage queues: one small record per queued write or delete (collection and key, named
/// collection + "_" + key), written when it is queued and renewed after every send, so that the queues could be
/// rebuilt after a restart (<see cref="InitWriteQueue"/>, <see cref="InitDeleteQueue"/>). A mirror that cannot be
/// written is logged and never holds up the queue.
/// </summary>
public partial class NakamaController
{
    private static readonly object MirrorGate = new();

    /// <summary>The mirror record of one queued write.</summary>
    public sealed class PersistentReferenceWrite : PersistentData<PersistentReferenceWrite>
    {
#pragma warning disable IDE1006 // The names are the record's JSON keys.
        public string? collection;
        public string? key;
#pragma warning restore IDE1006
    }

    /// <summary>The mirror record of one queued delete.</summary>
    public sealed class PersistentReferenceDelete : PersistentData<PersistentReferenceDelete>
    {
#pragma warning disable IDE1006 // The names are the record's JSON keys.
        public string? collection;
        public string? key;
#pragma warning restore IDE1006
    }

    /// <summary>Writes the mirror record of a queued write, replacing one of the same object.</summary>
    public static void CreatePersistentWriteRef(WriteStorageObject write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Mirror(() => new PersistentReferenceWrite { instanceId = write.collection + "_" + write.key, collection = write.collection, key = write.key }.SaveLocal());
    }

    /// <summary>Writes the mirror record of a queued delete.</summary>
    public static void CreatePersistentReferenceDelete(IApiReadStorageObjectId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        Mirror(() => new PersistentReferenceDelete { instanceId = id.Collection + "_" + id.Key, collection = id.Collection, key = id.Key }.SaveLocal());
    }

    /// <summary>Takes a write off the queue without sending it; its mirror record stays.</summary>
    public static void DequeueWriteObject(WriteStorageObject write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Instance?.Dequeue(write);
    }

    /// <summary>Empties the write queue and deletes every write mirror.</summary>
    public static void ClearWriteQueue() => Instance?.ClearQueues(writes: true, deletes: false);

    /// <summary>Empties the delete queue and deletes every delete mirror.</summary>
    public static void ClearDeleteQueue() => Instance?.ClearQueues(writes: false, deletes: true);

    /// <summary>Both clears, writes first.</summary>
    public static void ClearAllQueues() => Instance?.ClearQueues(writes: true, deletes: true);

    /// <summary>
    /// Queues again every write a mirror names whose record is loaded as a remote record (its current content);
    /// mirrors of records not loaded are skipped.
    /// </summary>
    public static void InitWriteQueue()
    {
        if (Instance is not { } controller)
        {
            return;
        }

        foreach (var mirror in LoadMirrors<PersistentReferenceWrite>())
        {
            if (mirror.collection is not { } collection || mirror.key is not { } key
                || Database.GetInstance(collection, key) is not IPersistentDataRemote record
                || controller.PendingWrites.Any(w => w.collection == collection && w.key == key))
            {
                continue;
            }

            Log.Info(LogCategory, "<color=green>Adding to write queue - " + collection + "/" + key + "</color>");
            record.EnqueueWriteObject();
        }
    }

    /// <summary>Queues again every delete a mirror names that is not queued.</summary>
    public static void InitDeleteQueue()
    {
        if (Instance is not { } controller)
        {
            return;
        }

        foreach (var mirror in LoadMirrors<PersistentReferenceDelete>())
        {
            if (mirror.collection is { } collection && mirror.key is { } key)
            {
                controller.EnqueueDeleteObject(collection, key);
            }
        }
    }

    /// <summary>Takes a write off the queue without sending it (by collection and key); its mirror stays.</summary>
    public void Dequeue(WriteStorageObject write)
    {
        ArgumentNullException.ThrowIfNull(write);
        lock (_queueGate)
        {
            _writeQueue.RemoveAll(w => w.InstanceId == write.InstanceId);
        }
    }

    private void ClearQueues(bool writes, bool deletes)
    {
        if (writes)
        {
            lock (_queueGate)
            {
                _writeQueue.Clear();
            }

            Mirror(PersistentReferenceWrite.DeleteAllInstances);
        }

        if (deletes)
        {
            lock (_queueGate)
            {
                _deleteQueue.Clear();
            }

            Mirror(PersistentReferenceDelete.DeleteAllInstances);
        }
    }

    // After a send the mirrors are written anew from the queue: what is left (kept, or queued meanwhile), no more.
    private void RenewWriteMirrors()
    {
        var left = PendingWrites;
        Mirror(() =>
        {
            PersistentReferenceWrite.DeleteAllInstances();
            foreach (var write in left)
            {
                CreatePersistentWriteRef(write);
            }
        });
    }

    private void RenewDeleteMirrors()
    {
        StorageObjectId[] left;
        lock (_queueGate)
        {
            left = _deleteQueue.Values.ToArray();
        }

        Mirror(() =>
        {
            PersistentReferenceDelete.DeleteAllInstances();
            foreach (var id in left)
            {
                CreatePersistentReferenceDelete(id);
            }
        });
    }

    private static List<T> LoadMirrors<T>()
        where T : PersistentData<T>, new()
    {
        var loaded = new List<T>();
        Mirror(() => loaded.AddRange(PersistentData<T>.LoadAll()));
        return loaded;
    }

    private static void Mirror(Action write)
    {
        // Only into the run's own data folder: a host that named none keeps no mirror.
        if (!Database.HasPersistentDataPath)
        {
            return;
        }

        try
        {
            lock (MirrorGate)
            {
                write();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning(LogCategory, "The local record of the storage queue could not be kept: " + e.Message);
        }
    }
}
