/*
 * Checks that commands recorded through a parallel command buffer writer play back in an order set
 * by their sort keys, not by thread timing. One test builds the same scene with no workers and
 * with four, and compares the resulting entity handles and values as strings. The other plays a
 * hand-written mix of direct and keyed commands and reads the last value written.
 */
using Warhost.Engine.Ecs;

namespace Warhost.Engine.Tests.Ecs;

public class ParallelWriterTests
{
    private const int Sources = 2000;
    private const int WorkerRuns = 5;

    [Fact]
    public void Playback_from_a_parallel_job_is_the_same_on_every_run_and_every_thread_count()
    {
        // The run without workers is the reference, so each threaded run is held to the same list
        // and not just to the other threaded runs.
        var inline = RunScene(workers: 0);
        for (var run = 0; run < WorkerRuns; run++)
        {
            Assert.Equal(inline, RunScene(workers: 4));
        }
    }

    [Fact]
    public void Direct_commands_play_before_sorted_parallel_commands_and_equal_keys_keep_recording_order()
    {
        using var test = new TestWorld();
        var manager = test.Manager;
        var target = manager.CreateEntity(ComponentType.Of<Health>());
        var buffer = new EntityCommandBuffer(manager);
        var writer = buffer.AsParallelWriter();

        writer.SetComponent(9, target, new Health { Value = 90 });
        writer.SetComponent(5, target, new Health { Value = 50 });
        writer.SetComponent(9, target, new Health { Value = 91 });
        writer.SetComponent(-3, target, new Health { Value = -30 });
        // Recorded after the parallel writes to show that recording time does not matter here: if
        // this played last, the final value would be 1.
        buffer.SetComponent(target, new Health { Value = 1 });
        // The returned handle is used by the next command before playback. Both commands share key
        // 2, so recording order keeps the create ahead of the add.
        var created = writer.CreateEntity(2);
        writer.AddComponent(2, created, new Health { Value = 20 });
        buffer.Playback();

        // Direct 1 first, then keys -3, 5, 9, 9 with the two 9s in recording order: 91 is last.
        Assert.Equal(91, manager.GetComponent<Health>(target).Value);
        Assert.Equal(2, manager.Query().WithAll<Health>().Build().CalculateEntityCount());
    }

    // Each source entity spawns one event through the parallel writer and changes itself; the result is read
    // back as entity handles and values in query order, which depend on the exact playback order.
    private static List<string> RunScene(int workers)
    {
        using var test = new TestWorld(workers);
        var manager = test.Manager;
        for (var i = 0; i < Sources; i++)
        {
            var source = manager.CreateEntity(ComponentType.Of<Id>(), ComponentType.Of<Bulky>());
            manager.SetComponent(source, new Id { Value = i });
            if (i % 7 == 0)
            {
                // At i = 0, 7, 14 and so on a handle is allocated and freed, so the buffered
                // creates do not start from an unbroken run of allocations.
                manager.DestroyEntity(manager.CreateEntity());
            }
        }

        var sources = manager.Query().WithAll<Id, Bulky>().Build();
        var buffer = new EntityCommandBuffer(manager);
        // Complete must return before playback, because the job is still recording into the buffer
        // until then.
        new SpawnEvents { Writer = buffer.AsParallelWriter() }.ScheduleParallel(sources).Complete();
        buffer.Playback();

        var result = new List<string>();
        foreach (var chunk in manager.Query().WithAll<Id>().Build().GetChunks())
        {
            var entities = chunk.GetEntities();
            var ids = chunk.GetReadOnlySpan<Id>();
            for (var i = 0; i < chunk.Count; i++)
            {
                result.Add($"{entities[i]}={ids[i].Value}{(chunk.Has<Marker>() ? "m" : string.Empty)}");
            }
        }

        return result;
    }

    private struct SpawnEvents : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter Writer;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var ids = chunk.GetReadOnlySpan<Id>();
            for (var i = 0; i < chunk.Count; i++)
            {
                // The key is the entity's position in the whole query, so it is unique per source
                // and does not depend on which worker gets the chunk.
                var sortKey = firstEntityIndex + i;
                var spawned = Writer.CreateEntity(sortKey);
                Writer.AddComponent(sortKey, spawned, new Id { Value = -ids[i].Value });
                // Source 3 spawns an event with Id -3 and a Marker and loses its own Bulky, while
                // source 4 only spawns -4. Playback thus also moves existing entities between
                // archetypes.
                if (ids[i].Value % 3 == 0)
                {
                    Writer.AddComponent<Marker>(sortKey, spawned);
                    Writer.RemoveComponent<Bulky>(sortKey, entities[i]);
                }
            }
        }
    }
}
