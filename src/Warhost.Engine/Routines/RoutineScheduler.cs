using System.Collections;
using Warhost.Engine.Logging;
using Warhost.Engine.Scenes;
using Warhost.Engine.Timing;

namespace Warhost.Engine.Routines;

/// <summary>
/// Advances timed routines once per frame. A routine's first step runs at once inside <see cref="Start"/>; after
/// that, each yielded value says what to wait for: null (the next frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitSecondsUnscaled"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, a nested step sequence, another
/// <see cref="Routine"/>, an <see cref="IFrameOperation"/> or a <see cref="Task"/>; anything else waits one frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly FrameClock _clock;
    private readonly List<Routine> _running = [];

    public RoutineScheduler(FrameClock clock) => _clock = clock;

    public int RunningCount => _running.Count;

    public Routine Start(IEnumerator steps, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(steps, owner);
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is not null)
        {
            routine.IsRunning = false;
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    /// <summary>Steps every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    public void Update()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (routine.IsRunning && IsWaitOver(routine))
            {
                Advance(routine);
            }
        }

        _running.RemoveAll(r => !r.IsRunning);
    }

    private bool IsWaitOver(Routine routine) => routine.Wait switch
    {
        null => true,
        WaitSeconds => _clock.Time >= routine.WaitUntilTime,
        WaitSecondsUnscaled => _clock.UnscaledTime >= routine.WaitUntilTime,
        WaitUntil w => w.Condition(),
        WaitWhile w => !w.Condition(),
        Routine other => !other.IsRunning,
        IFrameOperation op => op.IsDone,
        Task task => task.IsCompleted,
        _ => true,
    };

    private void Advance(Routine routine)
    {
        routine.Wait = null;
        while (routine.IsRunning)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("Routine", "A routine failed and was stopped: " + e.Message, e);
                routine.IsRunning = false;
                return;
            }

            if (!moved)
            {
                routine.Stack.Pop();
                if (routine.Stack.Count == 0)
                {
                    routine.IsRunning = false;
                    return;
                }

                // The nested sequence finished: its parent goes on in the same frame.
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    routine.WaitUntilTime = _clock.Time + w.Seconds;
                    break;
                case WaitSecondsUnscaled w:
                    routine.WaitUntilTime = _clock.UnscaledTime + w.Seconds;
                    break;
            }

            routine.Wait = top.Current;
            return;
        }
    }
}
