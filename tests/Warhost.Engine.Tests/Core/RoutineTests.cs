/*
 * Checks when routines resume and what ends them. A component starts an enumerator, which runs at
 * once up to its first yield; the yielded object then decides in which later frame it goes on. The
 * tests drive frames by hand and compare the order of entries in a list, or ask the returned
 * handle whether the routine is still running.
 */
using System.Collections;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;
using Warhost.TestSupport;

namespace Warhost.Engine.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Routines belong to a component, and this one adds no behaviour of its own.
    /// </summary>
    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// Logs before and after a single wait, so the place of ":end" in the log shows when the wait
    /// was over. The wait may be null for the next frame, a wait object, a routine's handle or
    /// another enumerator.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string name, object wait)
    {
        log.Add(name + ":begin");
        yield return wait;
        log.Add(name + ":end");
    }

    [Fact]
    public void Scaled_waits_stop_under_time_scale_zero_while_unscaled_waits_go_on()
    {
        using var host = TestHost.Create(step: 0.1f);
        var owner = host.Scenes.CreateObject("o").AddComponent<Owner>();
        var log = new List<string>();
        host.Clock.TimeScale = 0f;
        owner.StartRoutine(Mark(log, "scaled", new WaitSeconds(0.25f)));
        owner.StartRoutine(Mark(log, "unscaled", new WaitSecondsUnscaled(0.25f)));
        Assert.Equal(["scaled:begin", "unscaled:begin"], log);

        // At 0.1 s a frame, 0.25 s is over in the third frame, so five are plenty for the unscaled
        // wait. The scaled one gains nothing while the scale is 0.
        host.RunFrames(5);
        Assert.Equal(["scaled:begin", "unscaled:begin", "unscaled:end"], log);

        host.Clock.TimeScale = 1f;
        // Three frames are just enough, 0.3 s against 0.25 s, which also shows that the scaled
        // wait still runs after the stop.
        host.RunFrames(3);
        Assert.Equal("scaled:end", log[^1]);
    }

    [Fact]
    public void Next_frame_condition_nested_and_routine_waits()
    {
        using var host = TestHost.Create();
        var owner = host.Scenes.CreateObject("o").AddComponent<Owner>();
        var log = new List<string>();
        var flag = false;

        owner.StartRoutine(Mark(log, "frame", null!));
        var conditioned = owner.StartRoutine(Mark(log, "until", new WaitUntil(() => flag)));
        owner.StartRoutine(Mark(log, "after", conditioned));
        // The inner enumerator starts within the same call as the outer one, without costing a
        // frame.
        owner.StartRoutine(Mark(log, "outer", Mark(log, "inner", null!)));
        Assert.Equal(["frame:begin", "until:begin", "after:begin", "outer:begin", "inner:begin"], log);

        host.RunFrames(1);
        // Skips the five begin entries. The outer routine goes on in the same frame in which the
        // inner one ends.
        Assert.Equal(["frame:end", "inner:end", "outer:end"], log.Skip(5));

        flag = true;
        host.RunFrames(1);
        // A second frame, so that the routine waiting on the other's handle may resume one frame
        // later; only the order of the two is fixed here.
        host.RunFrames(1);
        Assert.Equal(["until:end", "after:end"], log.Skip(8));
    }

    [Fact]
    public void Stopping_one_all_or_disabling_the_owner_ends_routines()
    {
        using var host = TestHost.Create();
        var owner = host.Scenes.CreateObject("o").AddComponent<Owner>();
        var log = new List<string>();
        var one = owner.StartRoutine(Mark(log, "one", null!));
        owner.StopRoutine(one);
        host.RunFrames(1);
        Assert.DoesNotContain("one:end", log);
        Assert.False(one.IsRunning);

        var two = owner.StartRoutine(Mark(log, "two", null!));
        owner.Enabled = false;
        host.RunFrames(1);
        Assert.False(two.IsRunning);
        Assert.DoesNotContain("two:end", log);

        // Enabled again so that the next case tests StopAllRoutines and not the disabled owner.
        owner.Enabled = true;
        var three = owner.StartRoutine(Mark(log, "three", null!));
        owner.StopAllRoutines();
        host.RunFrames(1);
        Assert.False(three.IsRunning);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        using var log = new CapturingLogSink();
        using var host = TestHost.Create();
        var owner = host.Scenes.CreateObject("o").AddComponent<Owner>();
        // Throwing yields once first, so the exception comes from a frame's step and not from
        // StartRoutine.
        var routine = owner.StartRoutine(Throwing());
        host.RunFrames(1);
        Assert.False(routine.IsRunning);
        Assert.True(log.Contains(Logging.LogLevel.Error, "routine step exploded"));

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("routine step exploded");
        }
    }
}
