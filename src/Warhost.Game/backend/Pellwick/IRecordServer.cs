namespace Pellwick;

/// <summary>
/// What the records need of the game server: storage reads, the write and delete queues and the connection
/// state. The backend client implements it; collections are record type names and keys instance ids.
/// </summary>
public interface IRecordServer
{
    /// <summary>Runs the authentication flow when there is no session yet and returns the session's user id.</summary>
    Task<string?> AuthenticatedUserIdAsync();

    /// <summary>The JSON value of one storage object, or none when the server holds no such object.</summary>
    Task<string?> ReadStorageObjectAsync(string collection, string key, string? ownerId);

    /// <summary>The JSON values of every object of the collection.</summary>
    Task<IReadOnlyList<string>> RetrieveCollectionAsync(string collection);

    void EnqueueWriteObject(string collection, string key, string value);

    void EnqueueDeleteObject(string collection, string key);

    /// <summary>Sends the queued writes; the server's acknowledgements.</summary>
    Task<IReadOnlyList<string>> ProcessWriteQueueAsync();

    Task ProcessDeleteQueueAsync();

    /// <summary>Starts flushing both queues without waiting.</summary>
    void ProcessAllQueues();

    /// <summary>
    /// The address of a key-authorised RPC (server-owned records are read this way, without a session); built with
    /// <see cref="RpcUri.GetUriForRpc"/> from the server settings, whose HTTP key is never shipped or logged.
    /// </summary>
    Uri GetUriForRpc(string id);

    /// <summary>The server settings for reading server-owned records with the HTTP key; none while no key is set.</summary>
    ServerConfig? SystemStorageSettings { get; }

    /// <summary>Told when a read failed: marks the connection Offline when the device has no internet.</summary>
    void OnReadFailed(Exception error);
}
