/*
 * Checks entity changes that are recorded in an EntityCommandBuffer and applied later. Most tests
 * record a few commands, call Playback and read the result from the entity manager. The last one
 * drives a whole world, where one system records an event into the end-of-simulation buffer and
 * another reads it and records its destruction a frame later. ListLogSink gathers log lines so
 * that a test can search what playback reported.
 */
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Tests.Ecs;

public class CommandBufferTests
{
    [Fact]
    public void Placeholders_become_real_entities_for_the_commands_that_follow()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var buffer = new EntityCommandBuffer(manager);
        var template = manager.CreateEntity(ComponentType.Of<Health>());
        manager.SetComponent(template, new Health { Value = 8 });

        var created = buffer.CreateEntity(manager.CreateArchetype(ComponentType.Of<Position>()));
        buffer.SetComponent(created, new Position { X = 5 });
        buffer.AddComponent(created, new Health { Value = 6 });
        var copy = buffer.Instantiate(template);
        buffer.AddComponent<Marker>(copy);

        // A placeholder has a negative index and is unknown to the manager. Later commands in the
        // buffer use it to name the entity that playback will make.
        Assert.True(created.Index < 0);
        Assert.False(manager.Exists(created));
        // Create, set, add, instantiate and add are counted one by one, and nothing has been
        // applied yet.
        Assert.Equal(5, buffer.CommandCount);
        buffer.Playback();

        Assert.True(buffer.IsEmpty);
        var query = manager.Query().WithAll<Health>().Build();
        using var entities = query.ToEntityArray();
        // The template, the created entity and the copy each hold Health. The template counts too
        // because it is an ordinary entity without Prefab.
        Assert.Equal(3, entities.Length);
        var withPosition = entities.ToArray().Single(e => manager.HasComponent<Position>(e));
        Assert.Equal(5, manager.GetComponent<Position>(withPosition).X);
        Assert.Equal(6, manager.GetComponent<Health>(withPosition).Value);
        var instantiated = entities.ToArray().Single(e => manager.HasComponent<Marker>(e));
        Assert.Equal(8, manager.GetComponent<Health>(instantiated).Value);
    }

    [Fact]
    public void Adds_straight_after_a_creation_follow_the_same_rules_as_separate_adds()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var buffer = new EntityCommandBuffer(manager);

        var first = buffer.CreateEntity();
        buffer.AddComponent(first, new Health { Value = 1 });
        // Health is already recorded for this entity, so an add without a value must not cost it
        // the value or fail as a duplicate.
        buffer.AddComponent<Health>(first);
        buffer.AddComponent(first, new Position { X = 2 });
        buffer.AddComponent<Marker>(first);
        // A second creation interrupts the adds to the first entity. The Health of 3 recorded next
        // must still reach the first entity, replacing its 1, and not land on the second.
        var second = buffer.CreateEntity();
        buffer.AddComponent(first, new Health { Value = 3 });
        buffer.AddComponent<Health>(second);
        buffer.Playback();

        var marked = manager.Query().WithAll<Marker>().Build();
        using var entities = marked.ToEntityArray();
        var made = Assert.Single(entities.ToArray());
        Assert.Equal(3, manager.GetComponent<Health>(made).Value);
        Assert.Equal(2, manager.GetComponent<Position>(made).X);
        // Leaving out Marker singles out the second entity, whose Health was added without a value
        // and so starts at 0.
        using var healthy = manager.Query().WithAll<Health>().WithNone<Marker>().Build().ToComponentDataArray<Health>();
        Assert.Equal([0L], healthy.ToArray().Select(h => h.Value));
    }

    [Fact]
    public void Commands_for_entities_gone_by_playback_are_skipped_and_reported_once()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var sink = new ListLogSink();
        // Sinks are registered on the static Log, so the finally block has to remove this one even
        // when an assert fails, or it would go on collecting lines from later tests.
        Log.AddSink(sink);
        try
        {
            var gone = manager.CreateEntity(ComponentType.Of<Health>());
            var kept = manager.CreateEntity(ComponentType.Of<Health>());
            var buffer = new EntityCommandBuffer(manager);
            buffer.SetComponent(gone, new Health { Value = 1 });
            buffer.AddComponent<Marker>(gone);
            buffer.DestroyEntity(gone);
            // The kept entity has no Position, so this command cannot be applied, yet the Health
            // command after it must still take effect.
            buffer.SetComponent(kept, new Position());
            buffer.SetComponent(kept, new Health { Value = 2 });
            // Destroyed directly, after recording but before playback, so the recorded commands
            // name an entity that is gone when they run.
            manager.DestroyEntity(gone);

            buffer.Playback();

            Assert.Equal(2, manager.GetComponent<Health>(kept).Value);
            // One summary line with a count is expected, not one line for each skipped command.
            Assert.Single(sink.Lines, l => l.Contains("skipped 3 command(s)"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Destroying_a_query_through_a_buffer_takes_the_entities_matching_at_record_time()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var query = manager.Query().WithAll<Marker>().Build();
        manager.CreateEntity(ComponentType.Of<Marker>());
        manager.CreateEntity(ComponentType.Of<Marker>());
        var buffer = new EntityCommandBuffer(manager);

        buffer.DestroyEntities(query);
        // It matches the same query and exists before playback, but it was made after the matches
        // were captured, so it survives.
        var later = manager.CreateEntity(ComponentType.Of<Marker>());
        buffer.Playback();

        using var left = query.ToEntityArray();
        Assert.Equal([later], left.ToArray());
    }

    [Fact]
    public void An_event_made_through_the_end_of_simulation_buffer_is_seen_from_the_next_frame_on()
    {
        using var test = new TestWorld();
        var world = test.World;
        var producer = world.CreateSystem<EventProducerSystem>();
        var consumer = world.CreateSystem<EventConsumerSystem>();

        producer.ProduceInFrame = 3;
        // Frames 5 and 6 run after the event is consumed, so an event that was not destroyed would
        // add further entries to both lists.
        for (var frame = 1; frame <= 6; frame++)
        {
            world.Update(1f / 30);
        }

        // Made in frame 3, consumed (and destroyed) in frame 4, gone after.
        Assert.Equal([4L], consumer.FramesSeen);
        Assert.Equal([7L], consumer.ValuesSeen);
        Assert.Equal(0, test.Manager.EntityCount);
    }

    private sealed class EventProducerSystem : SystemBase
    {
        public long ProduceInFrame { get; set; }

        protected override void DeclareOrder(SystemOrder order) => order.After<EventConsumerSystem>();

        protected override void OnUpdate()
        {
            if (Time.FrameCount != ProduceInFrame)
            {
                return;
            }

            // The buffer is not played back here. That is left to the system that handed it out,
            // which is why the event appears only in a later frame.
            var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
            buffer.AddComponent(buffer.CreateEntity(), new Health { Value = 7 });
        }
    }

    // Ordered before the producer, so a same-frame event could only be seen if playback happened at once.
    private sealed class EventConsumerSystem : SystemBase
    {
        private EntityQuery _events = null!;

        public List<long> FramesSeen { get; } = [];

        public List<long> ValuesSeen { get; } = [];

        protected override void OnCreate()
        {
            _events = Query().WithAll<Health>().Build();
            RequireForUpdate(_events);
        }

        protected override void OnUpdate()
        {
            var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
            foreach (var chunk in _events.GetChunks())
            {
                foreach (var health in chunk.GetReadOnlySpan<Health>())
                {
                    FramesSeen.Add(Time.FrameCount);
                    ValuesSeen.Add(health.Value);
                }
            }

            // The destruction is recorded, not done at once, and it takes the entities matching
            // now. An event the producer records later in the frame is therefore untouched.
            buffer.DestroyEntities(_events);
        }
    }
}

/// <summary>
/// Keeps each log line in memory. Both reading and writing lock the same list, so lines may arrive
/// from several threads.
/// </summary>
internal sealed class ListLogSink : ILogSink
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Returns a copy made under the lock, so a caller can enumerate it while further
                // lines are written.
                return [.. _lines];
            }
        }
    }

    public void Write(LogLevel level, string category, string message, Exception? exception)
    {
        lock (_lines)
        {
            // The exception is not kept, so tests can search only for the level, category and
            // message.
            _lines.Add($"{level} {category}: {message}");
        }
    }
}
