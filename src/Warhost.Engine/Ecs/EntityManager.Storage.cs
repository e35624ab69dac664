using System.Runtime.CompilerServices;

namespace Warhost.Engine.Ecs;

/// <summary>
/// Row and chunk storage of the entity manager: rows are appended to an archetype's last chunk; a removed row
/// is marked dead and the gaps are closed, in order, when the outermost batch of changes ends, merging
/// neighbouring chunks that fit in one. Empty chunks go back to a pool shared by the world's archetypes.
/// </summary>
public sealed unsafe partial class EntityManager
{
    // Chunks a world said it will need at most (see Reserve); queries made later are sized for them too.
    private int _reservedChunks;

    /// <summary>
    /// Every entity index lies below this. It grows only when more entities live at once than ever before (or
    /// than reserved), so tables by entity index sized to it stay put through a battle.
    /// </summary>
    public int IndexCapacity => _records.Length;

    /// <summary>
    /// Makes room up front for <paramref name="entities"/> live entities and puts standard chunks in the pool
    /// until it holds <paramref name="spareChunks"/>, so a world that knows its peak size (a battle and its
    /// soldier budget) allocates nothing when it grows towards it mid-run. The chunk lists of archetypes and
    /// the chunk caches of queries (now and later made) get room for every chunk in use and in the pool.
    /// </summary>
    public void Reserve(int entities, int spareChunks)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(entities);
        ArgumentOutOfRangeException.ThrowIfNegative(spareChunks);
        if (_records.Length < entities + 1)
        {
            Array.Resize(ref _records, entities + 1);
        }

        _reusableIndices.EnsureCapacity(entities);
        if (!_chunkPools.TryGetValue(Archetype.ChunkBytes, out var pool))
        {
            pool = new Stack<Chunk>(spareChunks);
            _chunkPools.Add(Archetype.ChunkBytes, pool);
        }

        while (pool.Count < spareChunks)
        {
            pool.Push(new Chunk(Archetype.ChunkBytes));
        }

        var chunksInUse = 0;
        foreach (var archetype in _archetypes)
        {
            chunksInUse += archetype.Chunks.Count;
        }

        _reservedChunks = Math.Max(_reservedChunks, chunksInUse + spareChunks);
        foreach (var archetype in _archetypes)
        {
            archetype.Chunks.EnsureCapacity(_reservedChunks);
        }

        foreach (var query in _queries)
        {
            query.ReserveCache(_reservedChunks);
        }
    }

    private void AllocateRow(Archetype archetype, out Chunk chunk, out int row)
    {
        var chunks = archetype.Chunks;
        if (chunks.Count == 0 || chunks[^1].Count == archetype.ChunkCapacity)
        {
            chunk = RentChunk(archetype);
            chunks.Add(chunk);
        }
        else
        {
            chunk = chunks[^1];
        }

        row = chunk.Count++;
        archetype.EntityCount++;
    }

    // The last row just shrinks the chunk; any other row is marked dead and closed up when the batch ends.
    private void RemoveRow(Chunk chunk, int row)
    {
        var archetype = chunk.Archetype;
        archetype.EntityCount--;
        if (row == chunk.Count - 1)
        {
            chunk.Count--;
            while (chunk.Count > 0 && chunk.Entities[chunk.Count - 1].IsNull)
            {
                chunk.Count--;
                chunk.DeadCount--;
            }

            if (chunk.Count == 0)
            {
                MarkForCompaction(archetype);
            }

            return;
        }

        chunk.Entities[row] = Entity.Null;
        chunk.DeadCount++;
        MarkForCompaction(archetype);
    }

    private void MarkForCompaction(Archetype archetype)
    {
        if (!archetype.NeedsCompaction)
        {
            archetype.NeedsCompaction = true;
            _dirtyArchetypes.Add(archetype);
        }
    }

    private Chunk RentChunk(Archetype archetype)
    {
        var chunk = _chunkPools.TryGetValue(archetype.ChunkMemoryBytes, out var pool) && pool.Count > 0
            ? pool.Pop()
            : new Chunk(archetype.ChunkMemoryBytes);
        chunk.Archetype = archetype;
        chunk.Count = 0;
        chunk.DeadCount = 0;
        return chunk;
    }

    private void ReturnChunk(Chunk chunk)
    {
        // Pooled by size: an archetype whose single row outgrows a standard chunk (a large event) would
        // otherwise make a new chunk for every entity of it.
        chunk.Archetype = null!;
        if (!_chunkPools.TryGetValue(chunk.Bytes, out var pool))
        {
            pool = new Stack<Chunk>();
            _chunkPools.Add(chunk.Bytes, pool);
        }

        pool.Push(chunk);
    }

    // Closes the gaps left by removed rows, frees empty chunks and merges neighbours that fit in one, all
    // without changing the order of the entities.
    private void Compact()
    {
        foreach (var archetype in _dirtyArchetypes)
        {
            var chunks = archetype.Chunks;
            var kept = 0;
            Chunk? previous = null;
            for (var i = 0; i < chunks.Count; i++)
            {
                var chunk = chunks[i];
                if (chunk.DeadCount > 0)
                {
                    CloseGaps(chunk);
                }

                if (chunk.Count == 0)
                {
                    ReturnChunk(chunk);
                    continue;
                }

                if (previous != null && previous.Count + chunk.Count <= archetype.ChunkCapacity)
                {
                    AppendRows(chunk, previous);
                    ReturnChunk(chunk);
                    continue;
                }

                chunks[kept++] = chunk;
                previous = chunk;
            }

            chunks.RemoveRange(kept, chunks.Count - kept);
            archetype.NeedsCompaction = false;
        }

        _dirtyArchetypes.Clear();
    }

    private void CloseGaps(Chunk chunk)
    {
        var entities = chunk.Entities;
        var write = 0;
        var read = 0;
        while (read < chunk.Count)
        {
            if (entities[read].IsNull)
            {
                read++;
                continue;
            }

            var runStart = read;
            while (read < chunk.Count && !entities[read].IsNull)
            {
                read++;
            }

            var runLength = read - runStart;
            if (runStart != write)
            {
                MoveRun(chunk, runStart, chunk, write, runLength);
                for (var row = write; row < write + runLength; row++)
                {
                    _records[entities[row].Index].Row = row;
                }
            }

            write += runLength;
        }

        chunk.Count = write;
        chunk.DeadCount = 0;
    }

    private void AppendRows(Chunk source, Chunk target)
    {
        var start = target.Count;
        MoveRun(source, 0, target, start, source.Count);
        target.Count += source.Count;
        for (var row = start; row < target.Count; row++)
        {
            ref var record = ref _records[target.Entities[row].Index];
            record.Chunk = target;
            record.Row = row;
        }

        source.Count = 0;
    }

    // Both chunks belong to the same archetype; runs inside one chunk may overlap, which MemoryCopy allows.
    private static void MoveRun(Chunk source, int sourceRow, Chunk target, int targetRow, int rows)
    {
        var archetype = source.Archetype;
        var entityBytes = (long)rows * sizeof(Entity);
        Buffer.MemoryCopy(source.Entities + sourceRow, target.Entities + targetRow, entityBytes, entityBytes);
        for (var position = 0; position < archetype.Sizes.Length; position++)
        {
            var size = archetype.Sizes[position];
            if (size > 0)
            {
                var bytes = (long)rows * size;
                Buffer.MemoryCopy(source.Value(position, sourceRow), target.Value(position, targetRow), bytes, bytes);
            }
        }
    }
}
