namespace Util;

/// <summary>A profile value bound to a save key, with the default used while the key is absent.</summary>
public class AutoSaveData<T> : ObservableData<T>
{
    public AutoSaveData(string key, T defaultValue, bool sendtoServer = true)
        : base(key, defaultValue)
    {
        this.defaultValue = defaultValue;
        this.sendtoServer = sendtoServer;
    }

    public readonly T defaultValue;

    /// <summary>Whether a change asks for a server write of the cell's collection.</summary>
    public readonly bool sendtoServer;
}
