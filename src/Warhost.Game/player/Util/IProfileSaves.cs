namespace Util;

/// <summary>The save store as the profile's frame step uses it.</summary>
public interface IProfileSaves
{
    /// <summary>
    /// Writes every collection changed since the last call to the local saves, as one step; a large save may take
    /// a few frames, within the frame's budget.
    /// </summary>
    void SaveChangedCollectionsWithinFrameBudget();

    /// <summary>Sends the collections marked for the server, when its gate has passed.</summary>
    void SendToServerIfDue(long nowMilliseconds);
}
