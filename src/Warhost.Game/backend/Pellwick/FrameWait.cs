using Warhost.Engine;
using Warhost.Engine.Threading;

namespace Pellwick;

/// <summary>Waits that check their condition once per frame on the main thread.</summary>
internal static class FrameWait
{
    /// <summary>
    /// Completes once <paramref name="condition"/> holds, checking at once and then once per frame. Off the main
    /// thread (no frame loop to follow) it checks every few milliseconds instead.
    /// </summary>
    public static async Task Until(Func<bool> condition)
    {
        while (!condition())
        {
            if (EngineHost.HasCurrent && EngineHost.Current.MainThread.IsMainThread)
            {
                await NextFrame(EngineHost.Current.MainThread).ConfigureAwait(true);
            }
            else
            {
                await Task.Delay(5).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Completes at the next pump of the main-thread queue, that is, the next frame.</summary>
    public static Task NextFrame(MainThreadContext main)
    {
        var next = new TaskCompletionSource();
        main.Enqueue(next.SetResult);
        return next.Task;
    }
}
