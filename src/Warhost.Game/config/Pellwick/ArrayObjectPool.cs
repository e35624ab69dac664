namespace Pellwick;

/// <summary>
/// Free arrays of one element type, kept by exact length, last returned first out. Main thread only; a reused
/// array still holds what it held when returned (the copy operations overwrite every element).
/// </summary>
public static class ArrayObjectPool<T>
{
    /// <summary>Entry L holds the free arrays of exactly L elements, or none; the list of lengths only grows.</summary>
    internal static readonly List<List<T[]>?> _Arrays = [];

    /// <summary>A free array of exactly that length, or a new one.</summary>
    public static T[] GetArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length < _Arrays.Count && _Arrays[length] is { Count: > 0 } free)
        {
            var last = free.Count - 1;
            var array = free[last];
            free.RemoveAt(last);
            return array;
        }

        return new T[length];
    }

    /// <summary>Keeps the array for reuse under its length; a missing array is ignored.</summary>
    public static void ReturnArray(T[]? array)
    {
        if (array is null)
        {
            return;
        }

        var length = array.Length;
        while (_Arrays.Count <= length)
        {
            _Arrays.Add(null);
        }

        (_Arrays[length] ??= new List<T[]>(1)).Add(array);
    }

    /// <summary>A pooled array holding the list's elements in index order.</summary>
    public static T[] CopyList(IReadOnlyList<T> list)
    {
        var array = GetArray(list.Count);
        for (var i = 0; i < array.Length; i++)
        {
            array[i] = list[i];
        }

        return array;
    }

    /// <summary>A pooled array holding the collection's elements in enumeration order.</summary>
    public static T[] CopyCollection(IReadOnlyCollection<T> collection)
    {
        var array = GetArray(collection.Count);
        var i = 0;
        foreach (var item in collection)
        {
            if (i == array.Length)
            {
                break;
            }

            array[i++] = item;
        }

        return array;
    }

    /// <summary>A pooled array holding the dictionary's values in enumeration order.</summary>
    public static T[] CopyDictionaryValues<TKey>(IReadOnlyDictionary<TKey, T> dictionary)
    {
        var array = GetArray(dictionary.Count);
        var i = 0;
        foreach (var value in dictionary.Values)
        {
            if (i == array.Length)
            {
                break;
            }

            array[i++] = value;
        }

        return array;
    }
}
