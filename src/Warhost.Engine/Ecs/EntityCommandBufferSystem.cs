using Warhost.Engine.Logging;

namespace Warhost.Engine.Ecs;

/// <summary>
/// Hands out command buffers during the frame and plays them back, in the order they were handed out, when it
/// updates. Buffers are pooled, so asking for one each frame allocates nothing in steady state.
/// </summary>
public abstract class EntityCommandBufferSystem : SystemBase
{
    private readonly List<EntityCommandBuffer> _pending = [];
    private readonly Stack<EntityCommandBuffer> _free = new();

    protected override bool AlwaysUpdate => true;

    /// <summary>A buffer that plays back at this system's next update; main thread only.</summary>
    public EntityCommandBuffer CreateCommandBuffer()
    {
        var buffer = _free.Count > 0 ? _free.Pop() : new EntityCommandBuffer(EntityManager);
        _pending.Add(buffer);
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
            foreach (var buffer in _pending)
            {
                _free.Push(buffer);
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
