namespace Util;

// The server side of the store. Server storage comes with the backend client; until then nothing is sent and every
// collection keeps its server mark, so nothing is lost when it arrives.
public sealed partial class SaveDataManager
{
    /// <summary>Sends the collection to server storage once it is reconciled. Not connected to a server yet: does nothing.</summary>
    public void SaveToServer(string keys0)
    {
        LocalSaveFiles.CheckCollectionName(keys0);
    }
}
