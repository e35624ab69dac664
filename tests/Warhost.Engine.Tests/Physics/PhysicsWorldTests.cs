/*
 * Exercises the `PhysicsWorld` life cycle: adding and changing bodies, building, stepping, and
 * reading results through handles or an export. Commands go in first, `BuildWorld` takes in added
 * bodies, `Step` moves them, and `Run` wraps that pair for tests that have no work between frames.
 * The scenes cover repeatable results, landing, damping, friction, bouncing, stale handles and
 * refused input. The last test checks that a settled frame loop allocates no memory on its thread.
 */
using System.Numerics;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace Warhost.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Builds before each step, so bodies added or removed by the caller since the last call are
    /// accounted for before anything moves.
    /// </summary>
    private static void Run(PhysicsWorld world, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            world.BuildWorld();
            world.Step(Frame);
        }
    }

    [Fact]
    public void The_same_battle_scene_gives_bit_identical_bodies_every_time()
    {
        var first = RunBattleScene();
        var second = RunBattleScene();

        Assert.Equal(first.Length, second.Length);
        // The arrays hold raw float bits, so this allows no tolerance: a single changed last bit
        // in one survivor's position or velocity fails the test. The length is compared first
        // because a lost body would shift all entries behind it.
        Assert.Equal(first, second);
    }

    // Two armies and a wild group meet among obstacles; soldiers die, a recruit changes layer, and the
    // survivors keep steering toward the middle.
    private static int[] RunBattleScene()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        world.AddStaticBody(Soldiers.Wall(new Vector3(0f, 1.5f, 6f), new Vector3(4f, 1.5f, 0.5f), yawDegrees: 20f));
        world.AddStaticBody(new StaticBodyDesc(StaticShape.Cylinder(new Vector3(0f, 1f, -5f), 1.2f, 1f)) { Filter = Soldiers.Environment });
        var soldiers = new List<BodyHandle>();
        for (var i = 0; i < 400; i++)
        {
            var team = i % 2 == 0 ? 1 : 2;
            // Each block of 20 indices forms one row in z, with ten soldiers of each team in it.
            // For i = 23 the team is 2, x is 15 + 1 * 0.9 = 15.9 and z is (1 - 10) * 0.9 = -8.1.
            var x = (team == 1 ? -15f : 15f) + (i / 2 % 10) * 0.9f;
            var z = (i / 20 - 10) * 0.9f;
            // Radii run from 0.4 to 0.55 and masses from 1 to 5, so contacts are uneven and an
            // order-dependent result has more chances to show.
            soldiers.Add(world.AddDynamicBody(Soldiers.Soldier(new Vector3(x, 0f, z), team, radius: 0.4f + i % 4 * 0.05f, mass: 1f + i % 5, entity: (ulong)i)));
        }

        var wild = world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 0f, 0f), Soldiers.WildLayer, entity: 999));
        for (var step = 0; step < 150; step++)
        {
            foreach (var soldier in soldiers)
            {
                // Handles of the fallen stay in the list, and reading a removed body's position
                // throws, so they must be skipped here.
                if (!world.Contains(soldier))
                {
                    continue;
                }

                var p = world.GetPosition(soldier);
                var towardMiddle = VectorMath.NormalizeSafe(new Vector3(-p.X, 0f, -p.Z)) * 7f;
                world.SetLinearVelocity(soldier, new Vector3(towardMiddle.X, -9f, towardMiddle.Z));
            }

            if (step % 10 == 5)
            {
                // Steps 5, 15 and so on to 145 remove 15 soldiers. The indices run 15, 45, up to
                // 375, then wrap to 4 and 34 once the recruit has made the count 401. None
                // repeats, which matters because removing a stale handle throws.
                world.RemoveBody(soldiers[step * 3 % soldiers.Count]);
            }

            if (step == 60)
            {
                // Changes the layer of a body already in play and adds another in the same frame,
                // so the repeatability check covers both kinds of change. The new soldier joins
                // the simulation in the build just below.
                world.SetFilter(wild, Soldiers.InLayer(1));
                soldiers.Add(world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 0f, 12f), 2, entity: 1000)));
            }

            world.BuildWorld();
            world.Step(Frame);
        }

        var bits = new List<int>();
        var recorder = new Recorder(bits);
        world.Export(ref recorder);
        return bits.ToArray();
    }

    /// <summary>
    /// Writes seven integers for a body: its user value and the bits of six floats. The struct
    /// holds a reference to the caller's list, so the entries are there to read after `Export`
    /// returns.
    /// </summary>
    private readonly struct Recorder(List<int> bits) : IBodyExportSink
    {
        public void Write(BodyHandle body, ulong userValue, Vector3 position, Vector3 linearVelocity)
        {
            bits.Add((int)userValue);
            foreach (var value in new[] { position.X, position.Y, position.Z, linearVelocity.X, linearVelocity.Y, linearVelocity.Z })
            {
                // Compares bits, not values: zero and negative zero count as different here, while
                // a plain float comparison would call them equal.
                bits.Add(BitConverter.SingleToInt32Bits(value));
            }
        }
    }

    [Fact]
    public void Export_hands_over_live_bodies_in_index_order_with_their_owner_values()
    {
        var world = Soldiers.Floating();
        // With damping off, the speed of 1 lasts through three steps of 1/30 s, which moves the
        // body 0.1 from -5 to the -4.9 checked at the end.
        var a = world.AddDynamicBody(Soldiers.Soldier(new Vector3(-5f, 0f, 0f), entity: 10) with { LinearVelocity = new Vector3(1f, 0f, 0f), LinearDamping = 0f });
        var b = world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 0f, 0f), entity: 11));
        var c = world.AddDynamicBody(Soldiers.Soldier(new Vector3(5f, 0f, 0f), entity: 12));
        world.AddStaticBody(Soldiers.Wall(new Vector3(0f, 0f, 9f), Vector3.One, entity: 13));
        Run(world, 3);
        // No build follows, so the export itself has to leave out the removed body.
        world.RemoveBody(b);

        var seen = new List<(BodyHandle Body, ulong Entity, Vector3 Position)>();
        var sink = new ListSink(seen);
        world.Export(ref sink);

        // The wall is absent as well: the export hands over dynamic bodies, in index order, and
        // pairs each with the user value it was created with.
        Assert.Equal([(a, 10UL), (c, 12UL)], seen.Select(s => (s.Body, s.Entity)));
        Assert.Equal(-4.9f, seen[0].Position.X, 4);
    }

    private readonly struct ListSink(List<(BodyHandle, ulong, Vector3)> seen) : IBodyExportSink
    {
        public void Write(BodyHandle body, ulong userValue, Vector3 position, Vector3 linearVelocity) => seen.Add((body, userValue, position));
    }

    [Fact]
    public void A_dropped_soldier_lands_on_the_ground_and_stays_there()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        var dropped = world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 3f, 0f)));
        // With a gravity factor of 0 and nothing to touch, this body must stay at exactly 2.5,
        // which is why its check below uses no tolerance.
        var flyer = world.AddDynamicBody(Soldiers.Soldier(new Vector3(4f, 2.5f, 0f)) with { GravityFactor = 0f });
        var held = world.AddDynamicBody(Soldiers.Soldier(new Vector3(8f, 0f, 0f)));

        for (var i = 0; i < 60; i++)
        {
            // Pressed down anew at 9 m/s before each step, which would be 0.3 m per frame without
            // the ground. The contact has to absorb that 60 times over without letting the body
            // sink.
            world.SetLinearVelocity(held, new Vector3(0f, -9f, 0f));
            world.BuildWorld();
            world.Step(Frame);
        }

        // Two seconds leave time for the 3 m fall and for settling. The range lets the feet sit up
        // to 11 mm inside the ground but hardly above it, so a body that hovers or bounces fails.
        Assert.InRange(world.GetPosition(dropped).Y, -0.011f, 0.001f);
        Assert.InRange(world.GetLinearVelocity(dropped).Y, -0.01f, 0.01f);
        Assert.Equal(2.5f, world.GetPosition(flyer).Y);
        Assert.InRange(world.GetPosition(held).Y, -0.011f, 0.001f);
    }

    [Fact]
    public void Damping_takes_its_share_of_the_velocity_each_second()
    {
        var world = Soldiers.Floating();
        var braking = world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero) with { LinearVelocity = new Vector3(6f, 0f, 0f), LinearDamping = 5f });
        // A damping of 100 over 1/30 s would take away more than three times the velocity. The
        // factor must stop at zero, because 1 - 100/30 is negative and would throw the body
        // backwards.
        var overDamped = world.AddDynamicBody(Soldiers.Soldier(new Vector3(10f, 0f, 0f)) with { LinearVelocity = new Vector3(6f, 0f, 0f), LinearDamping = 100f });

        Run(world, 1);

        // The loss is linear in the step: 5 * 1/30 is one sixth, which takes 6 down to 5.
        Assert.Equal(6f * (1f - 5f * Frame), world.GetLinearVelocity(braking).X, 5);
        Assert.Equal(0f, world.GetLinearVelocity(overDamped).X);
    }

    /// <summary>
    /// Each row gives two materials and the friction and restitution expected of the pair. In the
    /// third, Maximum beats Minimum for friction (0.8) and the arithmetic mean beats Minimum for
    /// restitution ((0.6 + 0.2) / 2 = 0.4). In the fourth, equal policies give the geometric mean,
    /// the root of 0.9 * 0.4 = 0.6, and Maximum beats the geometric mean, giving 1.
    /// </summary>
    public static TheoryData<PhysicsMaterial, PhysicsMaterial, float, float> Combinations => new()
    {
        { Soldiers.Material, PhysicsMaterial.Default, 0f, 0f },
        { PhysicsMaterial.Default, PhysicsMaterial.Default, 0.5f, 0f },
        { new PhysicsMaterial(0.8f, 0.6f, CombinePolicy.Maximum, CombinePolicy.ArithmeticMean), new PhysicsMaterial(0.2f, 0.2f, CombinePolicy.Minimum, CombinePolicy.Minimum), 0.8f, 0.4f },
        { new PhysicsMaterial(0.9f, 1f, CombinePolicy.GeometricMean, CombinePolicy.Maximum), new PhysicsMaterial(0.4f, 0f, CombinePolicy.GeometricMean, CombinePolicy.GeometricMean), 0.6f, 1f },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void Materials_combine_by_the_stronger_policy(PhysicsMaterial a, PhysicsMaterial b, float friction, float restitution)
    {
        var combined = PhysicsMaterial.Combine(a, b);

        Assert.Equal(friction, combined.Friction, 5);
        Assert.Equal(restitution, combined.Restitution, 5);
        // Swapping the materials must change nothing, so a contact doesn't depend on which body is
        // named first.
        Assert.Equal(combined, PhysicsMaterial.Combine(b, a));
    }

    [Fact]
    public void A_bouncy_body_bounces_off_the_ground_and_a_soldier_does_not()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        // Restitution 1 with the Maximum policy makes the pair fully elastic whatever lower value
        // the ground brings. Damping is off so that it can't eat the rebound height.
        var ball = world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 2f, 0f)) with
        {
            Material = new PhysicsMaterial(0f, 1f, CombinePolicy.Minimum, CombinePolicy.Maximum),
            LinearDamping = 0f,
        });
        var soldier = world.AddDynamicBody(Soldiers.Soldier(new Vector3(5f, 2f, 0f)));

        var highestAfterLanding = 0f;
        var landed = false;
        for (var i = 0; i < 45; i++)
        {
            Run(world, 1);
            // Latches at the first touch. Without it the starting height of 2 would count as the
            // highest point, and the test would pass for a ball that never bounced.
            landed |= world.GetPosition(ball).Y < 0.05f;
            if (landed)
            {
                highestAfterLanding = MathF.Max(highestAfterLanding, world.GetPosition(ball).Y);
            }
        }

        // Falling 2 m takes about 0.64 s of the 1.5 s simulated, so the ball has time to rise
        // again. Half the drop height is enough, which leaves room for losses from stepping.
        Assert.True(highestAfterLanding > 1f, $"the ball rose only to {highestAfterLanding}");
        Assert.InRange(world.GetPosition(soldier).Y, -0.011f, 0.001f);
    }

    [Fact]
    public void Friction_slows_a_body_sliding_on_the_ground_and_soldiers_slide_freely()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        // Damping is off for both sliders, so a loss of speed can come only from contact with the
        // ground.
        var rough = world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero) with
        {
            LinearVelocity = new Vector3(5f, 0f, 0f),
            LinearDamping = 0f,
            Material = new PhysicsMaterial(1f, 0f, CombinePolicy.Maximum, CombinePolicy.Minimum),
        });
        var soldier = world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 0f, 5f)) with { LinearVelocity = new Vector3(5f, 0f, 0f), LinearDamping = 0f });

        // Fifteen steps are half a second: friction takes about 4.9 off the 5 m/s and leaves
        // roughly 0.1. Running much longer would stop the body, and the check could no longer tell
        // the rate.
        Run(world, 15);

        // Friction 1 against gravity takes 9.81 m/s each second.
        Assert.Equal(5f - 9.81f * 0.5f, world.GetLinearVelocity(rough).X, 1);
        Assert.Equal(5f, world.GetLinearVelocity(soldier).X, 4);
    }

    [Fact]
    public void Added_bodies_wait_for_the_build_and_removed_handles_go_stale()
    {
        var world = Soldiers.Floating();
        var body = world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero) with { LinearVelocity = new Vector3(3f, 0f, 0f), LinearDamping = 0f });

        // Stepping without a build leaves the new body out: it keeps its place despite a velocity
        // of 3 and isn't counted yet. Its handle can already be read.
        world.Step(Frame);
        Assert.Equal(Vector3.Zero, world.GetPosition(body));
        Assert.Equal(0, world.BodyCount);

        world.BuildWorld();
        world.Step(Frame);
        Assert.Equal(0.1f, world.GetPosition(body).X, 5);

        world.RemoveBody(body);
        // The freed slot is reused at once, yet the old and new handles must differ. Otherwise a
        // holder of the old handle would silently steer the new body.
        var next = world.AddDynamicBody(Soldiers.Soldier(Vector3.One));
        Assert.Equal(body.Slot, next.Slot);
        Assert.NotEqual(body, next);
        Assert.False(world.Contains(body));
        // A stale handle raises an error for writes and for a second removal; only `Contains` may
        // be asked about it without one.
        Assert.Throws<ArgumentException>(() => world.SetLinearVelocity(body, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => world.RemoveBody(body));
        Assert.False(world.Contains(BodyHandle.None));
    }

    [Fact]
    public void Changes_after_creation_reach_the_body()
    {
        var world = Soldiers.Floating();
        var body = world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero, entity: 1));

        world.SetMass(body, 4f);
        world.SetLinearDamping(body, 5f);
        world.SetGravityFactor(body, 0f);
        world.SetCapsule(body, new UprightCapsule(0.6f, 1.8f, 0.6f));
        world.SetMaterial(body, PhysicsMaterial.Default);
        world.SetUserValue(body, 42);

        // No build or step has run since the setters, so handle-based getters must return the new
        // values straight away. The mass of 4 is also reflected as its inverse, 0.25.
        Assert.Equal(0.25f, world.GetInverseMass(body));
        Assert.Equal(4f, world.GetMass(body));
        Assert.Equal(5f, world.GetLinearDamping(body));
        Assert.Equal(0f, world.GetGravityFactor(body));
        Assert.Equal(new UprightCapsule(0.6f, 1.8f, 0.6f), world.GetCapsule(body));
        Assert.Equal(PhysicsMaterial.Default, world.GetMaterial(body));
        Assert.Equal(42UL, world.GetUserValue(body));

        // A frame's inputs in one call, as the battle hands them each frame.
        var filter = new CollisionFilter(2u, 6u);
        // Replaces position, velocity, filter, gravity factor and mass together. Infinite mass is
        // a permitted value here, and its inverse must read as exactly 0.
        world.SetInputs(body, new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 4f), filter, 0.5f, float.PositiveInfinity);
        world.GetMotion(body, out var position, out var velocity);
        Assert.Equal((new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 4f)), (position, velocity));
        Assert.Equal((filter, 0.5f, float.PositiveInfinity, 0f), (world.GetFilter(body), world.GetGravityFactor(body), world.GetMass(body), world.GetInverseMass(body)));
    }

    /// <summary>
    /// `Assert.Throws` accepts only the exact exception type, not a derived one. Changing an
    /// `ArgumentException` to `ArgumentOutOfRangeException`, or the reverse, therefore breaks this
    /// test.
    /// </summary>
    [Fact]
    public void Unusable_values_are_refused_with_clear_errors()
    {
        var world = new PhysicsWorld();
        var body = world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero));
        var wall = world.AddStaticBody(Soldiers.Wall(Vector3.Zero, Vector3.One));

        Assert.Throws<ArgumentOutOfRangeException>(() => world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero, mass: 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetMass(body, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetMass(body, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero, radius: 0f)));
        Assert.Throws<ArgumentException>(() => world.SetCapsule(body, new UprightCapsule(2f, 1f, 0.5f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetPosition(body, new Vector3(float.NaN, 0f, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetLinearDamping(body, -0.1f));
        // The wall's handle is live, but a static body takes no velocity, so the call is refused
        // on account of the kind of body.
        Assert.Throws<ArgumentException>(() => world.SetLinearVelocity(wall, Vector3.Zero));

        // Inputs handed in one call are refused whole: the body keeps its place when its new mass is unusable.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetInputs(body, Vector3.One, Vector3.Zero, CollisionFilter.Default, 1f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetInputs(body, Vector3.One, new Vector3(0f, float.NaN, 0f), CollisionFilter.Default, 1f, 1f));
        // Both calls offered a valid new position and failed on a later argument, the mass or the
        // velocity. The unchanged position shows that the checks come before the first write.
        Assert.Equal(Vector3.Zero, world.GetPosition(body));
        Assert.Throws<ArgumentException>(() => world.AddStaticBody(default));
        Assert.Throws<ArgumentOutOfRangeException>(() => StaticShape.Box(Vector3.Zero, new Vector3(1f, 0f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(-Frame));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.NaN));
        // Two bodies have been added but no build has run, so not even index 0 exists.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.GetBodyPosition(0));
        // Settings are checked in the constructor, so a world with zero substeps can't come into
        // being.
        Assert.Throws<InvalidOperationException>(() => new PhysicsWorld(new PhysicsSettings { Substeps = 0 }));
    }

    [Fact]
    public void A_zero_step_moves_nothing()
    {
        var world = new PhysicsWorld();
        var body = world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 5f, 0f)) with { LinearVelocity = Vector3.One });
        world.BuildWorld();

        // The body hangs in the air with gravity acting, so a step that ignored its length would
        // change the velocity. Exact equality is right, since nothing may be added at all.
        world.Step(0f);

        Assert.Equal(new Vector3(0f, 5f, 0f), world.GetPosition(body));
        Assert.Equal(Vector3.One, world.GetLinearVelocity(body));
    }

    [Fact]
    public void Steady_steps_and_queries_allocate_nothing()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        world.AddStaticBody(Soldiers.Wall(new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 1.5f, 10f)));
        var bodies = new List<BodyHandle>();
        for (var i = 0; i < 300; i++)
        {
            bodies.Add(world.AddDynamicBody(Soldiers.Soldier(new Vector3(-2f - i % 15, 0f, i / 15 - 10f), layer: 1 + i % 2, mass: 1f + i % 3)));
        }

        // Room for 512 indices is more than the 300 soldiers and two static bodies could fill, so
        // the list itself never grows during the measurement.
        var found = new List<int>(512);
        var filter = new CollisionFilter(CollisionLayers.All, CollisionLayers.Mask(2));
        void Frame30()
        {
            for (var step = 0; step < 30; step++)
            {
                foreach (var body in bodies)
                {
                    // This loop has to end before handles are replaced below: writing to a list
                    // entry while enumerating the list makes the enumerator throw.
                    world.SetLinearVelocity(body, new Vector3(6f, -9f, 0f));
                }

                // Twenty soldiers fall and twenty join each step, so every build closes up the bodies.
                for (var k = 0; k < 20; k++)
                {
                    // With 300 bodies and k * 13 at most 247, the twenty indices within one step
                    // are distinct. Each handle is replaced as soon as its body is removed, so
                    // later steps find live handles only.
                    var i = (step * 37 + k * 13) % bodies.Count;
                    world.RemoveBody(bodies[i]);
                    bodies[i] = world.AddDynamicBody(Soldiers.Soldier(new Vector3(-2f - i % 15, 0f, i / 15 - 10f), layer: 1 + i % 2));
                }

                world.BuildWorld();
                world.Step(Frame);
                found.Clear();
                world.OverlapAabb(Aabb.FromCenterHalfSize(new Vector3(-5f, 1f, 0f), 6f), filter, found);
                world.CastRay(new RaycastInput(new Vector3(-30f, 1f, 0.2f), new Vector3(10f, 1f, 0.2f), filter), out _);
            }
        }

        // A warm-up round: one-time costs such as compiling methods and growing buffers fall here,
        // outside the measurement. The body count stays at 300, so the second round asks for no
        // more room.
        Frame30();
        // Counts the bytes allocated by the calling thread alone, so other tests running in
        // parallel don't disturb the figure, and allocations on other threads don't show in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame30();

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
