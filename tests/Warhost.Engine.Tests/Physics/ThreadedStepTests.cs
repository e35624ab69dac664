using System.Numerics;
using Warhost.Engine.Jobs;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace Warhost.Engine.Tests.Physics;

public class ThreadedStepTests
{
    // Two armies pressing into each other past a wall, on the ground: many broad-phase batches, pairs and fixed
    // contacts. Spread over workers the step must give the very same bits as on one thread, whether the crowd
    // is one island, several fights apart that are solved side by side, or a crowd big enough to be solved in
    // strips (with a few chargers whose pairs reach past the next strip), or big enough that its grids and query
    // snapshot are built on the workers too, and its fallen closed up and their kept contacts remapped there.
    // Strips are owned in bands by the threads that join, each taking its own band first: the bits must not
    // depend on how many there are, nor on owners that never come (their tasks taken by the others), nor on one
    // that comes late or stalls mid-step while its neighbours' tasks wait for its own (which they then take over).
    [Theory]
    [InlineData(1, 1200, 0, false, 8, 0)]
    [InlineData(5, 2000, 0, false, 8, 0)]
    [InlineData(1, 4000, 4, true, 8, 0)]
    [InlineData(1, 6000, 5, true, 8, 0)]
    [InlineData(1, 4000, 4, true, 3, 0)]
    [InlineData(1, 6000, 0, true, 2, 16)]
    [InlineData(1, 4000, 4, true, 8, 0, 2)]
    [InlineData(1, 4000, 4, true, 4, 4, 1, 0)]
    [InlineData(1, 6000, 0, true, 4, 4, 1, 12)]
    [InlineData(1, 4000, 4, true, 4, 4, 2, 30)]
    public void A_crowd_steps_to_the_same_bits_on_workers_as_on_one_thread(int fights, int soldiers, int chargers, bool strips, int workers, int owners, int substeps = 1, int stallAtPhase = -1)
    {
        using var jobs = new JobScheduler(workers);
        var inline = Run(null, fights: fights, soldiers: soldiers, chargers: chargers, strips: strips, substeps: substeps);
        var threaded = Run(jobs, fights: fights, islandsAtLeast: strips ? 0 : fights, soldiers: soldiers, chargers: chargers, strips: strips, owners: owners, substeps: substeps, stallAtPhase: stallAtPhase);

        Assert.Equal(inline.Positions.Length, threaded.Positions.Length);
        for (var i = 0; i < inline.Positions.Length; i++)
        {
            Assert.True(inline.Positions[i] == threaded.Positions[i], $"body {i}: {inline.Positions[i]} on one thread, {threaded.Positions[i]} on workers");
        }

        // The query snapshot, taken on workers while they keep the contacts, sees the moved bodies as one thread does.
        Assert.Equal(inline.Found, threaded.Found);
    }

    // The solver's layout and scheduling may change, its updates and their order may not: one sweep, islands and
    // strips each keep the bits recorded for them (a change that must move them re-records them in its own commit,
    // with the golden battles).
    [Theory]
    [InlineData(1, 1200, 0, false, 0xc1e4df960fc601f5UL)]
    [InlineData(5, 2000, 0, false, 0xfc9ebf6943466d4cUL)]
    [InlineData(1, 4000, 4, true, 0x5f566397f6b12fbbUL)]
    [InlineData(1, 4000, 4, true, 0x2b7def2f20af5258UL, 2)]
    public void A_crowd_steps_to_its_recorded_bits(int fights, int soldiers, int chargers, bool strips, ulong recorded, int substeps = 1)
    {
        using var jobs = new JobScheduler(4);
        var positions = Run(fights > 1 ? jobs : null, fights: fights, islandsAtLeast: fights > 1 ? fights : 0, soldiers: soldiers, chargers: chargers, strips: strips, substeps: substeps).Positions;

        var hash = 14695981039346656037UL;
        foreach (var position in positions)
        {
            foreach (var value in new[] { position.X, position.Y, position.Z })
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(value)) * 1099511628211UL;
            }
        }

        Assert.Equal(recorded.ToString("x16"), hash.ToString("x16"));
    }

    // Sizing the world mid-run (arrays, grid, contact batches and the warm-start cache) must keep every bit:
    // a cache that lost its stored impulses would warm-start nothing and drift.
    [Fact]
    public void Reserving_room_mid_run_leaves_the_crowd_bit_identical()
    {
        var plain = Run(null).Positions;
        var reserved = Run(null, reserveAtStep: 10).Positions;

        for (var i = 0; i < plain.Length; i++)
        {
            Assert.True(plain[i] == reserved[i], $"body {i}: {plain[i]} plain, {reserved[i]} after reserving");
        }
    }

    // The passes are laid out before they run: a charger that sets off mid-fight must have its pairs reaching past
    // the next strip solved in the very step they appear, not only from the step after.
    [Fact]
    public void Pairs_reaching_past_the_next_strip_are_solved_in_the_step_they_appear()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        var bodies = new List<BodyHandle>();
        for (var i = 0; i < 4000; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var soldier = Soldiers.Soldier(new Vector3(side * (1f + (i / 2 % 10) * 0.9f), 0f, (i / 20) * 0.9f), layer: i % 2, mass: 1f);
            soldier.LinearVelocity = new Vector3(-side * 3f, 0f, 0f);
            bodies.Add(world.AddDynamicBody(soldier));
        }

        world.BuildWorld();
        for (var step = 0; step < 5; step++)
        {
            world.Step(1f / 30f);
        }

        Assert.True(world.LastStepStripCount > 8, $"{world.LastStepStripCount} strips: the crowd is not solved in strips");
        Assert.Equal(0, world.FarPairsSolved);

        world.SetLinearVelocity(bodies[1999], new Vector3(0f, 0f, 120f));
        world.Step(1f / 30f);
        Assert.True(world.FarPairsSolved > 0, "the charger's far pairs were left unsolved in its first step");
    }

    private static (Vector3[] Positions, List<int> Found) Run(JobScheduler? jobs, int reserveAtStep = -1, int fights = 1, int islandsAtLeast = 0, int soldiers = 1200, int chargers = 0, bool strips = false, int owners = 0, int substeps = 1, int stallAtPhase = -1)
    {
        // With workers every step spreads here, whichever way the world would find faster. A stalled owner (the
        // second, for 2 ms) is held back before the phase given: at 0 it comes late.
        var world = new PhysicsWorld(new PhysicsSettings { Substeps = substeps })
        {
            PinnedStripOwners = owners > 0 ? owners : null,
            StripOwnerStall = stallAtPhase >= 0 ? (1, stallAtPhase, 2) : (-1, 0, 0),
        };
        world.PinSpreading(jobs is null ? null : true);
        world.AddStaticBody(Soldiers.Ground);
        world.AddStaticBody(Soldiers.Wall(new Vector3(0f, 1.5f, 6f), new Vector3(0.1f, 1.5f, 3f)));
        var bodies = new List<BodyHandle>();
        for (var i = 0; i < soldiers; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var fight = i % fights;
            var position = new Vector3((fight * 40f) + (side * (1f + (i / 2 % 10) * 0.9f)), 0f, (i / 20) * 0.9f);
            var soldier = Soldiers.Soldier(position, layer: i % 2, mass: 1f + (i % 3));
            soldier.LinearVelocity = new Vector3(-side * 3f, 0f, 0f);

            // A charger runs along the crowd, so its pairs reach past a strip's width.
            if (i % 1000 == 999 && i / 1000 < chargers)
            {
                soldier.LinearVelocity = new Vector3(0f, 0f, 120f);
            }

            bodies.Add(world.AddDynamicBody(soldier));
        }

        world.BuildWorld();
        var allocated = 0L;
        for (var step = 0; step < 30; step++)
        {
            if (step == reserveAtStep)
            {
                world.Reserve(5000, 40_000);
            }

            // Soldiers fall here and there, the first one and a whole file among them, and the world closes up.
            if (step is 10 or 20)
            {
                for (var i = 0; i < bodies.Count; i++)
                {
                    if (world.Contains(bodies[i]) && (i == 0 || (step == 10 && i >= 1000 && i < 1150) || (i * 7 + step) % 97 == 0))
                    {
                        world.RemoveBody(bodies[i]);
                    }
                }

                world.BuildWorld(jobs: jobs);
            }

            // The last steps of a crowd that builds its grids on workers are steady: their arrays have grown, so
            // spread or not they allocate nothing here.
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 30f, jobs);
            allocated += step >= 25 ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
        }

        Assert.True(soldiers < CellGrid.MinItemsToSpread || allocated == 0, $"{allocated} B allocated by the steady steps, {(jobs is null ? "inline" : "on workers")}");

        Assert.True(world.LastStepPairCount > 500, $"only {world.LastStepPairCount} pairs: the crowd does not press");
        Assert.True(strips || world.LastStepStripCount == 0, $"{world.LastStepPairCount} pairs solved in strips");
        Assert.True(world.LastStepIslandCount >= islandsAtLeast, $"{world.LastStepIslandCount} islands: the fights touch");
        if (strips)
        {
            Assert.True(world.LastStepStripCount > 8, $"{world.LastStepStripCount} strips: the crowd is not solved in strips");
            Assert.True(chargers == 0 || world.FarPairsSolved > 0, "no pair reached past the next strip");
            Assert.Null(world.FindStripConflict());
            Assert.True(stallAtPhase < 0 || world.StripTasksTakenOver > 0, "no thread took over a stalled owner's tasks");
        }

        // Boxes along the crowd, each a few bodies wide, through the query snapshot the last step took.
        var found = new List<int>();
        for (var z = 0f; z < soldiers / 20 * 0.9f; z += 3f)
        {
            world.OverlapAabb(Aabb.FromCenterHalfSize(new Vector3(0f, 1f, z), 1.5f), new CollisionFilter(CollisionLayers.All, CollisionLayers.All), found);
            found.Add(-1);
        }

        return (bodies.Where(world.Contains).Select(world.GetPosition).ToArray(), found);
    }
}
