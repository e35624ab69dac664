using System.Collections;
using System.Runtime.CompilerServices;

namespace Pellwick;

/// <summary>
/// Lets asynchronous code await a frame-based step: awaiting starts a two-step routine on the
/// <see cref="Dispatcher"/> that waits for the target, then resumes the awaiting code on the main thread.
/// </summary>
public sealed class CoroutineAsyncBridge : INotifyCompletion
{
    private Action? _continuation;

    public bool IsCompleted { get; private set; }

    /// <summary>A new bridge whose waiting routine has already started on the dispatcher.</summary>
    public static CoroutineAsyncBridge Start(object target)
    {
        var bridge = new CoroutineAsyncBridge();
        Dispatcher.Singleton.StartCoroutine(BridgeSteps.Run(target, bridge.Complete));
        return bridge;
    }

    public CoroutineAsyncBridge GetAwaiter() => this;

    /// <summary>Stores the continuation, replacing an earlier one.</summary>
    public void OnCompleted(Action continuation) => _continuation = continuation;

    public void GetResult()
    {
        if (!IsCompleted)
        {
            throw new InvalidOperationException(BridgeSteps.NotCompletedMessage);
        }
    }

    private void Complete()
    {
        IsCompleted = true;
        _continuation?.Invoke();
    }
}

/// <summary>The awaitable bridge with a result: the awaited loading operation or web request itself.</summary>
public sealed class CoroutineAsyncBridge<T> : INotifyCompletion
{
    private Action? _continuation;

    private CoroutineAsyncBridge(T result) => this.result = result;

    public bool IsCompleted { get; private set; }

    // Kept under its established lower-case name: callers read the awaited object from it.
#pragma warning disable IDE1006
    public T result { get; }
#pragma warning restore IDE1006

    public static CoroutineAsyncBridge<T> Start(T target)
    {
        var bridge = new CoroutineAsyncBridge<T>(target);
        Dispatcher.Singleton.StartCoroutine(BridgeSteps.Run(target!, bridge.Complete));
        return bridge;
    }

    public CoroutineAsyncBridge<T> GetAwaiter() => this;

    public void OnCompleted(Action continuation) => _continuation = continuation;

    public T GetResult() =>
        IsCompleted ? result : throw new InvalidOperationException(BridgeSteps.NotCompletedMessage);

    private void Complete()
    {
        IsCompleted = true;
        _continuation?.Invoke();
    }
}

/// <summary>The two steps every bridge runs: hand the target to the scheduler, then complete.</summary>
internal static class BridgeSteps
{
    public const string NotCompletedMessage = "coroutine not yet completed";

    public static IEnumerator Run(object target, Action complete)
    {
        var startFrame = Warhost.Engine.EngineHost.Current.Clock.FrameCount;
        yield return target;

        // A target that finished at once must still not resume the caller inside Start, before it has
        // stored its continuation: the second step never runs before the next frame.
        if (Warhost.Engine.EngineHost.Current.Clock.FrameCount == startFrame)
        {
            yield return null;
        }

        complete();
    }
}
