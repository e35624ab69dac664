/*
 * Drives a physics world through whole steps and checks how bodies are pushed apart: pairs of
 * different mass, runners against a thin wall, and crowds packed or pressed into a pen. A stepping
 * test adds its bodies, keeps their handles, hands the world to Run and then reads positions and
 * velocities back through those handles. AddPen builds the walls for the pressed crowds, and
 * DeepestOverlap measures what the solver left unresolved. The two normal-speed tests call the
 * static helper directly and step nothing. No state is kept between tests beyond the step length.
 */
using System.Numerics;
using Warhost.Engine.Physics;
using Warhost.Engine.Tests.Maths;

namespace Warhost.Engine.Tests.Physics;

public class CrowdSolverTests
{
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Advances the world by whole steps, rebuilding before each one. The callback comes first, so
    /// a velocity set there is what the step starts from, replacing whatever the contacts left in
    /// the step before.
    /// </summary>
    private static void Run(PhysicsWorld world, int steps, Action? beforeEachStep = null)
    {
        for (var i = 0; i < steps; i++)
        {
            beforeEachStep?.Invoke();
            world.BuildWorld();
            world.Step(Frame);
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 3f)]
    [InlineData(4f, 1f)]
    public void Overlapping_soldiers_part_by_inverse_mass_around_their_mass_centre(float massA, float massB)
    {
        // The centres start 0.6 apart and need 1, two radii, so 0.4 of overlap is shared out. With
        // masses 1 and 3 the light one moves 0.3 to x = -0.6 and the heavy one 0.1 to x = 0.4; the
        // mass centre stays at 0.15. Damping is off so that it takes no share of the motion.
        var world = Soldiers.Floating();
        var a = world.AddDynamicBody(Soldiers.Soldier(new Vector3(-0.3f, 0f, 0f), mass: massA) with { LinearDamping = 0f });
        var b = world.AddDynamicBody(Soldiers.Soldier(new Vector3(0.3f, 0f, 0f), mass: massB) with { LinearDamping = 0f });
        var centre = (massA * -0.3f + massB * 0.3f) / (massA + massB);

        Run(world, 20);

        var pa = world.GetPosition(a);
        var pb = world.GetPosition(b);
        Assert.Equal(1f, pb.X - pa.X, 1);
        Assert.Equal(centre, (massA * pa.X + massB * pb.X) / (massA + massB), 4);
        Assert.Equal(massB / massA, (-0.3f - pa.X) / (pb.X - 0.3f), 2);
        // Exact on purpose: the bodies differ only in x, so the push must leak nothing into the
        // other axes.
        Assert.Equal(0f, pa.Z);
        Assert.Equal(0f, pa.Y);
    }

    [Fact]
    public void Equal_soldiers_running_into_each_other_stop_in_mirror_image()
    {
        var world = Soldiers.Floating();
        var a = world.AddDynamicBody(Soldiers.Soldier(new Vector3(-3f, 0f, 0f)) with { LinearVelocity = new Vector3(6f, 0f, 0f) });
        var b = world.AddDynamicBody(Soldiers.Soldier(new Vector3(3f, 0f, 0f)) with { LinearVelocity = new Vector3(-6f, 0f, 0f) });

        // Five units lie between the two surfaces and close at 12 per second, so undamped they
        // meet in the 13th step and the rest is time to settle. Ending at rest, touching, means
        // they neither bounce nor sink into each other.
        Run(world, 30);

        Assert.Equal(-world.GetPosition(a).X, world.GetPosition(b).X, 5);
        Assert.Equal(-world.GetLinearVelocity(a).X, world.GetLinearVelocity(b).X, 5);
        Assert.InRange(world.GetPosition(b).X - world.GetPosition(a).X, 0.98f, 1.02f);
        Assert.InRange(world.GetLinearVelocity(a).X, -1e-3f, 1e-3f);
    }

    [Fact]
    public void A_heavy_soldier_shoves_a_light_one_and_momentum_is_kept()
    {
        var world = Soldiers.Floating();
        var heavy = world.AddDynamicBody(Soldiers.Soldier(new Vector3(-2f, 0f, 0f), mass: 10f) with { LinearVelocity = new Vector3(5f, 0f, 0f), LinearDamping = 0f });
        var light = world.AddDynamicBody(Soldiers.Soldier(new Vector3(0f, 0f, 0f), mass: 1f) with { LinearDamping = 0f });

        Run(world, 15);

        var heavySpeed = world.GetLinearVelocity(heavy).X;
        var lightSpeed = world.GetLinearVelocity(light).X;
        // Momentum starts as 10 * 5 = 50, all of it in the heavy soldier, and with damping off
        // only the contact can move it. If both end at one speed, that is 50 / 11, about 4.55,
        // which is above the limit of 4 below.
        Assert.Equal(50f, 10f * heavySpeed + lightSpeed, 2);
        Assert.True(lightSpeed >= heavySpeed, $"the light soldier should be carried along: light {lightSpeed}, heavy {heavySpeed}");
        Assert.True(heavySpeed > 4f, $"the heavy soldier should barely slow: {heavySpeed}");
        Assert.True(world.GetPosition(light).X - world.GetPosition(heavy).X >= 0.98f);
    }

    [Fact]
    public void An_immovable_body_is_not_pushed_and_blocks_others()
    {
        var world = Soldiers.Floating();
        // Infinite mass gives an inverse mass of exactly zero, so any push scaled by it vanishes
        // and the position can be compared without a tolerance.
        var wall = world.AddDynamicBody(Soldiers.Soldier(Vector3.Zero, mass: float.PositiveInfinity));
        var runner = world.AddDynamicBody(Soldiers.Soldier(new Vector3(-3f, 0f, 0f)) with { LinearVelocity = new Vector3(8f, 0f, 0f) });

        Run(world, 20);

        Assert.Equal(Vector3.Zero, world.GetPosition(wall));
        Assert.Equal(0f, world.GetInverseMass(wall));
        Assert.InRange(world.GetPosition(runner).X, -1.02f, -0.98f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(15f)]
    [InlineData(30f)]
    public void A_fast_soldier_stops_at_a_thin_wall(float speed)
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        world.AddStaticBody(Soldiers.Wall(new Vector3(0f, 1.5f, 0f), new Vector3(0.1f, 1.5f, 5f)));
        var runner = world.AddDynamicBody(Soldiers.Soldier(new Vector3(-3.05f, 0f, 0.3f)));

        // The speed is set again before each step, so the wall has to stop the runner every time,
        // not just once. At 30 it would travel 1 per step, five times the wall's thickness of 0.2.
        // It should rest at -0.6: the wall's half-thickness of 0.1 plus its own radius of 0.5.
        Run(world, 30, () => world.SetLinearVelocity(runner, new Vector3(speed, -9f, 0f)));

        Assert.InRange(world.GetPosition(runner).X, -0.62f, -0.59f);
        Assert.InRange(world.GetPosition(runner).Y, -0.02f, 0.001f);
    }

    [Fact]
    public void A_crowd_shoved_against_a_thin_wall_stays_on_its_side()
    {
        var world = new PhysicsWorld();
        AddPen(world, halfWidth: 7f);
        var crowd = new List<BodyHandle>();
        for (var i = 0; i < 120; i++)
        {
            // Ten columns and twelve rows, 1.1 apart, so nobody overlaps at the start. The integer
            // division i / 10 picks the row before the spacing is applied; z runs from -6 to 6.1,
            // inside the side walls at 7.
            crowd.Add(world.AddDynamicBody(Soldiers.Soldier(new Vector3(-1f - i % 10 * 1.1f, 0f, i / 10 * 1.1f - 6f), mass: 1f + i % 3)));
        }

        // A heavy pusher behind them all.
        var pusher = world.AddDynamicBody(Soldiers.Soldier(new Vector3(-14f, 0f, 0f), radius: 1.5f, mass: 50f));

        Run(world, 120, () =>
        {
            foreach (var soldier in crowd)
            {
                world.SetLinearVelocity(soldier, new Vector3(12f, -9f, 0f));
            }

            world.SetLinearVelocity(pusher, new Vector3(15f, -9f, 0f));
        });

        // Touching the wall puts a soldier at -0.6 and the pusher, with its radius of 1.5, at
        // -1.6. The limits allow a little sinking in under the load, but no passage.
        Assert.All(crowd, soldier => Assert.True(world.GetPosition(soldier).X < -0.55f, $"{world.GetPosition(soldier)} went through"));
        Assert.True(world.GetPosition(pusher).X < -1.5f);
    }

    [Fact]
    public void A_packed_cluster_spreads_out_and_comes_to_rest()
    {
        var world = new PhysicsWorld();
        world.AddStaticBody(Soldiers.Ground);
        var crowd = new List<BodyHandle>();
        for (var i = 0; i < 200; i++)
        {
            // A sunflower spiral packs them about three times too tight.
            var angle = i * 2.39996f;
            var distance = 0.35f * MathF.Sqrt(i);
            crowd.Add(world.AddDynamicBody(Soldiers.Soldier(new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance)) with { LinearDamping = 5f }));
        }

        Run(world, 150);
        // ToArray takes the positions now; a lazy query would read them after the next run and the
        // drift would come out as zero.
        var before = crowd.Select(world.GetPosition).ToArray();
        Run(world, 10);

        var drift = crowd.Select((soldier, i) => Vector3.Distance(before[i], world.GetPosition(soldier))).Max();
        Assert.True(drift < 1e-3f, $"still moving {drift} m over 10 steps");
        Assert.True(DeepestOverlap(world, crowd, 0.5f) < 0.03f, $"overlap left {DeepestOverlap(world, crowd, 0.5f)}");
    }

    /// <summary>
    /// The straight rows press along x, while in the staggered case every other column is shifted
    /// by half a row, so soldiers wedge between their neighbours and push sideways too. That case
    /// gets ten times the drift allowance.
    /// </summary>
    [Theory]
    [InlineData(false, 12.1f, 1.2f, 5e-3f)]
    [InlineData(true, 11f, 1.05f, 0.05f)]
    public void A_crowd_pressing_into_a_pen_settles_without_jitter(bool staggered, float halfWidth, float rowSpacing, float allowedDrift)
    {
        var world = new PhysicsWorld();
        AddPen(world, halfWidth);
        var crowd = new List<BodyHandle>();
        for (var i = 0; i < 300; i++)
        {
            var column = i % 15;
            var z = (i / 15 - 9.5f) * rowSpacing + (staggered ? column % 2 * rowSpacing * 0.5f : 0f);
            // Since 15 is a multiple of 3, i % 3 depends on the column alone: each column has one
            // mass, and the masses 1, 2, 3 repeat away from the wall.
            crowd.Add(world.AddDynamicBody(Soldiers.Soldier(new Vector3(-1f - column * 1.2f, 0f, z), mass: 1f + i % 3)));
        }

        void Press()
        {
            foreach (var soldier in crowd)
            {
                world.SetLinearVelocity(soldier, new Vector3(5f, -9f, 0f));
            }
        }

        Run(world, 240, Press);
        var start = crowd.Select(world.GetPosition).ToArray();
        var previous = start;
        // Starts as zeros, so the first measured step cannot count as a flip.
        var lastMove = new Vector3[crowd.Count];
        var flips = 0;
        for (var step = 0; step < 10; step++)
        {
            Run(world, 1, Press);
            var now = crowd.Select(world.GetPosition).ToArray();
            for (var i = 0; i < now.Length; i++)
            {
                var move = now[i] - previous[i];
                // A flip is a move that turns back by more than a right angle, with both moves
                // longer than 1e-3 so that rounding noise is not counted. Moving 0.002 one way and
                // then 0.002 back is one flip. Drift alone would miss such shaking, as a body may
                // end where it began.
                if (move.Length() > 1e-3f && lastMove[i].Length() > 1e-3f && Vector3.Dot(move, lastMove[i]) < 0f)
                {
                    flips++;
                }

                lastMove[i] = move;
            }

            previous = now;
        }

        var drift = crowd.Select((soldier, i) => Vector3.Distance(start[i], world.GetPosition(soldier))).Max();
        Assert.Equal(0, flips);
        Assert.True(drift < allowedDrift, $"still moving {drift} m over 10 steps");
        Assert.True(DeepestOverlap(world, crowd, 0.5f) < 0.2f, $"overlap {DeepestOverlap(world, crowd, 0.5f)}");
        Assert.All(crowd, soldier => Assert.True(world.GetPosition(soldier).X < -0.55f));
    }

    // The velocity passes sum a contact's normal speed in plain steps; recorded battles hold only while every bit is
    // the one Vector3.Dot gives, signed zeros and the far ends of the range included.
    [Theory]
    [InlineData(0.3f, -1.7f, 2.5f, 0.6f, 0f, -0.8f)]
    [InlineData(1e-20f, 3e-21f, -7e-20f, 0.28f, 0.96f, 0f)]
    [InlineData(-0f, -0f, -0f, 1f, 1f, 1f)]
    [InlineData(-0f, 0f, -0f, 1f, -1f, 1f)]
    [InlineData(3e38f, 3e38f, 1f, 1f, 1f, 0f)]
    [InlineData(1e-45f, -1e-45f, 2e-45f, 0.5f, 0.5f, 0.5f)]
    [InlineData(123456.78f, -0.001f, 98765.43f, -0.7071068f, 0f, 0.7071068f)]
    public void The_normal_speed_has_the_bits_of_the_dot_product(float x, float y, float z, float nx, float ny, float nz)
    {
        var relative = new Vector3(x, y, z);
        var normal = new Vector3(nx, ny, nz);

        // Compared as bits because float equality takes -0 and 0 for the same value.
        Assert.Equal(BitConverter.SingleToInt32Bits(Vector3.Dot(relative, normal)), BitConverter.SingleToInt32Bits(PhysicsWorld.NormalSpeed(relative, normal)));
    }

    [Fact]
    public void The_normal_speed_has_the_bits_of_the_dot_product_across_random_contacts()
    {
        // A fixed seed repeats the same contacts on each run. The scale runs from 1e-6 to 1e5, as
        // the upper bound of Next is exclusive.
        var random = new Random(58);
        for (var i = 0; i < 100_000; i++)
        {
            var relative = new Vector3(Next(random), Next(random), Next(random)) * MathF.Pow(10f, random.Next(-6, 6));
            var normal = Vector3.Normalize(new Vector3(Next(random), Next(random), Next(random)));
            var expected = BitConverter.SingleToInt32Bits(Vector3.Dot(relative, normal));
            var actual = BitConverter.SingleToInt32Bits(PhysicsWorld.NormalSpeed(relative, normal));
            Assert.True(expected == actual, $"{relative} . {normal}: {Vector3.Dot(relative, normal)} against {PhysicsWorld.NormalSpeed(relative, normal)}");
        }

        static float Next(Random random) => (float)(random.NextDouble() * 2 - 1);
    }

    // A thin wall across x = 0 with side walls along z = -halfWidth and +halfWidth, open toward -x.
    private static void AddPen(PhysicsWorld world, float halfWidth)
    {
        world.AddStaticBody(Soldiers.Ground);
        // Reaches 1 beyond each side wall's inner face, which is that wall's full thickness, so
        // the corners are closed.
        world.AddStaticBody(Soldiers.Wall(new Vector3(0f, 1.5f, 0f), new Vector3(0.1f, 1.5f, halfWidth + 1f)));
        // Centre and half-size are both offset by 0.5, which puts the inner face exactly at
        // halfWidth; in x the wall runs from -40 to 0.
        world.AddStaticBody(Soldiers.Wall(new Vector3(-20f, 1.5f, -halfWidth - 0.5f), new Vector3(20f, 1.5f, 0.5f)));
        world.AddStaticBody(Soldiers.Wall(new Vector3(-20f, 1.5f, halfWidth + 0.5f), new Vector3(20f, 1.5f, 0.5f)));
    }

    /// <summary>
    /// Compares each pair once, by level distance only, and assumes one radius for all. Centres 0.9
    /// apart with radius 0.5 give a gap of -0.1, an overlap of 0.1; starting from zero, pairs that
    /// stand apart leave the result at 0.
    /// </summary>
    private static float DeepestOverlap(PhysicsWorld world, List<BodyHandle> crowd, float radius)
    {
        var deepest = 0f;
        for (var i = 0; i < crowd.Count; i++)
        {
            var p = world.GetPosition(crowd[i]);
            for (var j = i + 1; j < crowd.Count; j++)
            {
                var q = world.GetPosition(crowd[j]);
                var gap = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) - 2f * radius;
                deepest = MathF.Max(deepest, -gap);
            }
        }

        return deepest;
    }
}
