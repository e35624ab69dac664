using System.Runtime.CompilerServices;
using Warhost.Engine.Jobs;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Ecs;

/// <summary>
/// Records structural changes (create, instantiate, destroy, add, set, remove) to apply later in one go, at a
/// fixed point of the frame. The direct methods are for one thread at a time (the main thread or one
/// single-threaded job); parallel jobs use <see cref="AsParallelWriter"/>.
/// </summary>
/// <remarks>
/// Playback order: the direct commands first, in recording order; then the parallel writer's commands by sort
/// key, and commands with the same key in the order they were recorded. Give each unit of parallel work its own
/// key (the entity-in-query index or the chunk index) and playback is the same on every run and every thread count.
/// Entities created by the buffer are placeholders until playback; use them as command targets only (a
/// placeholder stored inside a component stays a placeholder). Commands whose entity is gone by playback are
/// skipped and counted in one warning; destroying or removing from an entity that is already gone is no warning.
/// </remarks>
public sealed unsafe partial class EntityCommandBuffer
{
    private const string LogCategory = "Ecs";
    private const int DirectStreamId = 0;

    private const float ThreadStreamRoomShare = 1f / 8f;
    private readonly CommandStream _direct;
    private readonly bool _busy;
    private readonly object _streamGate = new();
    private CommandStream?[] _parallelStreams = new CommandStream?[16];
    private ulong[] _order = new ulong[64];
    private CommandStream[] _orderStream = new CommandStream[64];
    private int[] _orderOffset = new int[64];
    private int _skipped;

    public EntityCommandBuffer(EntityManager manager)
        : this(manager, busy: false)
    {
    }

    /// <summary>A buffer that starts with room for a busy system's frame (pooled buffers).</summary>
    internal EntityCommandBuffer(EntityManager manager, bool busy)
    {
        Manager = manager;
        _busy = busy;
        _direct = new CommandStream(DirectStreamId, busy ? 1f : 0f);
        if (busy)
        {
            // Parallel jobs small enough to run at once write from the thread that made the buffer (the main
            // thread): its stream comes with the buffer instead of with the first such job, whenever that runs.
            ThreadStream();
        }
    }

    public EntityManager Manager { get; }

    public int CommandCount
    {
        get
        {
            var count = _direct.Count;
            foreach (var stream in Volatile.Read(ref _parallelStreams))
            {
                count += stream?.Count ?? 0;
            }

            return count;
        }
    }

    public bool IsEmpty => CommandCount == 0;

    public Entity CreateEntity() => RecordCreate(_direct, 0, Manager.EmptyArchetype);

    public Entity CreateEntity(EntityArchetype archetype) => RecordCreate(_direct, 0, OwnArchetype(archetype));

    public Entity Instantiate(Entity template) => RecordInstantiate(_direct, 0, template);

    public void DestroyEntity(Entity entity) => _direct.Write(CommandOp.Destroy, 0, entity, 0, null, 0);

    /// <summary>Records the destruction of every entity matching <paramref name="query"/> now (not at playback).</summary>
    public void DestroyEntities(EntityQuery query)
    {
        Manager.RequireOwnQuery(query);
        foreach (var archetype in query.Archetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                for (var row = 0; row < chunk.Count; row++)
                {
                    DestroyEntity(chunk.Entities[row]);
                }
            }
        }
    }

    /// <summary>Adds a zeroed <typeparamref name="T"/> or a tag at playback; an existing value is kept.</summary>
    public void AddComponent<T>(Entity entity)
        where T : unmanaged => _direct.Write(CommandOp.Add, 0, entity, ComponentTypeId<T>.Value, null, 0);

    /// <summary>Adds <typeparamref name="T"/> with <paramref name="value"/> at playback, replacing any value the entity has then.</summary>
    public void AddComponent<T>(Entity entity, in T value)
        where T : unmanaged => RecordValue(_direct, CommandOp.Add, 0, entity, value);

    public void SetComponent<T>(Entity entity, in T value)
        where T : unmanaged => RecordValue(_direct, CommandOp.Set, 0, entity, value);

    public void RemoveComponent<T>(Entity entity)
        where T : unmanaged => _direct.Write(CommandOp.Remove, 0, entity, ComponentTypeId<T>.Value, null, 0);

    /// <summary>A writer that parallel jobs may use from many threads at once.</summary>
    public ParallelWriter AsParallelWriter() => new(this);

    /// <summary>Applies every recorded command to the world, then empties the buffer. Main thread only.</summary>
    public void Playback()
    {
        var manager = Manager;
        manager.BeginStructuralChange();
        try
        {
            _skipped = 0;
            Play(new DirectSequence(_direct));
            PlayParallelStreams();
        }
        finally
        {
            manager.EndStructuralChange();
            Clear();
        }

        if (_skipped > 0)
        {
            Log.Warning(LogCategory, $"Command buffer playback skipped {_skipped} command(s) whose entity no longer existed or lacked the component.");
        }
    }

    /// <summary>Drops every recorded command.</summary>
    public void Clear()
    {
        _direct.Reset();
        foreach (var stream in Volatile.Read(ref _parallelStreams))
        {
            stream?.Reset();
        }
    }

    private static Entity RecordCreate(CommandStream stream, int sortKey, Archetype archetype)
    {
        var placeholder = stream.NextPlaceholder(out var localId);
        stream.Write(CommandOp.Create, sortKey, placeholder, archetype.Id, &localId, sizeof(int));
        return placeholder;
    }

    private static Entity RecordInstantiate(CommandStream stream, int sortKey, Entity template)
    {
        var placeholder = stream.NextPlaceholder(out var localId);
        stream.Write(CommandOp.Instantiate, sortKey, template, 0, &localId, sizeof(int));
        return placeholder;
    }

    private static void RecordValue<T>(CommandStream stream, CommandOp op, int sortKey, Entity entity, in T value)
        where T : unmanaged
    {
        var copy = value;
        stream.Write(op, sortKey, entity, ComponentTypeId<T>.Value, &copy, ComponentTypeId<T>.Size);
    }

    private Archetype OwnArchetype(EntityArchetype archetype)
    {
        var inner = archetype.Archetype;
        var archetypes = Manager.Archetypes;
        if (inner == null || inner.Id >= archetypes.Count || archetypes[inner.Id] != inner)
        {
            throw new ArgumentException("The archetype belongs to another world or was never created.", nameof(archetype));
        }

        return inner;
    }

    private CommandStream ThreadStream()
    {
        var slot = ThreadSlot.Current;
        var streams = Volatile.Read(ref _parallelStreams);
        if (slot < streams.Length && streams[slot] is { } stream)
        {
            return stream;
        }

        lock (_streamGate)
        {
            streams = _parallelStreams;
            if (slot >= streams.Length)
            {
                Array.Resize(ref streams, Math.Max(slot + 1, streams.Length * 2));
            }
            else
            {
                streams = (CommandStream?[])streams.Clone();
            }

            stream = streams[slot] ??= new CommandStream(slot + 1, _busy ? ThreadStreamRoomShare : 0f);
            Volatile.Write(ref _parallelStreams, streams);
            return stream;
        }
    }

    private void PlayParallelStreams()
    {
        var streams = _parallelStreams;
        var total = 0;
        foreach (var stream in streams)
        {
            total += stream?.Count ?? 0;
        }

        if (total == 0)
        {
            return;
        }

        if (_order.Length < total)
        {
            var size = Math.Max(total, _order.Length * 2);
            _order = new ulong[size];
            _orderStream = new CommandStream[size];
            _orderOffset = new int[size];
        }

        // Key: the sort key (made unsigned, order kept) above the command's place in thread-then-recording order.
        var ordinal = 0;
        foreach (var stream in streams)
        {
            if (stream == null)
            {
                continue;
            }

            for (var i = 0; i < stream.Count; i++)
            {
                var offset = stream.Offsets[i];
                var sortKey = Unsafe.ReadUnaligned<CommandHeader>(ref stream.Data[offset]).SortKey;
                _order[ordinal] = ((ulong)(uint)(sortKey ^ int.MinValue) << 32) | (uint)ordinal;
                _orderStream[ordinal] = stream;
                _orderOffset[ordinal] = offset;
                ordinal++;
            }
        }

        _order.AsSpan(0, total).Sort();
        Play(new SortedSequence(this, total));
        Array.Clear(_orderStream, 0, total);
    }

    private void Play<TSequence>(TSequence sequence)
        where TSequence : struct, ICommandSequence
    {
        for (var i = 0; i < sequence.Count; i++)
        {
            var stream = sequence.StreamAt(i);
            var offset = sequence.OffsetAt(i);
            var header = Unsafe.ReadUnaligned<CommandHeader>(ref stream.Data[offset]);
            if (header.Op == CommandOp.Create)
            {
                i += CreateWithFollowingAdds(sequence, i, stream, header);
                continue;
            }

            Execute(stream, offset, header);
        }
    }

    // A creation and the adds to it that come straight after make the entity once, in its final archetype,
    // instead of moving it through every archetype in between. Returns how many adds it consumed.
    private int CreateWithFollowingAdds<TSequence>(TSequence sequence, int at, CommandStream stream, CommandHeader create)
        where TSequence : struct, ICommandSequence
    {
        var manager = Manager;
        var archetype = manager.Archetypes[create.TypeIndex];
        var end = at + 1;
        while (end < sequence.Count && sequence.StreamAt(end) == stream)
        {
            var add = Unsafe.ReadUnaligned<CommandHeader>(ref stream.Data[sequence.OffsetAt(end)]);
            if (add.Op != CommandOp.Add || add.Target != create.Target)
            {
                break;
            }

            if (!archetype.Has(add.TypeIndex))
            {
                archetype = manager.ArchetypeWith(archetype, add.TypeIndex);
            }

            end++;
        }

        var entity = manager.CreateUnchecked(archetype);
        fixed (byte* data = stream.Data)
        {
            stream.Created[*(int*)(data + sequence.OffsetAt(at) + sizeof(CommandHeader))] = entity;
            for (var i = at + 1; i < end; i++)
            {
                var offset = sequence.OffsetAt(i);
                var add = Unsafe.ReadUnaligned<CommandHeader>(ref stream.Data[offset]);
                if (add.PayloadSize > 0)
                {
                    manager.SetComponentUnchecked(entity, add.TypeIndex, data + offset + sizeof(CommandHeader));
                }
            }
        }

        return end - at - 1;
    }

    private void Execute(CommandStream stream, int offset, CommandHeader header)
    {
        var manager = Manager;
        fixed (byte* data = stream.Data)
        {
            var value = header.PayloadSize > 0 ? data + offset + sizeof(CommandHeader) : null;
            if (header.Op == CommandOp.Instantiate)
            {
                var template = Resolve(header.Target);
                if (manager.Exists(template))
                {
                    stream.Created[*(int*)value] = manager.InstantiateUnchecked(template);
                }
                else
                {
                    _skipped++;
                }

                return;
            }

            var target = Resolve(header.Target);
            var exists = manager.Exists(target);
            switch (header.Op)
            {
                case CommandOp.Destroy when exists:
                    manager.DestroyUnchecked(target);
                    break;
                case CommandOp.Remove when exists:
                    manager.RemoveComponentUnchecked(target, header.TypeIndex);
                    break;
                case CommandOp.Add when exists:
                    manager.AddComponentUnchecked(target, header.TypeIndex, value);
                    break;
                case CommandOp.Set when exists:
                    if (!manager.SetComponentUnchecked(target, header.TypeIndex, value))
                    {
                        _skipped++;
                    }

                    break;
                case CommandOp.Add or CommandOp.Set:
                    _skipped++;
                    break;
            }
        }
    }

    // A placeholder becomes the entity its creation made; one whose creation has not played (yet) is null.
    private Entity Resolve(Entity entity)
    {
        if (entity.Index >= 0)
        {
            return entity;
        }

        var stream = entity.Version == DirectStreamId ? _direct : StreamOfSlot(entity.Version - 1);
        var localId = -entity.Index - 1;
        return stream != null && localId < stream.CreatedCount ? stream.Created[localId] : Entity.Null;
    }

    private CommandStream? StreamOfSlot(int slot)
    {
        var streams = _parallelStreams;
        return (uint)slot < (uint)streams.Length ? streams[slot] : null;
    }

    /// <summary>The commands of one playback pass in order: the direct stream, or the sorted parallel streams.</summary>
    private interface ICommandSequence
    {
        int Count { get; }

        CommandStream StreamAt(int index);

        int OffsetAt(int index);
    }

    private readonly struct DirectSequence(CommandStream stream) : ICommandSequence
    {
        public int Count => stream.Count;

        public CommandStream StreamAt(int index) => stream;

        public int OffsetAt(int index) => stream.Offsets[index];
    }

    // The low half of each sorted key is the command's place in the gathered stream and offset arrays.
    private readonly struct SortedSequence(EntityCommandBuffer buffer, int count) : ICommandSequence
    {
        public int Count => count;

        public CommandStream StreamAt(int index) => buffer._orderStream[(int)(uint)buffer._order[index]];

        public int OffsetAt(int index) => buffer._orderOffset[(int)(uint)buffer._order[index]];
    }
}
