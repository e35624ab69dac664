namespace Pellwick;

/// <summary>
/// A free list of reusable objects of one type, last returned first out. Main thread only; objects are handed out
/// as they were returned (nothing is cleared), and there is no size limit.
/// </summary>
public static class ObjectPool<T>
    where T : class, new()
{
    public static readonly List<T> ObjectsAvailable = [];

    /// <summary>The most recently returned object, or a new one when none is free.</summary>
    public static T GetObject()
    {
        var last = ObjectsAvailable.Count - 1;
        if (last < 0)
        {
            return new T();
        }

        var item = ObjectsAvailable[last];
        ObjectsAvailable.RemoveAt(last);
        return item;
    }

    public static void ReturnObject(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ObjectsAvailable.Add(item);
    }

    /// <summary>Returns every object of the sequence, in order.</summary>
    public static void ReturnObjects(IEnumerable<T> items)
    {
        foreach (var item in items)
        {
            ReturnObject(item);
        }
    }
}
