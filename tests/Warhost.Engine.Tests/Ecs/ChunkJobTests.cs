/*
 * Runs chunk jobs over entity queries with different worker counts and checks what they wrote. One
 * test copies component values into a flat array, which shows whether each chunk is given the
 * right starting slot. The other updates a world with two systems: the first schedules a job that
 * moves positions, and the second waits for it through Dependency before summing them.
 */
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Tests.Ecs;

public class ChunkJobTests
{
    // 500 entities run at once on the scheduling thread; 20,000 go out in batches of several chunks; a job that
    // asks for batches of its own size sends even 1,500 out, a chunk or a few at a time.
    [Theory]
    [InlineData(0, 500, 0)]
    [InlineData(4, 500, 0)]
    [InlineData(0, 20_000, 0)]
    [InlineData(4, 20_000, 0)]
    [InlineData(4, 1_500, 100)]
    [InlineData(4, 1_500, 1)]
    [InlineData(4, 90, 128)]
    public void A_parallel_chunk_job_writes_each_entity_to_its_entity_in_query_slot(int workers, int entities, int entitiesPerBatch)
    {
        using var test = new TestWorld(workers);
        var manager = test.Manager;
        for (var i = 0; i < entities; i++)
        {
            // Alternating the third component splits the entities over two archetypes, so the
            // slots have to line up across archetypes as well as across chunks.
            var entity = manager.CreateEntity(ComponentType.Of<Id>(), ComponentType.Of<Velocity>(), i % 2 == 0 ? ComponentType.Of<Marker>() : ComponentType.Of<Bulky>());
            manager.SetComponent(entity, new Id { Value = i });
        }

        var query = manager.Query().WithAll<Id, Velocity>().Build();
        using var snapshot = new NativeArray<int>(query.CalculateEntityCount());
        // Read in query order, this is the reference for the slots the job fills.
        using var expected = query.ToComponentDataArray<Id>();

        var job = new CopyIds { Snapshot = snapshot };
        (entitiesPerBatch == 0 ? job.ScheduleParallel(query) : job.ScheduleParallel(query, default, entitiesPerBatch)).Complete();

        Assert.Equal(expected.ToArray().Select(id => id.Value), snapshot.ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_system_chains_its_jobs_behind_the_jobs_of_earlier_systems(int workers)
    {
        using var test = new TestWorld(workers);
        var manager = test.Manager;
        for (var i = 0; i < 300; i++)
        {
            var entity = manager.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Velocity>());
            manager.SetComponent(entity, new Velocity { X = 1, Y = i });
        }

        test.World.CreateSystem<IntegrateSystem>();
        var reader = test.World.CreateSystem<ReadBackSystem>();
        test.World.Update(0.5f);
        // Each update adds 1 * 0.5 to each X, so the sum is 150 after the first update and 300
        // after the second.
        test.World.Update(0.5f);

        Assert.Equal(300, reader.LastSum);
    }

    private struct CopyIds : IJobChunk
    {
        public NativeArray<int> Snapshot;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var ids = chunk.GetReadOnlySpan<Id>();
            for (var i = 0; i < chunk.Count; i++)
            {
                // Chunks running at the same time write separate ranges and need no lock. For
                // example, row 3 of a chunk whose first index is 32 goes to slot 35.
                Snapshot[firstEntityIndex + i] = ids[i].Value;
            }
        }
    }

    private struct Integrate : IJobChunk
    {
        public float DeltaTime;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var positions = chunk.GetSpan<Position>();
            var velocities = chunk.GetReadOnlySpan<Velocity>();
            for (var i = 0; i < chunk.Count; i++)
            {
                positions[i].X += velocities[i].X * DeltaTime;
            }
        }
    }

    private sealed class IntegrateSystem : SystemBase
    {
        private EntityQuery _moving = null!;

        protected override void OnCreate() => _moving = Query().WithAll<Position, Velocity>().Build();

        /// <summary>
        /// Passing Dependency in puts the job behind earlier ones, and storing the new handle back
        /// lets later systems wait for it.
        /// </summary>
        protected override void OnUpdate() =>
            Dependency = new Integrate { DeltaTime = DeltaTime }.ScheduleParallel(_moving, Dependency);
    }

    private sealed class ReadBackSystem : SystemBase
    {
        private EntityQuery _moving = null!;

        public float LastSum { get; private set; }

        /// <summary>
        /// Running before the integration instead would miss the current step and leave LastSum at
        /// 150 after two updates.
        /// </summary>
        protected override void DeclareOrder(SystemOrder order) => order.After<IntegrateSystem>();

        protected override void OnCreate() => _moving = Query().WithAll<Position>().Build();

        protected override void OnUpdate()
        {
            // The sum is taken directly in this method, so jobs still writing Position must finish
            // first.
            Dependency.Complete();
            var sum = 0f;
            foreach (var chunk in _moving.GetChunks())
            {
                foreach (var position in chunk.GetReadOnlySpan<Position>())
                {
                    sum += position.X;
                }
            }

            LastSum = sum;
        }
    }
}
