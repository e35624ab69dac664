using Warhost.Backend;
using Warhost.Engine.Logging;

namespace Util;

/// <summary>
/// A profile value bound to a save key: it reads its value from the store when made, writes it back on every change,
/// and reads it again when the whole profile is reloaded. The key is also the name of its change event.
/// </summary>
public class AutoSaveData<T> : ObservableData<T>, ISavable
{
    private const string LogCategory = "Save";

    /// <summary>The value used while the key is absent from the store.</summary>
    public readonly T defaultValue;

    /// <summary>Whether the cell's writes ask for a server write of its collection.</summary>
    public readonly bool sendtoServer;

    private readonly SaneRange<T>? _range;

    /// <summary>A cell read from the store at once; it reads again whenever the run's profile is reloaded.</summary>
    public AutoSaveData(string key, T defaultValue, bool sendtoServer = true)
        : this(key, defaultValue, sendtoServer, true)
    {
        if (VLMStartup.Instance is { } startup)
        {
            startup.playerData.OnReloadData += ReloadData;
        }
    }

    /// <summary>
    /// A cell that holds its default and reads the store only when <paramref name="load"/> is set; a stored value
    /// outside <paramref name="range"/> is read as the nearest value inside it. Its owner puts its reload on the
    /// profile's reload hook.
    /// </summary>
    internal AutoSaveData(string key, T defaultValue, bool sendtoServer, bool load, SaneRange<T>? range = null)
        : base(key)
    {
        this.defaultValue = defaultValue;
        SetValueQuietly(defaultValue);
        this.sendtoServer = sendtoServer;
        _range = range;
        if (load)
        {
            Load();
        }
    }

    /// <summary>
    /// The last read found a stored value it could not take (another kind, or an unreadable file): the cell holds its
    /// default, and the stored value is kept until the cell is changed.
    /// </summary>
    public bool LoadFailed { get; private set; }

    /// <summary>Raises the event, then writes the value.</summary>
    public override void OnValueChange()
    {
        base.OnValueChange();
        Save();
    }

    /// <summary>Writes the value to the store without an event.</summary>
    public virtual void Save() => SaveDataManager.It.ChangeData(_key, Value, sendtoServer);

    public virtual void Load() => LoadFailed = !SaveDataManager.It.ReadData(_key, defaultValue, sendtoServer, LoadDataFinish);

    /// <summary>
    /// Takes a read value: raises the event and writes the value back, with the cell's own server flag once the
    /// collection is reconciled with the server, else local-only (which also clears a pending server write).
    /// </summary>
    public void LoadDataFinish(T tv, bool islocalData)
    {
        if (_range is not null && tv is not null)
        {
            var sane = _range.Nearest(tv);
            if (!EqualityComparer<T>.Default.Equals(sane, tv))
            {
                // The stored file keeps its value until the write-back below reaches it at the next save.
                var collection = _key.Split('/', '\\')[0];
                Log.Warning(LogCategory, $"The saved value \"{_key}\" of the collection \"{collection}\" is {_range.Describe(tv)}, outside {_range.Allowed}; it is read as {_range.Describe(sane)}.");
                tv = sane;
            }
        }

        SetValueQuietly(tv);
        if (!islocalData)
        {
            OnValueChange();
            return;
        }

        base.OnValueChange();
        SaveDataManager.It.ChangeData(_key, Value, false);
    }

    public void ReloadData() => Load();
}
