using System.Numerics;
using Warhost.Engine.Physics;
using Warhost.Engine.Tests.Maths;

namespace Warhost.Engine.Tests.Physics;

/// <summary>
/// The contact solver's answers worked by hand: bounces above the restitution threshold, friction only
/// while a contact presses, impulses carried over only along a contact that still faces the same way, and
/// sub-steps that split the step.
/// </summary>
public sealed class ContactResponseTests
{
    private const float Frame = 1f / 30f;

    private static DynamicBodyDesc Ball(Vector3 position, Vector3 velocity, float friction = 0f, float restitution = 0f, float mass = 1f) => new()
    {
        Position = position,
        LinearVelocity = velocity,
        Capsule = new UprightCapsule(0.5f, 1.5f, 0.5f),
        Mass = mass,
        LinearDamping = 0f,
        GravityFactor = 0f,
        Material = new PhysicsMaterial(friction, restitution, CombinePolicy.Maximum, CombinePolicy.Maximum),
    };

    // Weightless and without slop, so surfaces that just touch count as met and nothing else moves the bodies.
    private static PhysicsWorld Touching() => new(new PhysicsSettings { Gravity = Vector3.Zero, ContactSlop = 0f });

    /// <summary>A neighbour of radius 0.5 and friction 0.5 standing at x = 1: a fixed capsule, or an immovable moving one.</summary>
    private static void AddNeighbourAtX1(PhysicsWorld world, bool wall)
    {
        if (wall)
        {
            world.AddStaticBody(new StaticBodyDesc(StaticShape.Capsule(new Vector3(1f, 0.5f, 0f), new Vector3(1f, 1.5f, 0f), 0.5f))
            {
                Material = new PhysicsMaterial(0.5f, 0f, CombinePolicy.Maximum, CombinePolicy.Minimum),
            });
        }
        else
        {
            world.AddDynamicBody(Ball(new Vector3(1f, 0f, 0f), Vector3.Zero, 0.5f, mass: float.PositiveInfinity));
        }
    }

    private static void Run(PhysicsWorld world, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            world.BuildWorld();
            world.Step(Frame);
        }
    }

    [Theory]
    // Touching and closing at 6 m/s (3 each), far above the 1 m/s threshold: they part at restitution x 6.
    [InlineData(1f, 3f, 3f)]
    [InlineData(0.5f, 3f, 1.5f)]
    [InlineData(0f, 3f, 0f)]
    // Closing at 0.8 m/s, under the threshold, or at exactly 1 m/s: they stop against each other, however bouncy.
    [InlineData(1f, 0.4f, 0f)]
    [InlineData(1f, 0.5f, 0f)]
    public void Capsules_bounce_by_their_restitution_above_the_threshold(float restitution, float speed, float partingSpeed)
    {
        var world = Touching();
        var a = world.AddDynamicBody(Ball(Vector3.Zero, new Vector3(speed, 0f, 0f), restitution: restitution));
        var b = world.AddDynamicBody(Ball(new Vector3(1f, 0f, 0f), new Vector3(-speed, 0f, 0f), restitution: restitution));

        Run(world, 10);

        Near.Equal(new Vector3(-partingSpeed, 0f, 0f), world.GetLinearVelocity(a), 0.02f);
        Near.Equal(new Vector3(partingSpeed, 0f, 0f), world.GetLinearVelocity(b), 0.02f);
    }

    [Theory]
    [InlineData(1f, 3f, 3f)]
    [InlineData(0.5f, 4f, 2f)]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(1f, 1f, 0f)]
    public void A_capsule_bounces_off_a_wall_by_its_restitution_above_the_threshold(float restitution, float speed, float reboundSpeed)
    {
        var world = Touching();
        // Wall face at x = 1, touching the capsule's side.
        world.AddStaticBody(new StaticBodyDesc(StaticShape.Box(new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 2f)))
        {
            Material = new PhysicsMaterial(0f, 0f, CombinePolicy.Minimum, CombinePolicy.Minimum),
        });
        var body = world.AddDynamicBody(Ball(new Vector3(0.5f, 0f, 0f), new Vector3(speed, 0f, 0f), restitution: restitution));

        Run(world, 10);

        Near.Equal(new Vector3(-reboundSpeed, 0f, 0f), world.GetLinearVelocity(body), 0.02f);
        Assert.True(world.GetPosition(body).X <= 0.5f + 0.011f, $"the capsule went into the wall to {world.GetPosition(body).X}");
    }

    [Theory]
    // Pressing at 1 m/s into an immovable neighbour gives a normal impulse of 1 (mass 1), so friction takes at
    // most friction x 1 off the 2 m/s slide.
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0f)]
    public void Friction_between_capsules_takes_at_most_friction_times_the_push(float friction, float slideAfter)
    {
        var world = Soldiers.Floating();
        // Mass 2: the push is 2 and friction at most friction x 2, the same change in speed as for mass 1.
        var a = world.AddDynamicBody(Ball(Vector3.Zero, new Vector3(1f, 0f, 2f), friction, mass: 2f));
        world.AddDynamicBody(Ball(new Vector3(1f, 0f, 0f), Vector3.Zero, friction, mass: float.PositiveInfinity));

        Run(world, 1);

        Near.Equal(new Vector3(0f, 0f, slideAfter), world.GetLinearVelocity(a), 1e-3f);
    }

    [Theory]
    [InlineData(0.5f, 1.5f)]
    [InlineData(4f, 0f)]
    public void Friction_against_a_wall_takes_at_most_friction_times_the_push(float friction, float slideAfter)
    {
        var world = Soldiers.Floating();
        // Wall face at x = 0.5, touching the capsule's side.
        world.AddStaticBody(new StaticBodyDesc(StaticShape.Box(new Vector3(1.5f, 1f, 0f), new Vector3(1f, 2f, 5f)))
        {
            Material = new PhysicsMaterial(friction, 0f, CombinePolicy.Maximum, CombinePolicy.Minimum),
        });
        var body = world.AddDynamicBody(Ball(Vector3.Zero, new Vector3(1f, 0f, 2f), friction, mass: 2f));

        Run(world, 1);

        Near.Equal(new Vector3(0f, 0f, slideAfter), world.GetLinearVelocity(body), 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Friction_while_closing_a_gap_acts_only_along_the_surface(bool wall)
    {
        var world = Soldiers.Floating();
        // The neighbour's surface is 0.02 away: the contact lets the body close it within the step (0.6 m/s at
        // 30 Hz) and takes the rest of its 1 m/s. The body weighs 2, so that push is 0.4 x 2 and friction 0.5
        // takes at most 0.5 x 0.8 / 2 = 0.2 m/s off the slide, and nothing off the approach.
        if (wall)
        {
            world.AddStaticBody(new StaticBodyDesc(StaticShape.Box(new Vector3(1.52f, 1f, 0f), new Vector3(1f, 2f, 5f)))
            {
                Material = new PhysicsMaterial(0.5f, 0f, CombinePolicy.Maximum, CombinePolicy.Minimum),
            });
        }
        else
        {
            world.AddDynamicBody(Ball(new Vector3(1.02f, 0f, 0f), Vector3.Zero, 0.5f, mass: float.PositiveInfinity));
        }

        var body = world.AddDynamicBody(Ball(Vector3.Zero, new Vector3(1f, 0f, 2f), 0.5f, mass: 2f));

        Run(world, 1);

        Near.Equal(new Vector3(0.6f, 0f, 1.8f), world.GetLinearVelocity(body), 1e-3f);
    }

    [Fact]
    public void Touching_without_pressing_leaves_a_slide_alone()
    {
        var world = Soldiers.Floating();
        var a = world.AddDynamicBody(Ball(Vector3.Zero, new Vector3(0f, 0f, 2f), 1f));
        world.AddDynamicBody(Ball(new Vector3(1f, 0f, 0f), Vector3.Zero, 1f, mass: float.PositiveInfinity));

        Run(world, 3);

        Near.Equal(new Vector3(0f, 0f, 2f), world.GetLinearVelocity(a), 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Friction_ends_with_the_press(bool wall)
    {
        var world = Soldiers.Floating();
        AddNeighbourAtX1(world, wall);

        // A step pressing in x while sliding in z, then a step only sliding along, still touching: the
        // remembered push finds nothing to press, so the friction that came with it must go too.
        var body = world.AddDynamicBody(Ball(Vector3.Zero, new Vector3(1f, 0f, 2f), 0.5f));
        Run(world, 1);
        world.SetPosition(body, Vector3.Zero);
        world.SetLinearVelocity(body, new Vector3(0f, 0f, 2f));
        Run(world, 1);

        Near.Equal(new Vector3(0f, 0f, 2f), world.GetLinearVelocity(body), 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_impulse_remembered_from_the_other_side_is_not_applied(bool wall)
    {
        var world = Soldiers.Floating();
        // The neighbour is an immovable capsule or a fixed one, both standing at x = 1 with radius 0.5.
        AddNeighbourAtX1(world, wall);

        // Pressing in x while sliding in z: the step ends with a normal impulse of 1 and friction of 0.5 stored.
        var body = world.AddDynamicBody(Ball(Vector3.Zero, new Vector3(1f, 0f, 2f), 0.5f));
        Run(world, 1);
        Near.Equal(new Vector3(0f, 0f, 1.5f), world.GetLinearVelocity(body), 1e-3f);

        // Now on the far side, touching and leaving. The stored contact faces the other way: none of its
        // impulse may carry over, so the body keeps exactly the velocity it was given.
        world.SetPosition(body, new Vector3(2f, 0f, 0f));
        world.SetLinearVelocity(body, new Vector3(1f, 0f, 0f));
        Run(world, 1);

        Near.Equal(new Vector3(1f, 0f, 0f), world.GetLinearVelocity(body), 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_impulse_carries_over_as_far_as_the_contact_still_faces_its_way(bool wall)
    {
        var world = Soldiers.Floating();
        AddNeighbourAtX1(world, wall);

        var body = world.AddDynamicBody(Ball(Vector3.Zero, new Vector3(1f, 0f, 2f), 0.5f));
        Run(world, 1);

        // Moved a quarter turn round the neighbour and leaving it: the contact turned 90 degrees, so the old
        // impulse counts for nothing and the body keeps its velocity.
        world.SetPosition(body, new Vector3(1f, 0f, 1f));
        world.SetLinearVelocity(body, new Vector3(0f, 0f, 1f));
        Run(world, 1);
        Near.Equal(new Vector3(0f, 0f, 1f), world.GetLinearVelocity(body), 1e-4f);
    }

    [Theory]
    // Gravity 10 for 0.1 s split in h = 0.1 / n: the speed ends at 1 m/s whatever n, the fall is
    // h^2 x 10 x (1 + 2 + ... + n): 0.1, then 0.025 + 0.05, then 0.00625 x 10.
    [InlineData(1, 0.1f)]
    [InlineData(2, 0.075f)]
    [InlineData(4, 0.0625f)]
    public void Sub_steps_split_the_step(int substeps, float fall)
    {
        var world = new PhysicsWorld(new PhysicsSettings { Gravity = new Vector3(0f, -10f, 0f), Substeps = substeps });
        var body = world.AddDynamicBody(Ball(new Vector3(0f, 5f, 0f), Vector3.Zero) with { GravityFactor = 1f });

        world.BuildWorld();
        world.Step(0.1f);

        Assert.Equal(5f - fall, world.GetPosition(body).Y, 1e-5f);
        Assert.Equal(-1f, world.GetLinearVelocity(body).Y, 1e-5f);
    }

    [Fact]
    public void Sub_steps_keep_solving_contacts_in_every_part_of_the_step()
    {
        // A body pressed at 1 m/s into an immovable one for two sub-steps: the contact holds in both, so it
        // neither moves in x nor gains speed, and friction 0.5 takes its 0.5 off the slide in each.
        var world = new PhysicsWorld(new PhysicsSettings { Gravity = Vector3.Zero, Substeps = 2 });
        var a = world.AddDynamicBody(Ball(Vector3.Zero, new Vector3(1f, 0f, 2f), 0.5f));
        world.AddDynamicBody(Ball(new Vector3(1f, 0f, 0f), Vector3.Zero, 0.5f, mass: float.PositiveInfinity));

        Run(world, 1);

        Assert.InRange(world.GetPosition(a).X, -1e-4f, 1e-4f);
        Near.Equal(new Vector3(0f, 0f, 1.5f), world.GetLinearVelocity(a), 1e-3f);
    }

    [Theory]
    // Soldiers 0.8 apart overlap by 0.2: each takes half of 0.8 x (0.2 - 0.01) = 0.076, under the 0.3 limit.
    [InlineData(0.8f, 0.076f)]
    // 0.2 apart they overlap by 0.8: half of 0.8 x 0.79 is 0.316, and one pass moves a body at most 0.3.
    [InlineData(0.2f, 0.3f)]
    public void One_overlap_pass_moves_a_body_only_so_far(float apart, float move)
    {
        var world = new PhysicsWorld(new PhysicsSettings { Gravity = Vector3.Zero, PositionIterations = 1 });
        var a = world.AddDynamicBody(Ball(Vector3.Zero, Vector3.Zero));
        var b = world.AddDynamicBody(Ball(new Vector3(apart, 0f, 0f), Vector3.Zero));

        Run(world, 1);

        Near.Equal(new Vector3(-move, 0f, 0f), world.GetPosition(a), 1e-4f);
        Near.Equal(new Vector3(apart + move, 0f, 0f), world.GetPosition(b), 1e-4f);
    }

    [Fact]
    public void A_row_where_every_body_starts_its_own_run_of_pairs_is_solved()
    {
        // 129 soldiers touching in a row: 128 pairs, each with a different first body, twice the first arrays.
        var world = Soldiers.Floating();
        var bodies = Enumerable.Range(0, 129).Select(i => world.AddDynamicBody(Ball(new Vector3(i, 0f, 0f), Vector3.Zero))).ToArray();

        Run(world, 2);

        Assert.Equal(128, world.LastStepPairCount);
        for (var i = 0; i < bodies.Length; i++)
        {
            Near.Equal(new Vector3(i, 0f, 0f), world.GetPosition(bodies[i]), 1e-4f);
        }
    }
}
