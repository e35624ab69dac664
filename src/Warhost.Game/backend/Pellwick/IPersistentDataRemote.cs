namespace Pellwick;

/// <summary>A record that is also a storage object on the game server.</summary>
public interface IPersistentDataRemote
{
    void EnqueueSaveRemote();

    void SaveRemote();

    Task<IReadOnlyList<string>> SaveRemoteAsync();

    void EnqueueDeleteRemote();

    void DeleteRemote();

    Task DeleteRemoteAsync();
}
