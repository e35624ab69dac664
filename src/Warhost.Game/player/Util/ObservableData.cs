namespace Util;

/// <summary>A profile value under a key; screens learn of its changes by that key.</summary>
public class ObservableData<T>
{
    private T _value;

    public ObservableData(string key, T value)
    {
        _key = key;
        _value = value;
    }

    protected readonly string _key;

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

    protected virtual void OnValueChange()
    {
    }
}
