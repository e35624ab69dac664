using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Warhost.Engine.Ecs;

internal enum CommandOp
{
    Create,
    Instantiate,
    Destroy,
    Add,
    Set,
    Remove,
}

[StructLayout(LayoutKind.Sequential)]
internal struct CommandHeader
{
    public CommandOp Op;
    public int SortKey;
    public Entity Target;

    /// <summary>The component type, or for a create the archetype id.</summary>
    public int TypeIndex;

    public int PayloadSize;
}

/// <summary>
/// The commands one thread recorded into a command buffer, as packed headers and values in a reused byte array.
/// Entities created by the buffer are named by placeholders: a negative index (the creation's number within the
/// stream) and the stream's id as version, so placeholders from different threads never collide.
/// </summary>
internal sealed unsafe class CommandStream
{
    private const int InitialBytes = 1024;
    private const int InitialCommands = 64;

    // A stream that outgrows its first size belongs to a busy recorder (a battle's combat systems record tens of
    // kilobytes a frame, more as the fighting grows): it jumps straight to a busy size, so its later frames find
    // room instead of doubling their way up through the first minutes of a battle.
    private const int BusyBytes = 128 * 1024;
    private const int BusyCommands = 2048;
    private const int BusyCreations = 1024;

    /// <summary>
    /// A stream; <paramref name="roomShare"/> above 0 starts it with that share of the busy size (the pooled
    /// buffers of the frame's systems: their direct stream whole, each thread's stream an eighth).
    /// </summary>
    public CommandStream(int id, float roomShare = 0f)
    {
        Id = id;
        if (roomShare > 0f)
        {
            Data = new byte[(int)(BusyBytes * roomShare)];
            Offsets = new int[(int)(BusyCommands * roomShare)];
            Created = new Entity[(int)(BusyCreations * roomShare)];
        }
    }

    public int Id { get; }

    public byte[] Data { get; private set; } = new byte[InitialBytes];

    public int Length { get; private set; }

    public int Count { get; private set; }

    /// <summary>Start of each command in <see cref="Data"/>, in recording order.</summary>
    public int[] Offsets { get; private set; } = new int[InitialCommands];

    public int CreatedCount { get; private set; }

    /// <summary>The real entity behind each placeholder, filled as creations play back.</summary>
    public Entity[] Created { get; private set; } = new Entity[InitialCommands];

    public Entity NextPlaceholder(out int localId)
    {
        localId = CreatedCount++;
        if (localId == Created.Length)
        {
            var created = Created;
            Array.Resize(ref created, Math.Max(created.Length * 2, BusyCreations));
            Created = created;
        }

        return new Entity(-(localId + 1), Id);
    }

    public void Write(CommandOp op, int sortKey, Entity target, int typeIndex, void* payload, int payloadSize)
    {
        var needed = Length + sizeof(CommandHeader) + payloadSize;
        if (needed > Data.Length)
        {
            var data = Data;
            Array.Resize(ref data, Math.Max(needed, Math.Max(data.Length * 2, BusyBytes)));
            Data = data;
        }

        if (Count == Offsets.Length)
        {
            var offsets = Offsets;
            Array.Resize(ref offsets, Math.Max(offsets.Length * 2, BusyCommands));
            Offsets = offsets;
        }

        Offsets[Count++] = Length;
        var header = new CommandHeader { Op = op, SortKey = sortKey, Target = target, TypeIndex = typeIndex, PayloadSize = payloadSize };
        Unsafe.WriteUnaligned(ref Data[Length], header);
        if (payloadSize > 0)
        {
            Unsafe.CopyBlockUnaligned(ref Data[Length + sizeof(CommandHeader)], ref Unsafe.AsRef<byte>(payload), (uint)payloadSize);
        }

        Length = needed;
    }

    public void ClearResolved() => Array.Clear(Created, 0, CreatedCount);

    public void Reset()
    {
        Length = 0;
        Count = 0;
        Array.Clear(Created, 0, CreatedCount);
        CreatedCount = 0;
    }
}
