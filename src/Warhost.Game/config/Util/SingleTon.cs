namespace Util;

/// <summary>Base of lazily created plain singletons: <see cref="It"/> creates the object on first use, then runs <see cref="Init"/>.</summary>
public abstract class SingleTon<T>
    where T : SingleTon<T>, new()
{
    private static T? _instance;

    /// <summary>The single object; first use happens on the main thread.</summary>
    public static T It
    {
        get
        {
            if (_instance is null)
            {
                // Stored before Init so that an Init reaching back to It finds this object, not a second one.
                _instance = new T();
                _instance.Init();
            }

            return _instance;
        }
    }

    /// <summary>Set-up of the single object, run once after it is created.</summary>
    protected virtual void Init()
    {
    }
}
