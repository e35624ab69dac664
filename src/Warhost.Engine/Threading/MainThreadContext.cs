using System.Collections.Concurrent;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Threading;

/// <summary>
/// The main thread's synchronisation context and action queue: posts from any thread wait in a queue that the
/// engine pumps once per frame, so <c>await</c> in game code resumes on the main thread. An exception thrown by a
/// posted callback (including one escaping an <c>async void</c> method) is logged with its stack and the pump goes on.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId;

    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that installed this context.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Callbacks waiting for the next pump.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Makes this the current context of the calling thread and records it as the main thread.</summary>
    public void Install()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    /// <summary>Queues an action for the main thread, from any thread.</summary>
    public void Enqueue(Action action) => _queue.Enqueue((static s => ((Action)s!).Invoke(), action));

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>Runs the callback at once on the main thread; from another thread, queues it and waits for the pump.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);

        // Send's contract is to block until the main thread has run the callback, however long that takes.
#pragma warning disable RS0030
        done.Wait();
#pragma warning restore RS0030
        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the callbacks that were queued before this call; ones queued while pumping wait for the next frame,
    /// so a continuation that awaits again cannot spin the frame forever.
    /// </summary>
    public int Pump()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            var count = _queue.Count;
            var ran = 0;
            while (ran < count && _queue.TryDequeue(out var item))
            {
                ran++;
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    Log.Error("MainThread", "A main-thread callback failed: " + e.Message, e);
                }
            }

            return ran;
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
