using Warhost.Engine.Logging;

namespace Warhost.Engine.Ecs;

/// <summary>
/// Hands out command buffers during the frame and plays them back, in the order they were handed out, when it
/// updates. Buffers are pooled and start with room for a busy system's frame, so asking for one each frame
/// allocates nothing in steady state, whichever system gets which buffer.
/// </summary>
public abstract class EntityCommandBufferSystem : SystemBase
{
    private readonly List<EntityCommandBuffer> _pending = [];
    private readonly Stack<EntityCommandBuffer> _free = new();

    /// <summary>
    /// Moves on whenever a buffer is handed out or the buffers play back. While it stands where it stood when a
    /// caller took its buffer, that buffer is the last one handed out and has not played back: more direct
    /// commands recorded into it play back exactly as if they had gone into a new buffer.
    /// </summary>
    public int Version { get; private set; }

    protected override bool AlwaysUpdate => true;

    /// <summary>A buffer that plays back at this system's next update; main thread only.</summary>
    public EntityCommandBuffer CreateCommandBuffer()
    {
        var buffer = _free.Count > 0 ? _free.Pop() : new EntityCommandBuffer(EntityManager, busy: true);
        _pending.Add(buffer);
        Version++;
        return buffer;
    }

    protected override void OnUpdate()
    {
        try
        {
            // One failing buffer must not cost the others their commands.
            foreach (var buffer in _pending)
            {
                try
                {
                    buffer.Playback();
                }
                catch (Exception exception) when (World.CatchSystemExceptions)
                {
                    Log.Error("Ecs", $"{Name} could not play back a command buffer", exception);
                }
            }
        }
        finally
        {
            // Pushed last first, so next frame hands them out in the same order: a system that asks at the same
            // point each frame gets the buffer already grown to its size.
            Version++;
            for (var i = _pending.Count - 1; i >= 0; i--)
            {
                _free.Push(_pending[i]);
            }

            _pending.Clear();
        }
    }
}

/// <summary>
/// Plays back at the end of the simulation group, after the late simulation. Entities it creates in frame N are
/// seen by simulation systems from frame N + 1 (and by this frame's presentation).
/// </summary>
public sealed class EndSimulationCommandBufferSystem : EntityCommandBufferSystem
{
    protected override void DeclareOrder(SystemOrder order) =>
        order.InGroup<SimulationSystemGroup>().Last().After<LateSimulationSystemGroup>();
}

/// <summary>Plays back as the last step of the frame, after the presentation.</summary>
public sealed class EndFrameCommandBufferSystem : EntityCommandBufferSystem
{
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<PresentationSystemGroup>().Last();
}
