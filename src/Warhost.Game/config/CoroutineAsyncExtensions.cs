using System.Collections;
using Warhost.Engine.Routines;

namespace Pellwick;

/// <summary>Makes frame-based steps awaitable: step sequences, running routines, wait conditions and operations.</summary>
public static class CoroutineAsyncExtensions
{
    public static CoroutineAsyncBridge GetAwaiter(this IEnumerator steps) => CoroutineAsyncBridge.Start(steps);

    public static CoroutineAsyncBridge GetAwaiter(this Routine running) => CoroutineAsyncBridge.Start(running);

    public static CoroutineAsyncBridge GetAwaiter(this WaitSeconds wait) => CoroutineAsyncBridge.Start(wait);

    public static CoroutineAsyncBridge GetAwaiter(this WaitSecondsUnscaled wait) => CoroutineAsyncBridge.Start(wait);

    public static CoroutineAsyncBridge GetAwaiter(this WaitUntil wait) => CoroutineAsyncBridge.Start(wait);

    public static CoroutineAsyncBridge GetAwaiter(this WaitWhile wait) => CoroutineAsyncBridge.Start(wait);

    /// <summary>Loading operations and web requests: the await gives back the operation itself.</summary>
    public static CoroutineAsyncBridge<T> GetAwaiter<T>(this T operation)
        where T : IFrameOperation => CoroutineAsyncBridge<T>.Start(operation);
}
