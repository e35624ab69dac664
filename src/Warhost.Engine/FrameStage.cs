using Warhost.Engine.Logging;

namespace Warhost.Engine;

/// <summary>
/// A per-frame hook list that raises its handlers in subscription order without allocating: the handler array is
/// rebuilt on subscribe and unsubscribe, never per frame. A failing handler is logged and the others still run.
/// </summary>
internal sealed class FrameStage
{
    private Action<Timing.FrameClock>[] _handlers = [];

    public void Add(Action<Timing.FrameClock> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = [.. _handlers, handler];
    }

    public void Remove(Action<Timing.FrameClock> handler)
    {
        var index = Array.LastIndexOf(_handlers, handler);
        if (index >= 0)
        {
            _handlers = [.. _handlers[..index], .. _handlers[(index + 1)..]];
        }
    }

    public void Raise(Timing.FrameClock clock)
    {
        // A handler that subscribes or unsubscribes while we run changes the next frame's list, not this one.
        var handlers = _handlers;
        foreach (var handler in handlers)
        {
            try
            {
                handler(clock);
            }
            catch (Exception e)
            {
                Log.Error("Engine", "A frame stage failed: " + e.Message, e);
            }
        }
    }
}
