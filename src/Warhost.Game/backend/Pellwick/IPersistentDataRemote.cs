namespace Pellwick;

/// <summary>A record that is also a storage object on the game server.</summary>
public interface IPersistentDataRemote
{
    /// <summary>Queues the record's write object as it stands (the storage queue's rebuild uses it).</summary>
    void EnqueueWriteObject();

    void EnqueueSaveRemote();

    void SaveRemote();

    Task<IReadOnlyList<string>> SaveRemoteAsync();

    void EnqueueDeleteRemote();

    void DeleteRemote();

    Task DeleteRemoteAsync();
}
