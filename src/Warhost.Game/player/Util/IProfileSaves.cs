namespace Util;

/// <summary>The save store as the profile's frame step uses it.</summary>
public interface IProfileSaves
{
    /// <summary>Writes every collection changed since the last call to the local saves.</summary>
    void SaveChangedCollections();

    /// <summary>Sends the collections marked for the server, when its gate has passed.</summary>
    void SendToServerIfDue(long nowMilliseconds);
}
