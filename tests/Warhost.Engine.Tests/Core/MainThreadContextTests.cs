/*
 * Checks how work gets back to the engine's main thread: through await, through an async void
 * handler that throws, and through actions queued from other threads. The test thread acts as the
 * main thread, and queued work runs only while the test drives frames with RunFrames or RunUntil.
 * The tests save the thread's synchronization context before creating a host and restore it at the
 * end, so that later tests on the same thread don't inherit it.
 */
using Warhost.TestSupport;

namespace Warhost.Engine.Tests.Core;

public sealed class MainThreadContextTests
{
    [Fact]
    public void An_awaited_delay_resumes_on_the_main_thread_in_a_later_frame()
    {
        var previous = SynchronizationContext.Current;
        try
        {
            using var host = TestHost.Create();
            var mainThread = Environment.CurrentManagedThreadId;
            int? resumedThread = null;
            long? resumedFrame = null;

            // Has to be called after the host is created, because await captures the context that
            // is current at that moment.
            async Task AwaitDelay()
            {
                await Task.Delay(5);
                resumedThread = Environment.CurrentManagedThreadId;
                resumedFrame = host.Clock.FrameCount;
            }

            var startFrame = host.Clock.FrameCount;
            var task = AwaitDelay();
            // Sleeping 1 ms a frame gives the 5 ms delay real time to pass; 5000 frames allow at
            // least five seconds on a slow machine.
            host.RunUntil(() => task.IsCompleted, maxFrames: 5000, sleepMsPerFrame: 1);

            Assert.Equal(mainThread, resumedThread);
            // Also fails if the method never resumed, since comparing null with a number gives
            // false.
            Assert.True(resumedFrame > startFrame);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void A_throwing_async_void_handler_is_logged_with_its_stack_and_the_loop_goes_on()
    {
        var previous = SynchronizationContext.Current;
        try
        {
            using var log = new CapturingLogSink();
            using var host = TestHost.Create();
            var ticksAfter = 0;
            host.EndOfFrame += _ => ticksAfter++;

            async void Handler()
            {
                // Moves the throw out of the call to Handler and into a later frame. An async void
                // method has no task to hold its exception, so it is raised on the captured
                // context, inside the loop.
                await Task.Yield();
                throw new InvalidOperationException("handler exploded");
            }

            Handler();
            host.RunUntil(() => log.Contains(Logging.LogLevel.Error, "handler exploded"), maxFrames: 100);
            host.RunFrames(3);

            Assert.True(ticksAfter >= 3);
            // The stack frame of the local function contains this method's name, so finding it
            // shows that the trace of the throw itself was logged.
            Assert.Contains(log.Lines, l => l.Exception?.StackTrace?.Contains(nameof(A_throwing_async_void_handler_is_logged_with_its_stack_and_the_loop_goes_on)) == true);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void Actions_queued_from_worker_threads_run_on_the_next_pump_and_those_queued_while_pumping_wait_a_frame()
    {
        var previous = SynchronizationContext.Current;
        try
        {
            using var host = TestHost.Create();
            var ran = 0;
            var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
            {
                for (var i = 0; i < 100; i++)
                {
                    // A plain increment is enough, because the actions run one after another on
                    // the main thread; only the queue is used by several threads at once.
                    host.MainThread.Enqueue(() => ran++);
                }
            })).ToArray();
            foreach (var t in threads)
            {
                t.Start();
            }

            foreach (var t in threads)
            {
                t.Join();
            }

            var nested = false;
            // The outer action runs in the first frame and queues the inner one during that pump,
            // so the inner one has to wait for the second frame. This keeps an action that
            // requeues itself from holding up a frame for ever.
            host.MainThread.Enqueue(() => host.MainThread.Enqueue(() => nested = true));
            host.RunFrames(1);
            Assert.Equal(800, ran);
            Assert.False(nested);
            host.RunFrames(1);
            Assert.True(nested);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
