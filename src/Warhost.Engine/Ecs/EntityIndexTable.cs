namespace Warhost.Engine.Ecs;

/// <summary>
/// Values by entity index, emptied at once: an entry counts only when written since the last <see cref="Clear"/>,
/// so a table rebuilt every frame never clears its memory. Sized to <see cref="EntityManager.IndexCapacity"/> it
/// does not grow mid-run; an index past its room grows it. Written on one thread; jobs may read it while nothing writes.
/// </summary>
public sealed class EntityIndexTable<T>
    where T : struct
{
    private Entry[] _entries = new Entry[64];
    private int _generation = 1;

    /// <summary>Room for every index below <paramref name="indexCapacity"/>.</summary>
    public void Reserve(int indexCapacity)
    {
        if (_entries.Length < indexCapacity)
        {
            Array.Resize(ref _entries, indexCapacity);
        }
    }

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        if (++_generation == 0)
        {
            Array.Clear(_entries);
            _generation = 1;
        }
    }

    /// <summary>Writes the entity's value, replacing any value at its index.</summary>
    public void Set(Entity entity, T value)
    {
        if (entity.Index >= 0)
        {
            SlotFor(entity.Index) = new Entry { Generation = _generation, Version = entity.Version, Value = value };
        }
    }

    /// <summary>Writes the entity's value unless its index holds one already; false when it did.</summary>
    public bool TryAdd(Entity entity, T value)
    {
        if (entity.Index < 0)
        {
            return false;
        }

        ref var slot = ref SlotFor(entity.Index);
        if (slot.Generation == _generation)
        {
            return false;
        }

        slot = new Entry { Generation = _generation, Version = entity.Version, Value = value };
        return true;
    }

    /// <summary>The value written for this very entity (index and version).</summary>
    public bool TryGet(Entity entity, out T value)
    {
        if (TryGetAtIndex(entity.Index, out value, out var version) && version == entity.Version)
        {
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>The value written at an index, whichever entity's it was.</summary>
    public bool TryGetAtIndex(int index, out T value) => TryGetAtIndex(index, out value, out _);

    private bool TryGetAtIndex(int index, out T value, out int version)
    {
        if ((uint)index < (uint)_entries.Length && _entries[index].Generation == _generation)
        {
            value = _entries[index].Value;
            version = _entries[index].Version;
            return true;
        }

        value = default;
        version = 0;
        return false;
    }

    private ref Entry SlotFor(int index)
    {
        if (index >= _entries.Length)
        {
            Array.Resize(ref _entries, Math.Max(index + 1, _entries.Length * 2));
        }

        return ref _entries[index];
    }

    private struct Entry
    {
        public int Generation;
        public int Version;
        public T Value;
    }
}
