/*
 * Checks the order and isolation rules of NotificationCenter, a single shared bus that maps string
 * keys to handlers, and the one-time creation done by SingleTon. Each bus test makes its own key,
 * subscribes handlers that write to a list, raises the key and compares the list. Because the bus
 * outlives the tests, they remove their handlers when done. Dispatch is synchronous and runs from
 * the newest handler to the oldest.
 */
using Util;
using Warhost.Engine.Logging;

namespace Warhost.Game.Tests.Config;

public class EventBusTests
{
    private static readonly NotificationCenter Bus = NotificationCenter.It;

    /// <summary>
    /// Recorders that share one list reveal the order of calls across handlers. Each use of
    /// a.Handle makes a new delegate, but delegates with the same target and method are equal, so
    /// removal by a.Handle finds the earlier subscription.
    /// </summary>
    private sealed class Recorder(List<string> calls, string name)
    {
        public void Handle(object? sender, EventArgs args) => calls.Add(name);
    }

    /// <summary>
    /// A fresh key keeps tests apart on the shared bus, even when other test classes run at the
    /// same time.
    /// </summary>
    private static string NewKey() => "test/" + Guid.NewGuid().ToString("N");

    [Fact]
    public void Handlers_run_newest_first()
    {
        var key = NewKey();
        var calls = new List<string>();
        var a = new Recorder(calls, "A");
        var b = new Recorder(calls, "B");
        Bus.AddEventHandler(key, a.Handle);
        Bus.AddEventHandler(key, b.Handle);
        Bus.AddEventHandler(key, new Recorder(calls, "C").Handle);

        Bus.NotifyEvent(key, EventArgs.Empty);

        Assert.Equal(["C", "B", "A"], calls);
        Bus.RemoveEventHandler(key);
    }

    private sealed class SenderProbe
    {
        /// <summary>
        /// Starting from a text value separates a handler that received null from one that was not
        /// called.
        /// </summary>
        public object? Seen = "unset";

        public void Handle(object? sender, EventArgs args) => Seen = sender;
    }

    private static object? _staticSeen = "unset";

    private static void StaticHandle(object? sender, EventArgs args) => _staticSeen = sender;

    [Fact]
    public void The_sender_is_the_handler_target_and_none_for_a_static_handler()
    {
        var key = NewKey();
        var probe = new SenderProbe();
        Bus.AddEventHandler(key, probe.Handle);
        Bus.AddEventHandler(key, StaticHandle);

        // NotifyEvent takes no sender argument. What arrives is the object the handler is bound
        // to, and a static method has none.
        Bus.NotifyEvent(key, EventArgs.Empty);

        Assert.Same(probe, probe.Seen);
        Assert.Null(_staticSeen);
        Bus.RemoveEventHandler(key);
    }

    [Fact]
    public void Removing_the_last_handler_drops_the_key_and_adding_brings_it_back()
    {
        var key = NewKey();
        var calls = new List<string>();
        var a = new Recorder(calls, "A");
        var g = new Recorder(calls, "G");
        Bus.AddEventHandler(key, a.Handle);

        Bus.RemoveEventHandler(key, a.Handle);
        Assert.False(Bus.HasEventHandler(key));
        Bus.NotifyEvent(key, EventArgs.Empty);
        Assert.Empty(calls);

        Bus.AddEventHandler(key, g.Handle);
        Bus.NotifyEvent(key, EventArgs.Empty);
        Assert.Equal(["G"], calls);
        Bus.RemoveEventHandler(key);
        Assert.False(Bus.HasEventHandler(key));
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        var key = NewKey();
        var calls = new List<string>();
        var a = new Recorder(calls, "A");
        Bus.AddEventHandler(key, a.Handle);
        Bus.AddEventHandler(key, a.Handle);

        Bus.NotifyEvent(key, EventArgs.Empty);
        Bus.RemoveEventHandler(key, a.Handle);
        Bus.NotifyEvent(key, EventArgs.Empty);

        // Two calls come from the first event and one from the second, after a single removal took
        // away just one of the two equal subscriptions.
        Assert.Equal(["A", "A", "A"], calls);
        Bus.RemoveEventHandler(key);
    }

    [Fact]
    public void Raising_a_key_without_subscribers_or_removing_an_unknown_key_does_nothing()
    {
        var key = NewKey();

        Bus.NotifyEvent(key, EventArgs.Empty);
        Bus.RemoveEventHandler(key);
        // This lambda was not subscribed, and its key is unknown as well; neither may raise.
        Bus.RemoveEventHandler(key, (_, _) => { });

        Assert.False(Bus.HasEventHandler(key));
    }

    [Fact]
    public void Handlers_that_remove_themselves_or_everything_do_not_stop_the_dispatch_of_older_ones()
    {
        var key = NewKey();
        var calls = new List<string>();
        var oldest = new Recorder(calls, "oldest");
        var removedByOthers = new Recorder(calls, "removed");
        // The variable is declared before the lambda because the lambda captures it in order to
        // remove itself.
        EventHandler? self = null;
        self = (_, _) =>
        {
            calls.Add("self");
            Bus.RemoveEventHandler(key, self!);
        };
        // Subscription order sets the run order: self goes first, then the wiping handler, then
        // "removed" and "oldest" if they are still subscribed.
        Bus.AddEventHandler(key, oldest.Handle);
        Bus.AddEventHandler(key, removedByOthers.Handle);
        Bus.AddEventHandler(key, (_, _) =>
        {
            calls.Add("wipe");
            Bus.RemoveEventHandler(key);
            // The handler added back equals the one just wiped, yet it must not run in this
            // dispatch. Comparing delegates alone would therefore not be enough to decide whether
            // a subscription is still due.
            Bus.AddEventHandler(key, oldest.Handle);
        });
        Bus.AddEventHandler(key, self);

        Bus.NotifyEvent(key, EventArgs.Empty);

        // "removed" and the old "oldest" subscription were dropped before their turn; the re-added one waits.
        Assert.Equal(["self", "wipe"], calls);
        calls.Clear();
        Bus.NotifyEvent(key, EventArgs.Empty);
        Assert.Equal(["oldest"], calls);
        Bus.RemoveEventHandler(key);
    }

    [Fact]
    public void Handlers_added_during_a_dispatch_wait_for_the_next_event()
    {
        var key = NewKey();
        var calls = new List<string>();
        var late = new Recorder(calls, "late");
        var older = new Recorder(calls, "older");
        Bus.AddEventHandler(key, older.Handle);
        Bus.AddEventHandler(key, (_, _) =>
        {
            calls.Add("adder");
            Bus.AddEventHandler(key, late.Handle);
        });

        // By the newest-first rule "late" would outrank both others, but it was not subscribed
        // when the dispatch began.
        Bus.NotifyEvent(key, EventArgs.Empty);

        Assert.Equal(["adder", "older"], calls);
        Bus.RemoveEventHandler(key);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_older_handlers_still_run()
    {
        var key = NewKey();
        var calls = new List<string>();
        using var log = new LogCapture("NotificationCenter");
        var older = new Recorder(calls, "older");
        Bus.AddEventHandler(key, older.Handle);
        Bus.AddEventHandler(key, (_, _) => throw new InvalidOperationException("boom"));

        Bus.NotifyEvent(key, EventArgs.Empty);

        Assert.Equal(["older"], calls);
        // The capture collects the whole category, which other tests may also write to, so the
        // line is picked out by this test's key.
        var line = Assert.Single(log.Lines, l => l.Message.Contains(key, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.IsType<InvalidOperationException>(line.Exception);
        Bus.RemoveEventHandler(key);
    }

    [Fact]
    public void A_handler_may_raise_another_key_which_is_dispatched_at_once()
    {
        var outer = NewKey();
        var inner = NewKey();
        var calls = new List<string>();
        var innerHandler = new Recorder(calls, "inner");
        Bus.AddEventHandler(inner, innerHandler.Handle);
        Bus.AddEventHandler(outer, (_, _) =>
        {
            calls.Add("outer-start");
            Bus.NotifyEvent(inner, EventArgs.Empty);
            calls.Add("outer-end");
        });

        Bus.NotifyEvent(outer, EventArgs.Empty);

        // The inner event finishes before NotifyEvent returns to the outer handler; a queued event
        // would have put "inner" last.
        Assert.Equal(["outer-start", "inner", "outer-end"], calls);
        Bus.RemoveEventHandler(outer);
        Bus.RemoveEventHandler(inner);
    }

    [Fact]
    public void A_slow_handler_does_not_block_other_threads_using_the_bus()
    {
        var key = NewKey();
        var other = NewKey();
        // The first event tells this thread that the handler is running, and the second holds the
        // handler there until this thread has finished its own calls on the bus.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Bus.AddEventHandler(key, (_, _) =>
        {
            entered.Set();
            Assert.True(release.Wait(TimeSpan.FromSeconds(10)), "the test released the handler");
        });
        var dispatch = new Thread(() => Bus.NotifyEvent(key, EventArgs.Empty));
        dispatch.Start();
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the handler started on the other thread");

        // With the handler still running on the other thread, this thread can subscribe, raise and remove.
        var calls = new List<string>();
        var recorder = new Recorder(calls, "here");
        Bus.AddEventHandler(other, recorder.Handle);
        Bus.NotifyEvent(other, EventArgs.Empty);
        Bus.RemoveEventHandler(other);
        release.Set();
        // Joining ensures that the handler is finished with both wait objects before they are
        // disposed at the end of the test.
        dispatch.Join();

        Assert.Equal(["here"], calls);
        Bus.RemoveEventHandler(key);
    }

    private sealed class CountingSingleton : SingleTon<CountingSingleton>
    {
        /// <summary>
        /// The counter is static so that it would also count a second instance, which a field on
        /// the object could not show.
        /// </summary>
        public static int Inits;

        protected override void Init() => Inits++;
    }

    [Fact]
    public void A_singleton_is_created_once_and_initialised_once()
    {
        var first = CountingSingleton.It;
        var second = CountingSingleton.It;

        Assert.Same(first, second);
        Assert.Equal(1, CountingSingleton.Inits);
    }
}
