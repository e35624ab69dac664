/*
 * Checks the bridge that lets async code await coroutines, wait instructions and scene loads,
 * together with the Dispatcher object. An async method runs on the calling thread up to its first
 * await, and its continuation needs host frames, so the tests start the task and then step the
 * host until it completes. The async tests save the synchronization context and restore it at the
 * end.
 */
using System.Collections;
using Pellwick;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Config;

[Collection(EngineHostCollection.Name)]
public sealed class AsyncBridgeTests
{
    [Fact]
    public void GetResult_on_a_fresh_bridge_raises_not_completed()
    {
        using var host = TestHost.Create();
        // The condition never becomes true, so the bridge is certain to be unfinished when
        // GetResult is called.
        var bridge = CoroutineAsyncBridge.Start(new WaitUntil(() => false));
        var error = Assert.Throws<InvalidOperationException>(bridge.GetResult);
        Assert.Equal("coroutine not yet completed", error.Message);
    }

    [Fact]
    public void The_dispatcher_is_one_object_named_Dispatcher_that_survives_a_scene_change()
    {
        using var host = TestHost.Create();
        host.Scenes.RegisterScene("test", _ => { });
        var first = Dispatcher.Singleton;
        Assert.Same(first, Dispatcher.Singleton);

        // The new scene needs a frame to load and must be active before Main goes. A dispatcher
        // living in Main would be destroyed along with it.
        host.Scenes.LoadSceneAdditive("test");
        host.RunFrames(1);
        host.Scenes.SetActiveScene(host.Scenes.GetScene("test")!);
        host.Scenes.UnloadScene("Main");
        host.RunFrames(1);

        Assert.Same(first, Dispatcher.Singleton);
        Assert.False(first.Owner.IsDestroyed);
        // Searching the roots of all loaded scenes also catches a second dispatcher that Singleton
        // would not reveal.
        var named = host.Scenes.LoadedScenes.SelectMany(s => s.Roots).Where(r => r.Name == Dispatcher.ObjectName);
        Assert.Single(named);
    }

    [Fact]
    public void Awaiting_steps_waits_and_operations_resumes_on_the_main_thread_after_the_target()
    {
        // The context belongs to the thread, so a later test on it would otherwise inherit
        // whatever is left here.
        var previous = SynchronizationContext.Current;
        try
        {
            using var host = TestHost.Create(step: 0.1f);
            host.Scenes.RegisterScene("map", _ => { });
            var mainThread = Environment.CurrentManagedThreadId;
            var log = new List<string>();

            async Task Flow()
            {
                await Steps(log);
                log.Add("steps done");
                await new WaitSeconds(0.35f);
                log.Add($"waited at {host.Clock.Time:F1}");
                var load = await host.Scenes.LoadSceneAdditive("map");
                log.Add($"loaded {load.SceneName} on main {Environment.CurrentManagedThreadId == mainThread}");
            }

            var task = Flow();
            // The frame limit turns a continuation that never comes into a failed assertion
            // instead of a hang.
            host.RunUntil(() => task.IsCompleted, maxFrames: 50);
            Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());

            // At 0.1 s a frame, a wait begun at 0.1 is due at 0.45, and the first frame past that
            // is 0.5.
            Assert.Equal(["step 1", "step 2", "steps done", "waited at 0.5", "loaded map on main True"], log);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void A_target_that_is_done_at_once_still_resumes_on_a_later_frame()
    {
        var previous = SynchronizationContext.Current;
        try
        {
            using var host = TestHost.Create();
            long? resumedAt = null;

            async Task Flow()
            {
                await Empty();
                resumedAt = host.Clock.FrameCount;
            }

            var startFrame = host.Clock.FrameCount;
            var task = Flow();
            // Still null after Flow returns: the await gave up control even though its target has
            // no steps.
            Assert.Null(resumedAt);
            host.RunUntil(() => task.IsCompleted, maxFrames: 5);
            // Comparing null with > is false, so this also fails if the flow never resumed.
            Assert.True(resumedAt > startFrame);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        static IEnumerator Empty()
        {
            yield break;
        }
    }

    /// <summary>
    /// The body starts when the coroutine is first advanced, and the single yield puts a frame
    /// between the two entries.
    /// </summary>
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("step 1");
        yield return null;
        log.Add("step 2");
    }
}
