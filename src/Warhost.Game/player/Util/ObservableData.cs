namespace Util;

/// <summary>
/// A value under a key that announces every assignment on the event bus under that key, also when the value is
/// unchanged; screens subscribe to the key and redraw.
/// </summary>
public class ObservableData<T>
{
    private T _value = default!;

    /// <summary>Passed to every listener with each change; profile operations attach and fill it, and it stays attached.</summary>
    public EventArgs? eventArgs;

    protected readonly string _key;

    public ObservableData(string NotificationCenterKey)
    {
        ArgumentNullException.ThrowIfNull(NotificationCenterKey);
        _key = NotificationCenterKey;
    }

    /// <summary>The event name on the bus; for a saved cell also its save key.</summary>
    public string Key => _key;

    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            OnValueChange();
        }
    }

    public void AddObserver(EventHandler handler) => NotificationCenter.It.AddEventHandler(_key, handler);

    public void RemoveObserver(EventHandler handler) => NotificationCenter.It.RemoveEventHandler(_key, handler);

    /// <summary>Removes every handler of the key, also those other code added for it.</summary>
    public void RemoveAllObserver() => NotificationCenter.It.RemoveEventHandler(_key);

    /// <summary>Raises the key's event with <see cref="eventArgs"/>.</summary>
    public virtual void OnValueChange() => NotificationCenter.It.NotifyEvent(_key, eventArgs ?? EventArgs.Empty);

    /// <summary>Stores the value without raising the event.</summary>
    protected void SetValueQuietly(T value) => _value = value;

    /// <summary>Replaces the value without an event or a save (a copy that is about to be changed and announced).</summary>
    internal void SetQuietly(T value) => _value = value;
}
