/*
 * Checks when the world calls a system's create, start, update, stop and destroy methods, and how
 * it handles time, failures and measuring. The tests add small private systems to a fresh world,
 * call Update a set number of times while changing entities or switches between frames, and then
 * compare what the systems recorded. The recorded entries carry the frame number, so they show the
 * frame of a call as well as its order.
 */
using Warhost.Engine.Ecs;
using Warhost.TestSupport;

namespace Warhost.Engine.Tests.Ecs;

public class SystemLifecycleTests
{
    /// <summary>
    /// Frame 1 has no Health and leaves no entry. The entity made before frame 2 starts the system,
    /// its removal gives the stop in frame 4, frame 5 is silent, and a new entity starts it again
    /// in frame 6.
    /// </summary>
    [Fact]
    public void Start_running_fires_when_the_required_query_first_matches_and_stop_running_when_it_empties()
    {
        using var test = new TestWorld();
        var world = test.World;
        var system = world.AddSystem(new RecordingSystem(requireHealth: true));
        var manager = test.Manager;

        world.Update(0.1f);
        var entity = manager.CreateEntity(ComponentType.Of<Health>());
        world.Update(0.1f);
        world.Update(0.1f);
        manager.DestroyEntity(entity);
        world.Update(0.1f);
        world.Update(0.1f);
        manager.CreateEntity(ComponentType.Of<Health>());
        world.Update(0.1f);

        Assert.Equal(["create", "start 2", "update 2", "update 3", "stop 4", "start 6", "update 6"], system.Calls);
    }

    [Fact]
    public void Disabling_a_system_or_its_group_stops_it_and_enabling_starts_it_again()
    {
        using var test = new TestWorld();
        var world = test.World;
        var system = world.CreateSystem<RecordingSystem>();

        world.Update(0.1f);
        system.Enabled = false;
        world.Update(0.1f);
        system.Enabled = true;
        world.Update(0.1f);
        // The system was added without naming a group, yet disabling this one stops it, so it must
        // run inside it. The stop comes once, in frame 4, and frame 5 adds nothing.
        world.GetSystem<SimulationSystemGroup>().Enabled = false;
        world.Update(0.1f);
        world.Update(0.1f);

        Assert.Equal(["create", "start 1", "update 1", "stop 2", "start 3", "update 3", "stop 4"], system.Calls);
    }

    [Fact]
    public void Always_update_overrides_the_required_queries()
    {
        using var test = new TestWorld();
        var system = test.World.CreateSystem<AlwaysSystem>();

        test.World.Update(0.1f);

        Assert.Equal(1, system.Updates);
    }

    [Fact]
    public void The_stop_switch_freezes_systems_and_clock_and_destroy_stops_a_running_system()
    {
        // Disposed by hand further down, because the stop and destroy calls must be recorded
        // before the list is compared.
        var test = new TestWorld();
        var world = test.World;
        var system = world.CreateSystem<RecordingSystem>();

        world.Update(0.25f);
        world.StopUpdating = true;
        world.Update(0.25f);
        world.StopUpdating = false;
        world.Update(0.5f);
        // The stopped frame counts for neither time nor frame number: 0.25 + 0.5 gives 0.75 after
        // 2 frames. These fractions are exact in binary, so plain equality works.
        Assert.Equal(new WorldTime(0.5f, 0.75, 2), world.Time);
        test.Dispose();

        Assert.Equal(["create", "start 1", "update 1", "update 2", "stop 2", "destroy"], system.Calls);
        Assert.Throws<ObjectDisposedException>(() => world.Update(0.1f));
    }

    [Fact]
    public void A_failing_system_is_logged_and_the_frame_goes_on_unless_exceptions_propagate()
    {
        using var test = new TestWorld();
        var world = test.World;
        world.CreateSystem<FailingSystem>();
        // Updates runs to 1 only if the frame carries on past the failing system.
        var after = world.CreateSystem<AlwaysSystem>();

        world.CatchSystemExceptions = true;
        world.Update(0.1f);
        Assert.Equal(1, after.Updates);

        world.CatchSystemExceptions = false;
        Assert.Throws<InvalidOperationException>(() => world.Update(0.1f));
    }

    [Fact]
    public void A_system_failing_every_frame_is_logged_once_and_counted()
    {
        using var log = new CapturingLogSink();
        var test = new TestWorld();
        var world = test.World;
        world.CreateSystem<FailingSystem>();
        world.CatchSystemExceptions = true;
        for (var frame = 0; frame < 5; frame++)
        {
            world.Update(0.1f);
        }

        // The world is closed before the log is read, so lines written during shutdown are
        // included.
        test.Dispose();

        var lines = log.Lines.Where(l => l.Message.Contains(nameof(FailingSystem), StringComparison.Ordinal)).ToList();
        // Five failures give one counter with value 5 but only two log lines: one with the
        // exception, and one without it that states the total.
        Assert.Equal(5, Assert.Single(world.FailureCounts).Value);
        Assert.Equal(2, lines.Count);
        Assert.NotNull(lines[0].Exception);
        Assert.Null(lines[1].Exception);
        Assert.Contains("5 times", lines[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Systems_built_by_the_caller_join_with_their_arguments_and_once_per_type()
    {
        using var test = new TestWorld();
        var world = test.World;
        var system = world.AddSystem(new RecordingSystem());

        Assert.Same(system, world.GetSystem<RecordingSystem>());
        Assert.Null(world.GetExistingSystem<AlwaysSystem>());
        // A type can be present once, however it was added, so creating it again throws. For an
        // absent type, GetExistingSystem returns null while GetSystem throws.
        Assert.Throws<InvalidOperationException>(() => world.CreateSystem<RecordingSystem>());
        Assert.Throws<InvalidOperationException>(() => world.GetSystem<AlwaysSystem>());
    }

    [Fact]
    public void Systems_add_up_their_update_time_only_while_the_world_measures_them_and_groups_add_none()
    {
        using var test = new TestWorld();
        var world = test.World;
        var system = world.CreateSystem<AlwaysSystem>();
        var group = world.GetSystem<SimulationSystemGroup>();

        world.Update(0.1f);
        Assert.Equal(0, system.MeasuredTicks);

        world.MeasureSystems = true;
        world.Update(0.1f);
        // Taken after the only measured frame. The unmeasured frame that follows must leave the
        // total at this value.
        var measured = system.MeasuredTicks;
        world.MeasureSystems = false;
        world.Update(0.1f);

        Assert.True(measured > 0, "the measured frame counted the system's update");
        Assert.Equal(measured, system.MeasuredTicks);
        Assert.Equal(0, group.MeasuredTicks);
    }

    private sealed class RecordingSystem(bool requireHealth) : SystemBase
    {
        /// <summary>
        /// Used by CreateSystem, which is given no arguments. Without the Health requirement the
        /// system runs from the first frame.
        /// </summary>
        public RecordingSystem()
            : this(requireHealth: false)
        {
        }

        public List<string> Calls { get; } = [];

        protected override void OnCreate()
        {
            Calls.Add("create");
            if (requireHealth)
            {
                RequireForUpdate<Health>();
            }
        }

        protected override void OnStartRunning() => Calls.Add($"start {Time.FrameCount}");

        protected override void OnUpdate() => Calls.Add($"update {Time.FrameCount}");

        protected override void OnStopRunning() => Calls.Add($"stop {Time.FrameCount}");

        protected override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class AlwaysSystem : SystemBase
    {
        public int Updates { get; private set; }

        protected override bool AlwaysUpdate => true;

        /// <summary>
        /// No test here creates a Marker, so this requirement is never met and each counted update
        /// is due to AlwaysUpdate.
        /// </summary>
        protected override void OnCreate() => RequireForUpdate<Marker>();

        protected override void OnUpdate() => Updates++;
    }

    private sealed class FailingSystem : SystemBase
    {
        protected override void OnUpdate() => throw new InvalidOperationException("broken on purpose");
    }
}
